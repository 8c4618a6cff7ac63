using System.Numerics;

namespace Cascade.Game.Content;

/// <summary>One level as read from its file: the field, the container and the pieces below it. Metres, degrees.</summary>
public sealed record LevelData(
    string File,
    string Name,
    FieldData Field,
    Vector3 CameraSecondPhasePosition,
    ContainerData Container,
    float SecondPhaseDroppingRate,
    IReadOnlyList<ElementData> Elements);

/// <summary>The play field: side walls at ±HalfWidth, borders past its edges.</summary>
public sealed record FieldData(float HalfWidth, float Top, float Bottom);

/// <summary>The first container; SlideMaxX &gt; 0 lets the player aim it sideways.</summary>
public sealed record ContainerData(Vector2 Position, int BallCount, float DroppingRate, float SlideMaxX, float BallScale = 1f);

public abstract record ElementData(int Index, Vector2 Position);

public sealed record MultiplierData(int Index, Vector2 Position, float Width, int Multiplier) : ElementData(Index, Position);

public sealed record MovingMultiplierData(int Index, Vector2 Position, float Width, int Multiplier, float MaxX, float MoveSpeed)
    : ElementData(Index, Position);

public sealed record DiminisherData(int Index, Vector2 Position, float Width, int Amount) : ElementData(Index, Position);

public sealed record PickerData(int Index, Vector2 Position, float Width, bool IsFinal) : ElementData(Index, Position);

public sealed record WallData(int Index, Vector2 Position, Vector2 Size, float Angle) : ElementData(Index, Position);

public sealed record RampData(int Index, Vector2 From, Vector2 To, float Thickness) : ElementData(Index, (From + To) / 2);

public sealed record PegData(int Index, Vector2 Position, float Radius) : ElementData(Index, Position);

public sealed record FunnelData(int Index, Vector2 Position, float TopWidth, float BottomWidth, float Height) : ElementData(Index, Position);

public sealed record BorderData(int Index, Vector2 Position, Vector2 Size) : ElementData(Index, Position);
