/*
 * Builds a fixed list of physics scenes, runs them through two solvers and optionally an external
 * runner, and reduces the runs to a Markdown table of short verdicts. Run takes the scenes from
 * Cases, passes each through a file, collects one QualityRun per engine and hands it to Judge,
 * which picks a measure by the case's kind. The judges rely on numbers chosen in Cases, such as
 * friction, drop height and the recording interval, so the two must change together. ResultsFile
 * then puts the table into its own marked section of the results and leaves the other sections in
 * place.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cascade.Engine;

namespace Cascade.Bench.Physics;

/// <summary>
/// The physics quality benchmark: scenes that show what a player sees of a solver (piles that come
/// to rest without sinking into each other, funnels and fast balls that stay on their side of a
/// wall, bounces that climb as high as they should, rolling and sliding as the textbook has them,
/// elastic balls that keep their energy), written as scene files and run in ours, in Aether through
/// our layer, and in Box2D v3 by its own runner of the same files.
/// </summary>
internal static class QualityBench
{
    /// <summary>
    /// The ideals for the slope and the slide are worked out from this value, so it has to agree
    /// with the gravity those scenes run under.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>A scene and how it is judged.</summary>
    private sealed record Case(QualityScene Scene, string Kind, Func<Vector2, bool>? Escaped = null, float Value = 0);

    public static int Run(string? peer, string? outPath)
    {
        var cases = Cases();
        // The process id in the name keeps two benchmarks running at once out of each other's
        // scene files.
        string dir = Path.Combine(Path.GetTempPath(), $"cascade-quality-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var rows = new List<string>();
        for (int k = 0; k < cases.Count; k++)
        {
            var c = cases[k];
            string file = Path.Combine(dir, $"{k:D2}.scene");
            File.WriteAllText(file, c.Scene.Write());
            // The scene is read back from the file just written, so our runs use the numbers as
            // the file holds them, the same ones the peer is given, and not the unrounded ones in
            // memory.
            var scene = QualityScene.Read(file);
            Console.Error.WriteLine($"{scene.Name}: ours");
            var ours = LayerRunner.Run(scene, PhysicsSolver.Cascade);
            Console.Error.WriteLine($"{scene.Name}: Aether");
            var aether = LayerRunner.Run(scene, PhysicsSolver.Aether);
            QualityRun? box2d = null;
            if (peer != null)
            {
                Console.Error.WriteLine($"{scene.Name}: Box2D v3");
                box2d = RunPeer(peer, file, scene.Movers.Count);
            }
            rows.Add($"| {scene.Name} | {Judge(c, scene, ours)} | {Judge(c, scene, aether)} | {(box2d != null ? Judge(c, scene, box2d) : "—")} |");
            Console.Error.WriteLine(rows[^1]);
        }
        Directory.Delete(dir, recursive: true);

        var md = new StringBuilder();
        md.AppendLine("## Quality");
        md.AppendLine();
        md.AppendLine("The same scene files (written by `--quality`) in ours, in Aether 2.2.0 through our layer (which sweeps only");
        md.AppendLine("bullets there), and in Box2D v3 by `peer/quality.c` (4 substeps, its default continuous collision against");
        md.AppendLine("static shapes, sleeping on). One 0.02 s step a frame; density 1; balls of radius 0.15 m unless said.");
        md.AppendLine();
        md.AppendLine("- **overlap**: at the end, the mean and largest depth (mm) of the shapes that overlap; **escapes**: balls");
        md.AppendLine("  that ended (funnels: under the floor) or ever were (fast balls: past the wall's middle) where they must not;");
        md.AppendLine("  **asleep**: when every body was asleep (s), or \"awake\" at the end;");
        md.AppendLine("- **bounces**: a ball of radius 0.1 m dropped 2 m onto the floor; the tops of its first, second and sixth");
        md.AppendLine("  climbs over the drop (ideal: restitution², ⁴ and ¹², shown after the figures);");
        md.AppendLine("- **slope**: a ball of radius 0.2 m rolling from rest down a 30° slope for 1.5 s, the distance over the");
        md.AppendLine("  rolling ideal (a = ⅔ g sin 30°); **flat slide**: a 0.5 m box at 5 m/s on friction 0.4, its stopping distance");
        md.AppendLine("  over v²/(2 μ g);");
        md.AppendLine("- **elastic**: 100 balls of restitution 1 and no friction in a closed 6 m box without gravity, their");
        md.AppendLine("  kinetic energy after 5 s over the start's.");
        md.AppendLine();
        string load = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
        md.AppendLine($"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC (load {load}; the figures do not depend on it: every engine gives the same result every run).");
        md.AppendLine();
        md.AppendLine("| scene | ours | Aether (our layer) | Box2D v3 |");
        md.AppendLine("|---|---|---|---|");
        foreach (var r in rows) md.AppendLine(r);
        md.AppendLine();
        md.AppendLine("Run: `bash bench/Cascade.Bench.Physics/peer/build-quality.sh /tmp/box2d` then");
        md.AppendLine("`dotnet run -c Release --project bench/Cascade.Bench.Physics -- --quality --box2d-quality /tmp/box2d/quality --out bench/Cascade.Bench.Physics/RESULTS.md`.");
        Console.WriteLine(md.ToString());
        // Only the section named "quality" is replaced; speed tables already in that file survive.
        if (outPath != null) ResultsFile.WriteSection(outPath, "quality", md.ToString());
        return 0;
    }

    /// <summary>
    /// Runs the external program on one scene file and parses its standard output, told how many
    /// bodies to expect. A non-zero exit code throws and ends the whole benchmark, since a missing
    /// run would otherwise pass for a result.
    /// </summary>
    private static QualityRun RunPeer(string program, string file, int bodies)
    {
        var psi = new ProcessStartInfo(program, $"\"{file}\"") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // The output is drained before waiting for the exit: a child that fills the pipe while
        // nobody reads would block, and the wait would never end.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the peer runner failed on {file}");
        return QualityRun.Parse(output, bodies);
    }

    /// <summary>
    /// Turns one run into a table cell. The same function judges all the engines, so a difference
    /// between cells comes from the runs and not from the measure; an unknown kind throws.
    /// </summary>
    private static string Judge(Case c, QualityScene scene, QualityRun run)
    {
        var f = CultureInfo.InvariantCulture;
        switch (c.Kind)
        {
            case "rest":
            {
                var (mean, max) = Overlap(scene, run.End);
                int escapes = c.Escaped == null ? 0 : run.End.Count(b => c.Escaped(b.At));
                return string.Format(f, "overlap {0:F2} / {1:F2} · escapes {2} · asleep {3}", mean, max, escapes, Asleep(scene, run));
            }
            case "fast":
            {
                // One recorded state past the wall's middle is enough, even if the ball is pushed
                // back later. These scenes record at every step, so a brief crossing is seen too.
                bool escaped = run.Recorded.Values.Any(states => c.Escaped!(states[0].At));
                return escaped ? "**passes**" : "stopped";
            }
            case "bounce":
            {
                var tops = Apexes(scene, run, c.Value);
                // The drop is the height of the ball's underside: its centre starts at 2.1 m with
                // a radius of 0.1 m. Speed scales by e at a bounce and height by e², so climb k
                // should reach e^(2k) of the drop: for 0.8 that is 0.640, 0.410 and, at the sixth,
                // 0.069. Restitution 0 has no such ratio, so climbs above 1 cm are counted
                // instead.
                float drop = 2f, e = scene.Movers[0].Restitution;
                string Top(int k) => k < tops.Count ? (tops[k] / drop).ToString("F3", f) : "—";
                return e == 0 ? $"climbs {tops.Count(t => t > 0.01f)}" : $"{Top(0)} / {Top(1)} / {Top(5)} (ideal {e * e:F3} / {MathF.Pow(e, 4):F3} / {MathF.Pow(e, 12):F3})";
            }
            case "slope":
            {
                var start = scene.Movers[0].At;
                // A disc rolling without slipping gets 2/3 of g sin θ, the rest going into spin.
                // Over 75 steps of 0.02 s, t is 1.5 s and the ideal about 3.68 m.
                float t = scene.Steps * scene.Step, ideal = 0.5f * (2f / 3f) * G * MathF.Sin(MathF.PI / 6) * t * t;
                return string.Format(f, "{0:F3} of ideal", Vector2.Distance(start, run.End[0].At) / ideal);
            }
            case "slide":
            {
                var m = scene.Movers[0];
                // For 5 m/s this is 25 / 7.848, about 3.19 m. The 0.4 repeats the friction given
                // to the floor and the crate in Cases.
                float ideal = m.Velocity.LengthSquared() / (2 * 0.4f * G);
                return string.Format(f, "{0:F3} of ideal", (run.End[0].At.X - m.At.X) / ideal);
            }
            case "energy":
            {
                // Adds the energy of motion and of spin, matching state i with mover i for mass
                // and inertia; Spin must be in radians per second for the second term to hold.
                double Energy(QualityRun.BodyState[] states) => states.Select((b, i) => 0.5 * scene.Movers[i].Mass * b.Velocity.LengthSquared() + 0.5 * scene.Movers[i].Inertia * b.Spin * b.Spin).Sum();
                return string.Format(f, "{0:P1} kept", Energy(run.End) / Energy(run.Recorded[0]));
            }
            default: throw new ArgumentException(c.Kind);
        }
    }

    /// <summary>
    /// Finds the first moment with no body awake; a body that wakes again later does not change the
    /// answer. The index is the step number, so 150 at 0.02 s gives "3.00".
    /// </summary>
    private static string Asleep(QualityScene scene, QualityRun run)
    {
        int at = run.Awake.FindIndex(a => a == 0);
        return at < 0 ? "awake" : (at * scene.Step).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>The tops of a bouncing ball's climbs, above the height at which it touches the floor.</summary>
    private static List<float> Apexes(QualityScene scene, QualityRun run, float floorTop)
    {
        // A top lies where the vertical speed goes from positive to zero or below between two
        // neighbouring states, and the higher of the two stands for it. This needs a state from
        // every step, in step order. The initial fall starts without upward speed and so adds no
        // top, nor does a climb still rising at the end.
        float r = scene.Movers[0].Radius;
        var tops = new List<float>();
        QualityRun.BodyState? before = null;
        foreach (var (_, states) in run.Recorded)
        {
            var b = states[0];
            if (before is { } p && p.Velocity.Y > 0 && b.Velocity.Y <= 0) tops.Add(MathF.Max(p.At.Y, b.At.Y) - floorTop - r);
            before = b;
        }
        return tops;
    }

    /// <summary>Mean and largest depth in millimetres of the overlaps between balls and between balls and static shapes.</summary>
    private static (double mean, double max) Overlap(QualityScene scene, QualityRun.BodyState[] end)
    {
        double sum = 0, max = 0;
        int count = 0;
        // Shapes that merely touch or are apart are ignored, so the mean is taken over real
        // overlaps only: depths of 2 mm and 4 mm give 3 and 4, however many other pairs there are.
        void Add(float depth)
        {
            if (depth <= 0) return;
            sum += depth;
            max = Math.Max(max, depth);
            count++;
        }
        var balls = Enumerable.Range(0, end.Length).Where(i => scene.Movers[i].IsBall).ToArray();
        // A cell is as wide as the largest ball, so two overlapping balls are never more than one
        // cell apart and the 3 × 3 search below finds them all without testing every pair. The
        // default radius keeps Max from throwing when the scene has no balls.
        float cell = 2 * balls.Select(i => scene.Movers[i].Radius).DefaultIfEmpty(0.15f).Max();
        var grid = new Dictionary<(int, int), List<int>>();
        (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell));
        foreach (int i in balls)
        {
            // Cells are found with Floor, not a cast, which would round towards zero and merge the
            // cells on both sides of an axis: with cells of 0.3, x = -0.1 belongs to -1 and x =
            // 0.1 to 0.
            var k = Cell(end[i].At);
            if (!grid.TryGetValue(k, out var list)) grid[k] = list = new List<int>();
            list.Add(i);
        }
        // Testing j > i counts a pair once and keeps a ball from meeting itself. Statics are not
        // in the grid; they are few, so they are all tested directly.
        foreach (int i in balls)
        {
            var (cx, cy) = Cell(end[i].At);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (grid.TryGetValue((cx + dx, cy + dy), out var list))
                        foreach (int j in list)
                            if (j > i) Add(scene.Movers[i].Radius + scene.Movers[j].Radius - Vector2.Distance(end[i].At, end[j].At));
            foreach (var s in scene.Statics) Add(scene.Movers[i].Radius - Distance(s, end[i].At));
        }
        return (count == 0 ? 0 : 1000 * sum / count, 1000 * max);
    }

    /// <summary>Signed distance from a point to a static shape (negative inside).</summary>
    private static float Distance(StaticShape s, Vector2 p)
    {
        if (!s.IsBox) return Vector2.Distance(p, s.At) - s.Radius;
        // The offset is turned by minus the box's angle, so the box can be treated as upright. q
        // then holds how far the point lies beyond each pair of faces. Outside, the length of its
        // positive part is the distance; inside, the larger (least negative) component is the
        // depth to the nearest face. For half sizes (10, 0.05), a point 0.1 above the centre gives
        // 0.05 and the centre itself -0.05.
        float a = -s.Degrees * MathF.PI / 180f;
        var d = p - s.At;
        var local = new Vector2(MathF.Cos(a) * d.X - MathF.Sin(a) * d.Y, MathF.Sin(a) * d.X + MathF.Cos(a) * d.Y);
        var q = Vector2.Abs(local) - s.HalfSize;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    private static List<Case> Cases()
    {
        var cases = new List<Case>();
        // The fixed seed gives the same scenes on every run. The pile, the funnels and the elastic
        // balls draw from this one generator in turn, so adding or moving a draw changes the
        // scenes built after it.
        var rng = new Random(5);
        float Jitter() => (float)(rng.NextDouble() - 0.5) * 0.04f;

        // a pile of 200 balls dropped into a bin 3 m wide
        var pile = new QualityScene { Name = "pile of 200", Steps = 500 };
        Bin(pile, halfWidth: 1.5f, height: 8);
        // Nine columns, filled row by row through integer division, with up to 2 cm of jitter
        // either way so that the balls do not stack in perfect columns. The outermost ball reaches
        // at most x = 1.43, inside the wall at 1.5.
        for (int i = 0; i < 200; i++) pile.Ball(-1.3f + (i % 9) * 0.32f + Jitter(), 0.5f + (i / 9) * 0.34f + Jitter(), 0.15f);
        cases.Add(new Case(pile, "rest", p => MathF.Abs(p.X) > 1.5f || p.Y < 0));

        // a pyramid of 210 balls, its bottom row of 20 held between the bin's walls
        var pyramid = new QualityScene { Name = "pyramid of 210", Steps = 500 };
        // The bottom row's centres run from -2.85 to 2.85, so its end balls just touch the walls.
        // A higher row is one ball shorter, shifted by a radius and raised by the height of a
        // triangle of touching balls, about 0.26 m, plus 1 mm to start clear of the row below.
        Bin(pyramid, halfWidth: 3f, height: 8);
        for (int row = 0; row < 20; row++)
            for (int k = 0; k < 20 - row; k++)
                pyramid.Ball(-3f + 0.15f + row * 0.15f + k * 0.3f, 0.15f + row * 0.3f * MathF.Sqrt(3) / 2 + 0.001f * row, 0.15f);
        cases.Add(new Case(pyramid, "rest", p => MathF.Abs(p.X) > 3f || p.Y < 0));

        // funnels: balls pour from high up through a funnel onto a floor 0.1 m thick, the first at about 19 m/s
        foreach (int n in new[] { 1000, 4000 })
        {
            // The larger funnel stacks 200 rows, the last starting near 88 m, and so gets more
            // time to pour and settle.
            var funnel = new QualityScene { Name = $"funnel of {n}", Steps = n == 1000 ? 400 : 600 };
            funnel.Box(0, -0.05f, 10, 0.05f);
            funnel.Box(-10.1f, 2, 0.1f, 2.1f);
            funnel.Box(10.1f, 2, 0.1f, 2.1f);
            // The two plates slope down towards the middle and leave a gap of roughly 1.1 m
            // between their lower ends.
            funnel.Box(-2.2f, 17, 2f, 0.05f, degrees: -35);
            funnel.Box(2.2f, 17, 2f, 0.05f, degrees: 35);
            int columns = 20;
            for (int i = 0; i < n; i++) funnel.Ball(-3f + (i % columns) * 0.32f + Jitter(), 20f + (i / columns) * 0.34f + Jitter(), 0.15f);
            // Only balls below the floor and between the side walls count as escaped; one that
            // left over a wall, beyond x = 10, does not.
            cases.Add(new Case(funnel, "rest", p => p.Y < 0 && MathF.Abs(p.X) < 10));
        }

        // fast balls at thin walls: 5 cm upright, 2 cm turned 30°
        foreach (float speed in new[] { 30f, 60f, 120f })
            foreach (bool slanted in new[] { false, true })
                foreach (bool bullet in new[] { false, true })
                {
                    // At 0.02 s a step the ball covers 0.6 m at 30 m/s and 2.4 m at 120 m/s, far
                    // more than the wall's thickness, so a solver that only looks at end positions
                    // can miss the wall.
                    var s = new QualityScene { Name = $"{speed:F0} m/s at a {(slanted ? "slanted 2 cm" : "5 cm")} wall{(bullet ? ", bullet" : "")}", Gravity = Vector2.Zero, Steps = 15, Record = 1 };
                    s.Box(0, 0, slanted ? 0.01f : 0.025f, 4, degrees: slanted ? 30 : 0);
                    s.Ball(-1f, 0, 0.1f, new Vector2(speed, 0), bullet: bullet);
                    // This is the wall's normal. The wall is centred on the origin, so a positive
                    // dot product puts the ball's centre beyond its middle plane; the start at x =
                    // -1 is negative for both walls.
                    var across = slanted ? new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)) : Vector2.UnitX;
                    cases.Add(new Case(s, "fast", p => Vector2.Dot(p, across) > 0));
                }

        // bounces on a floor whose top is at 0
        foreach (float e in new[] { 0f, 0.5f, 0.8f, 1f })
        {
            // Recording at every step is what lets Apexes see the change of direction; Value below
            // is the height of the floor's top.
            var s = new QualityScene { Name = $"bounce, restitution {e:0.0}", Steps = 600, Record = 1 };
            s.Box(0, -0.5f, 10, 0.5f);
            s.Ball(0, 2.1f, 0.1f, restitution: e);
            cases.Add(new Case(s, "bounce", Value: 0));
        }

        // rolling down a 30° slope
        var slope = new QualityScene { Name = "slope, 30°", Steps = 75 };
        slope.Box(0, 0, 20, 0.5f, degrees: -30);
        var down = new Vector2(MathF.Cos(-MathF.PI / 6), MathF.Sin(-MathF.PI / 6));
        var up = new Vector2(-down.Y, down.X);
        // Starts 6 m up the slope from its centre, lifted along the normal by the slab's half
        // thickness, the ball's radius and 1 mm, which puts it at about (-4.85, 3.61), just clear
        // of the surface.
        var on = -6 * down + (0.5f + 0.2f + 0.001f) * up;
        slope.Ball(on.X, on.Y, 0.2f);
        cases.Add(new Case(slope, "slope"));

        var slide = new QualityScene { Name = "flat slide", Steps = 150 };
        slide.Box(0, -0.5f, 20, 0.5f, friction: 0.4f);
        // The crate starts resting on the floor and should stop near x = -1.81 after some 1.3 s,
        // well within both the 150 steps and the floor's length.
        slide.Crate(-5, 0.25f, 0.25f, 0.25f, new Vector2(5, 0), friction: 0.4f);
        cases.Add(new Case(slide, "slide"));

        // The four boxes have their inner faces at ±3 and overlap at the corners, so the room is
        // closed. All balls start at 5 m/s in random directions, and without gravity or friction
        // any change in the energy comes from the solver.
        var elastic = new QualityScene { Name = "100 elastic balls", Gravity = Vector2.Zero, Steps = 250 };
        foreach (var (x, y, hw, hh) in new[] { (0f, -3.25f, 3.5f, 0.25f), (0f, 3.25f, 3.5f, 0.25f), (-3.25f, 0f, 0.25f, 3.5f), (3.25f, 0f, 0.25f, 3.5f) })
            elastic.Box(x, y, hw, hh, friction: 0, restitution: 1);
        for (int i = 0; i < 100; i++)
        {
            float angle = (float)(rng.NextDouble() * 2 * Math.PI);
            elastic.Ball(-2.7f + (i % 10) * 0.6f, -2.7f + (i / 10) * 0.6f, 0.15f, 5 * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), friction: 0, restitution: 1);
        }
        cases.Add(new Case(elastic, "energy"));
        return cases;
    }

    /// <summary>A floor whose top is at 0 and two walls, for a pile.</summary>
    private static void Bin(QualityScene s, float halfWidth, float height)
    {
        // The walls' inner faces lie exactly at ±halfWidth, which the escape tests of the callers
        // rely on, and the floor runs on beneath both walls.
        s.Box(0, -0.5f, halfWidth + 1, 0.5f);
        s.Box(-halfWidth - 0.25f, height / 2, 0.25f, height / 2);
        s.Box(halfWidth + 0.25f, height / 2, 0.25f, height / 2);
    }
}

/// <summary>RESULTS.md holds one section a run kind writes (the speed tables, the quality table), each between its own marks.</summary>
internal static class ResultsFile
{
    /// <summary>
    /// Replaces the named section if both its marks are found in order, and otherwise appends it
    /// after a blank line; text outside the marks is kept. A missing file counts as empty.
    /// </summary>
    public static void WriteSection(string path, string name, string text)
    {
        string begin = $"<!-- {name} -->", end = $"<!-- /{name} -->";
        string block = begin + "\n" + text.TrimEnd() + "\n" + end + "\n";
        string old = File.Exists(path) ? File.ReadAllText(path) : "";
        // a file from before the sections is the speed tables alone
        if (old.Length > 0 && !old.Contains("<!-- ")) old = "<!-- speed -->\n" + old.TrimEnd() + "\n<!-- /speed -->\n";
        int a = old.IndexOf(begin, StringComparison.Ordinal), b = old.IndexOf(end, StringComparison.Ordinal);
        // Newlines after the old end mark are dropped because the new block brings its own;
        // otherwise another blank line would pile up on each run.
        string result = a >= 0 && b > a ? old[..a] + block + old[(b + end.Length)..].TrimStart('\n') : old + (old.Length > 0 ? "\n" : "") + block;
        File.WriteAllText(path, result);
    }
}
