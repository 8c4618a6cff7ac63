using System.Numerics;

namespace Cascade.Game.Content.Editing;

/// <summary>What the editor's palette adds. Divider and chevron are shapes made of the file's own pieces.</summary>
public enum PieceKind
{
    Multiplier,
    MovingMultiplier,
    Diminisher,
    Picker,
    FinalPicker,
    Wall,
    Divider,
    Ramp,
    Chevron,
    Peg,
    Funnel,
    Border,
}

/// <summary>A piece's outline for picking and drawing: a box around a centre, turned by an angle in degrees.</summary>
public readonly record struct PieceBox(Vector2 Center, Vector2 HalfSize, float Angle)
{
    public bool Contains(Vector2 point)
    {
        var d = point - Center;
        float a = -Angle * MathF.PI / 180f;
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        return MathF.Abs(local.X) <= HalfSize.X && MathF.Abs(local.Y) <= HalfSize.Y;
    }

    /// <summary>Area, to prefer the smaller of two pieces under one point (a peg over the wall it tops).</summary>
    public float Area => 4 * HalfSize.X * HalfSize.Y;
}

/// <summary>The pieces of a level as the editor sees them: outlines, names, fresh ones with sensible sizes.</summary>
public static class LevelPieces
{
    /// <summary>The piece number the container has; elements are numbered from 0 in file order.</summary>
    public const int Container = -1;

    /// <summary>Grab room around thin pieces, metres.</summary>
    private const float Slack = 0.15f;

    public static PieceBox Box(LevelData level, int piece)
    {
        if (piece == Container) return new PieceBox(level.Container.Position, Prefabs.ContainerSize / 2, 0);
        return level.Elements[piece] switch
        {
            MultiplierData m => Flat(m.Position, m.Width, Prefabs.GateHeight),
            MovingMultiplierData m => Flat(m.Position, m.Width, Prefabs.GateHeight),
            DiminisherData d => Flat(d.Position, d.Width, Prefabs.GateHeight),
            PickerData p => Flat(p.Position, p.Width, Prefabs.PickerHeight),
            WallData w => new PieceBox(w.Position, w.Size / 2 + new Vector2(Slack), w.Angle),
            RampData r => new PieceBox((r.From + r.To) / 2, new Vector2(Vector2.Distance(r.From, r.To) / 2, r.Thickness / 2 + Slack),
                MathF.Atan2(r.To.Y - r.From.Y, r.To.X - r.From.X) * 180f / MathF.PI),
            PegData p => new PieceBox(p.Position, new Vector2(p.Radius + Slack), 0),
            FunnelData f => Flat(f.Position, f.TopWidth, f.Height),
            BorderData b => new PieceBox(b.Position, b.Size / 2, 0),
            var e => throw new ArgumentException($"no outline for {e.GetType().Name}"),
        };
    }

    private static PieceBox Flat(Vector2 at, float width, float height) => new(at, new Vector2(width / 2, height / 2 + Slack), 0);

    /// <summary>The piece as a level author names it, with its number: "peg 4", "the container".</summary>
    public static string Name(LevelData level, int piece) =>
        piece == Container ? "the container" : $"{TypeName(level.Elements[piece])} {piece}";

    public static string TypeName(ElementData e) => e switch
    {
        MultiplierData => "gate",
        MovingMultiplierData => "moving gate",
        DiminisherData => "diminisher",
        PickerData { IsFinal: true } => "final picker",
        PickerData => "picker",
        WallData => "wall",
        RampData => "ramp",
        PegData => "peg",
        FunnelData => "funnel",
        BorderData => "border",
        _ => e.GetType().Name,
    };

