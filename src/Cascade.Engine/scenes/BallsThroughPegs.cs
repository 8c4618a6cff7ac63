using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// The layout of a "balls through pegs" field, in metres: rows of static round pegs, every other
/// row one peg short and so shifted by half a gap, between two walls, with a trigger strip that
/// the balls fall through. The demo and the physics benchmark each have one.
/// </summary>
public sealed record PegField
{
    /// <summary>Rows of pegs; row 0 is a full one.</summary>
    public int Rows { get; init; }
    /// <summary>Pegs in the full rows (0, 2, 4 ...); the rows between have one fewer.</summary>
    public int PegsPerRow { get; init; }
    /// <summary>Centre-to-centre distance of two pegs in a row, metres.</summary>
    public float PegSpacing { get; init; }
    /// <summary>Height of row 0, metres, and the step to the next row (negative: rows go down).</summary>
    public float FirstRowY { get; init; }
    /// <summary>Vertical distance between peg rows.</summary>
    public float RowStep { get; init; }
    /// <summary>Peg radius.</summary>
    public float PegRadius { get; init; }
    /// <summary>The walls stand centred at ±<see cref="WallX"/>, <see cref="WallCentreY"/>, <see cref="WallSize"/> large.</summary>
    public float WallX { get; init; }
    /// <summary>Height of the side walls' centres.</summary>
    public float WallCentreY { get; init; }
    /// <summary>Size of each side wall.</summary>
    public Vector2 WallSize { get; init; }
    /// <summary>Centre of the counting strip under the pegs.</summary>
    public Vector2 StripCentre { get; init; }
    /// <summary>Size of the counting strip.</summary>
    public Vector2 StripSize { get; init; }
    /// <summary>Friction of pegs and walls; none keeps the colliders' default.</summary>
    public float? Friction { get; init; }

    /// <summary>The demo's field: 7 rows of 6 and 5 pegs, 9 m wide, the strip at the bottom of the view.</summary>
    public static PegField Demo { get; } = new()
    {
        Rows = 7, PegsPerRow = 6, PegSpacing = 1.35f, FirstRowY = 3.2f, RowStep = -1.1f, PegRadius = 0.16f,
        WallX = 4.6f, WallCentreY = -1f, WallSize = new Vector2(0.3f, 14f),
        StripCentre = new Vector2(0, -7f), StripSize = new Vector2(8.9f, 0.5f),
    };

    /// <summary>The physics benchmark's field: 11 rows of 29 and 28 pegs a metre apart, 30 m wide, tall walls.</summary>
    public static PegField Benchmark { get; } = new()
    {
        Rows = 11, PegsPerRow = 29, PegSpacing = 1f, FirstRowY = 0f, RowStep = 1f, PegRadius = 0.1f,
        WallX = 15.5f, WallCentreY = 30f, WallSize = new Vector2(1f, 80f),
        StripCentre = new Vector2(0, -2f), StripSize = new Vector2(30f, 0.5f), Friction = 0.4f,
    };

    /// <summary>Peg centres, row by row from row 0, each row from the left.</summary>
    public IEnumerable<Vector2> Pegs()
    {
        for (int row = 0; row < Rows; row++)
        {
            int count = row % 2 == 0 ? PegsPerRow : PegsPerRow - 1;
            float y = FirstRowY + row * RowStep;
            for (int i = 0; i < count; i++) yield return new Vector2((i - (count - 1) / 2f) * PegSpacing, y);
        }
    }

    /// <summary>The left and the right wall as (centre, size).</summary>
    public (Vector2 centre, Vector2 size)[] Walls() =>
    [
        (new Vector2(-WallX, WallCentreY), WallSize),
        (new Vector2(WallX, WallCentreY), WallSize),
    ];
}

/// <summary>
/// Builds a <see cref="PegField"/> in the running engine's active scene: pegs, walls, the
/// trigger strip and an empty parent for the balls. With a look, pegs and walls are drawn too.
/// </summary>
public sealed class BallsThroughPegs
{
    private BallsThroughPegs(SceneObject strip, SceneObject balls)
    {
        Strip = strip;
        Balls = balls;
    }

    /// <summary>The trigger strip: a box collider marked as a trigger, nothing else.</summary>
    public SceneObject Strip { get; }
    /// <summary>The parent the balls go under.</summary>
    public SceneObject Balls { get; }

    /// <summary>Builds the field's pegs, walls and strip in the running engine.</summary>
    public static BallsThroughPegs Build(PegField field, Material? pegLook = null, Material? wallLook = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        foreach (var at in field.Pegs())
        {
            var peg = new SceneObject("Peg");
            peg.Transform.Position = new Vector3(at, 0);
            if (pegLook != null)
            {
                var r = peg.AddComponent<ShapeRenderer>();
                r.SharedMaterial = pegLook;
                r.Size = new Vector2(2 * field.PegRadius, 2 * field.PegRadius);
                r.Shaded = true;
            }
            var c = peg.AddComponent<CircleCollider>();
            c.Radius = field.PegRadius;
            if (field.Friction is { } f) c.Friction = f;
        }
        var names = new[] { "Left wall", "Right wall" };
        var walls = field.Walls();
        for (int i = 0; i < walls.Length; i++)
        {
            var wall = new SceneObject(names[i]);
            wall.Transform.Position = new Vector3(walls[i].centre, 0);
            if (wallLook != null)
            {
                var r = wall.AddComponent<ShapeRenderer>();
                r.Shape = ShapeKind.Box;
                r.Size = walls[i].size;
                r.SharedMaterial = wallLook;
            }
            var box = wall.AddComponent<BoxCollider>();
            box.Size = walls[i].size;
            if (field.Friction is { } f) box.Friction = f;
        }
        var strip = new SceneObject("Counter strip");
        strip.Transform.Position = new Vector3(field.StripCentre, 0);
        var area = strip.AddComponent<BoxCollider>();
        area.Size = field.StripSize;
        area.IsTrigger = true;
        return new BallsThroughPegs(strip, new SceneObject("Balls"));
    }
}
