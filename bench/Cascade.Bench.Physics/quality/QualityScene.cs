using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cascade.Bench.Physics;

/// <summary>A static shape of a quality scene: a box (half sizes, turned by degrees) or a circle.</summary>
internal readonly record struct StaticShape(bool IsBox, Vector2 At, Vector2 HalfSize, float Radius, float Degrees, float Friction, float Restitution);

/// <summary>A dynamic body of a quality scene, of density 1: a ball or a box ("crate").</summary>
internal readonly record struct Mover(bool IsBall, Vector2 At, float Radius, Vector2 HalfSize, Vector2 Velocity, float Friction, float Restitution, bool Bullet)
{
    public float Mass => IsBall ? MathF.PI * Radius * Radius : 4 * HalfSize.X * HalfSize.Y;
    public float Inertia => IsBall ? 0.5f * Mass * Radius * Radius : Mass * (HalfSize.X * HalfSize.X + HalfSize.Y * HalfSize.Y) / 3;
}

/// <summary>
/// One scene of the quality benchmark, as all three engines read it from the same text file: gravity,
/// the step and how many, which steps to record, and the shapes, one a line.
/// </summary>
internal sealed class QualityScene
{
    public string Name = "";
    public Vector2 Gravity = new(0, -9.81f);
    public float Step = 0.02f;
    public int Steps = 250;
    /// <summary>Every body is recorded every this many steps (0: only at the end).</summary>
    public int Record;
    public readonly List<StaticShape> Statics = new();
    public readonly List<Mover> Movers = new();

    public void Box(float x, float y, float halfW, float halfH, float degrees = 0, float friction = 0.6f, float restitution = 0) =>
        Statics.Add(new StaticShape(true, new Vector2(x, y), new Vector2(halfW, halfH), 0, degrees, friction, restitution));

    public void Circle(float x, float y, float r, float friction = 0.6f, float restitution = 0) =>
        Statics.Add(new StaticShape(false, new Vector2(x, y), default, r, 0, friction, restitution));

    public void Ball(float x, float y, float r, Vector2 velocity = default, float friction = 0.6f, float restitution = 0, bool bullet = false) =>
        Movers.Add(new Mover(true, new Vector2(x, y), r, default, velocity, friction, restitution, bullet));

    public void Crate(float x, float y, float halfW, float halfH, Vector2 velocity, float friction) =>
        Movers.Add(new Mover(false, new Vector2(x, y), 0, new Vector2(halfW, halfH), velocity, friction, 0, false));

    public string Write()
    {
        var f = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine($"# {Name}");
        sb.AppendLine(string.Format(f, "gravity {0} {1}", Gravity.X, Gravity.Y));
        sb.AppendLine(string.Format(f, "step {0} {1}", Step, Steps));
        sb.AppendLine($"record {Record}");
        foreach (var s in Statics)
            sb.AppendLine(s.IsBox
                ? string.Format(f, "box {0} {1} {2} {3} {4} {5} {6}", s.At.X, s.At.Y, s.HalfSize.X, s.HalfSize.Y, s.Degrees, s.Friction, s.Restitution)
                : string.Format(f, "circle {0} {1} {2} {3} {4}", s.At.X, s.At.Y, s.Radius, s.Friction, s.Restitution));
        foreach (var m in Movers)
            sb.AppendLine(m.IsBall
                ? string.Format(f, "ball {0} {1} {2} {3} {4} {5} {6} {7}", m.At.X, m.At.Y, m.Radius, m.Velocity.X, m.Velocity.Y, m.Friction, m.Restitution, m.Bullet ? 1 : 0)
                : string.Format(f, "crate {0} {1} {2} {3} {4} {5} {6}", m.At.X, m.At.Y, m.HalfSize.X, m.HalfSize.Y, m.Velocity.X, m.Velocity.Y, m.Friction));
        return sb.ToString();
    }

    /// <summary>Reads a scene file back (what ours and Aether run is what the peer read).</summary>
    public static QualityScene Read(string path)
    {
        var scene = new QualityScene();
        foreach (var raw in File.ReadAllLines(path))
        {
            var t = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            float F(int i) => float.Parse(t[i], CultureInfo.InvariantCulture);
            switch (t[0])
            {
                case "#": scene.Name = string.Join(' ', t.Skip(1)); break;
                case "gravity": scene.Gravity = new Vector2(F(1), F(2)); break;
                case "step": scene.Step = F(1); scene.Steps = int.Parse(t[2], CultureInfo.InvariantCulture); break;
                case "record": scene.Record = int.Parse(t[1], CultureInfo.InvariantCulture); break;
                case "box": scene.Box(F(1), F(2), F(3), F(4), F(5), F(6), F(7)); break;
                case "circle": scene.Circle(F(1), F(2), F(3), F(4), F(5)); break;
                case "ball": scene.Ball(F(1), F(2), F(3), new Vector2(F(4), F(5)), F(6), F(7), F(8) != 0); break;
                case "crate": scene.Crate(F(1), F(2), F(3), F(4), new Vector2(F(5), F(6)), F(7)); break;
                default: throw new FormatException($"{path}: unknown line '{raw}'");
            }
        }
        return scene;
    }
}

/// <summary>What a run of a scene gave: the awake count after each step, and the bodies at the recorded steps.</summary>
internal sealed class QualityRun
{
    public record struct BodyState(Vector2 At, Vector2 Velocity, float Spin);

    public readonly List<int> Awake = new();
    public readonly SortedDictionary<int, BodyState[]> Recorded = new();
    public BodyState[] End => Recorded[Recorded.Keys.Max()];

    /// <summary>Reads the peer runner's output.</summary>
    public static QualityRun Parse(string output, int bodies)
    {
        var run = new QualityRun();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var t = line.Split(' ');
            float F(int i) => float.Parse(t[i], CultureInfo.InvariantCulture);
            if (t[0] == "a") run.Awake.Add(int.Parse(t[2], CultureInfo.InvariantCulture));
            else if (t[0] == "b")
            {
                int step = int.Parse(t[1], CultureInfo.InvariantCulture), i = int.Parse(t[2], CultureInfo.InvariantCulture);
                if (!run.Recorded.TryGetValue(step, out var states)) run.Recorded[step] = states = new BodyState[bodies];
                states[i] = new BodyState(new Vector2(F(3), F(4)), new Vector2(F(5), F(6)), F(7));
            }
        }
        return run;
    }
}