    /// <summary>Fresh pieces of a kind centred on a point (a chevron is two ramps).</summary>
    public static IReadOnlyList<ElementData> Make(PieceKind kind, Vector2 at) => kind switch
    {
        PieceKind.Multiplier => new ElementData[] { new MultiplierData(0, at, 3f, 2) },
        PieceKind.MovingMultiplier => new ElementData[] { new MovingMultiplierData(0, at, 2.5f, 2, 2f, 2f) },
        PieceKind.Diminisher => new ElementData[] { new DiminisherData(0, at, 2f, 10) },
        PieceKind.Picker => new ElementData[] { new PickerData(0, at, 2.6f, false) },
        PieceKind.FinalPicker => new ElementData[] { new PickerData(0, at, 9.6f, true) },
        PieceKind.Wall => new ElementData[] { new WallData(0, at, new Vector2(2f, 0.3f), 0) },
        PieceKind.Divider => new ElementData[] { new WallData(0, at, new Vector2(0.2f, 2f), 0) },
        PieceKind.Ramp => new ElementData[] { new RampData(0, at - new Vector2(1.5f, -0.55f), at + new Vector2(1.5f, -0.55f), 0.2f) },
        PieceKind.Chevron => new ElementData[]
        {
            new RampData(0, at + new Vector2(-1.2f, -0.45f), at, 0.2f),
            new RampData(0, at, at + new Vector2(1.2f, -0.45f), 0.2f),
        },
        PieceKind.Peg => new ElementData[] { new PegData(0, at, 0.15f) },
        PieceKind.Funnel => new ElementData[] { new FunnelData(0, at, 6f, 2f, 2f) },
        PieceKind.Border => new ElementData[] { new BorderData(0, at, new Vector2(1f, 1f)) },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The element with its position moved (a ramp moves both ends).</summary>
    public static ElementData MovedTo(ElementData e, Vector2 at)
    {
        var d = at - e.Position;
        return e switch
        {
            RampData r => r with { From = r.From + d, To = r.To + d, Position = at },
            _ => e with { Position = at },
        };
    }

    /// <summary>
    /// The element grown by <paramref name="delta"/> (metres: x the width or length, y the height
    /// or thickness), kept to the smallest size the file allows.
    /// </summary>
    public static ElementData Resized(ElementData e, Vector2 delta) => e switch
    {
        MultiplierData m => m with { Width = Clamp(m.Width + delta.X, 0.2f, 40) },
        MovingMultiplierData m => m with { Width = Clamp(m.Width + delta.X, 0.2f, 40) },
        DiminisherData d => d with { Width = Clamp(d.Width + delta.X, 0.2f, 40) },
        PickerData p => p with { Width = Clamp(p.Width + delta.X, 0.2f, 40) },
        WallData w => w with { Size = new Vector2(MathF.Max(0.02f, w.Size.X + delta.X), MathF.Max(0.02f, w.Size.Y + delta.Y)) },
        RampData r => Lengthened(r, delta),
        PegData p => p with { Radius = Clamp(p.Radius + delta.X / 2, 0.02f, 5) },
        FunnelData f => f with
        {
            TopWidth = Clamp(f.TopWidth + delta.X, 0.2f, 40),
            Height = Clamp(f.Height + delta.Y, 0.1f, 40),
        },
        BorderData b => b with { Size = new Vector2(MathF.Max(0.02f, b.Size.X + delta.X), MathF.Max(0.02f, b.Size.Y + delta.Y)) },
        _ => e,
    };

    private static RampData Lengthened(RampData r, Vector2 delta)
    {
        var along = r.To - r.From;
        float length = along.Length();
        float grown = MathF.Max(0.1f, length + delta.X);
        var half = along / length * grown / 2;
        var mid = (r.From + r.To) / 2;
        return r with { From = mid - half, To = mid + half, Thickness = Clamp(r.Thickness + delta.Y, 0.02f, 5) };
    }

    /// <summary>The element turned by <paramref name="degrees"/> about its centre (walls and ramps; the rest keep level).</summary>
    public static ElementData Turned(ElementData e, float degrees)
    {
        switch (e)
        {
            case WallData w:
                float angle = w.Angle + degrees;
                angle = angle > 180 ? angle - 360 : angle < -180 ? angle + 360 : angle;
                return w with { Angle = angle };
            case RampData r:
                var mid = (r.From + r.To) / 2;
                var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, mid);
                return r with { From = Vector2.Transform(r.From, turn), To = Vector2.Transform(r.To, turn) };
            default:
                return e;
        }
    }

    private static float Clamp(float x, float min, float max) => MathF.Min(max, MathF.Max(min, x));
}
