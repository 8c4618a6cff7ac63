using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cascade.Bench.Drawing;
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Raylib_cs;
using EColor = Cascade.Engine.Color;
using RColor = Raylib_cs.Color;
using Transform = Cascade.Engine.Transform;
using Material = Cascade.Engine.Material;

// Frames per second of the window drawing N balls through our layer (scene objects with shape
// renderers, a full engine frame, the game's screen shown in the window) against raw Raylib-cs
// drawing N textured quads of the same picture straight to the window. Both run in one window,
// in alternating rounds, without a frame cap. Run under a display (xvfb-run on a server).

int[] counts = { 1000, 2000, 5000 };
float seconds = 3f;
int rounds = 2;
string? outFile = null;
bool probe = false; // --probe: where a frame of the layer spends its time
List<int>? gameLevels = null; // --levels 5,35: those levels played in the window, with the bytes each frame allocates
bool profile = false;
int? screensLevel = null; // --screens 1: the menu, level complete and the next menu held still, with the bytes of their frames
int idleFrames = 600;
bool online = false; // --online: against the program's built-in API server, as the program plays by default
int passes = 2, fps = 60;
List<int>? drawListLevels = null; // --draw-list 35,38: those levels headless, the world's draw list built and timed every frame
int? resourcesLevel = null; // --resources 35: the processor of the still menu, then the memory at that level's peak
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--counts": counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--out": outFile = args[++i]; break;
        case "--probe": probe = true; break;
        case "--levels": gameLevels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
        case "--profile": profile = true; break;
        case "--passes": passes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--screens": screensLevel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--idle": idleFrames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--online": online = true; break;
        case "--shot": WindowLevel.ShotFolder = args[++i]; break;
        case "--smaps": WindowResources.SmapsFile = args[++i]; break;
        case "--resources": resourcesLevel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--draw-list": drawListLevels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
    }
}

if (drawListLevels != null) return HeadlessDrawList.Run(drawListLevels, passes);
if (resourcesLevel is int heavy) return WindowResources.Run(heavy, fps, seconds);
if (gameLevels != null) return WindowLevel.Run(gameLevels, fps, profile, passes, online);
if (screensLevel is int screens) return WindowScreens.Run(screens, fps, idleFrames, online);

Log.Enabled = false;
using var host = new DesktopHost(new DesktopOptions { Title = "Cascade drawing benchmark", TargetFps = 0, Audio = false });
var dataDir = host.Runtime.DataFolder;
var rows = new List<string>();
Console.WriteLine($"window {Screen.Width}x{Screen.Height}, {seconds:0.#} s per measurement, {rounds} rounds, renderer: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");

// The raw path draws the same shaded ball picture the layer uses.
using var atlas = new ShapeAtlasForBench();

foreach (int n in counts)
{
    var raw = new List<double>();
    var ours = new List<double>();
    var rawP95 = new List<double>();
    var oursP95 = new List<double>();
    for (int round = 0; round < rounds; round++)
    {
        var (fps1, p1) = MeasureRaw(n);
        raw.Add(fps1); rawP95.Add(p1);
        var (fps2, p2) = MeasureLayer(n);
        ours.Add(fps2); oursP95.Add(p2);
    }
    double r = raw.Average(), o = ours.Average();
    var line = string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} | {2:0.00} | {3:0.0} | {4:0.00} | {5:0.00}× |",
        n, o, oursP95.Average(), r, rawP95.Average(), o / r);
    rows.Add(line);
    Console.WriteLine(line);
}

var table = "| balls | our layer (fps) | p95 frame (ms) | raw raylib quads (fps) | p95 frame (ms) | ratio |\n|---|---|---|---|---|---|\n" + string.Join("\n", rows);
Console.WriteLine();
Console.WriteLine(table);
if (outFile != null) File.WriteAllText(outFile, table + "\n");
return 0;

(double fps, double p95) MeasureRaw(int n)
{
    var field = new BallField(n);
    float ppu = Screen.Height / 16f; // the same view as the layer's camera (orthographic size 8)
    float size = BallField.Diameter * ppu;
    var tex = atlas.Texture;
    var src = atlas.Ball;
    var colours = BallField.Palette.Select(p => new RColor(p.r, p.g, p.b, (byte)255)).ToArray();
    var origin = new Vector2(size / 2, size / 2);
    return Measure(() =>
    {
        field.Step(1f / 60f);
        int w = Screen.Width, h = Screen.Height;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(140, 199, 242, 255));
        for (int i = 0; i < n; i++)
        {
            float x = field.X[i] * ppu + w / 2f, y = h / 2f - field.Y[i] * ppu;
            Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, size, size), origin, 0, colours[field.Colour[i]]);
        }
        Raylib.EndDrawing();
    });
}

(double fps, double p95) MeasureLayer(int n)
{
    var field = new BallField(n);
    var root = new SceneObject("bench");
    var camObject = new SceneObject("Main Camera", root.Transform);
    var cam = camObject.AddComponent<Camera>();
    cam.OrthographicSize = 8;
    cam.Background = new EColor(140 / 255f, 199 / 255f, 242 / 255f);
    var balls = new SceneObject("Balls", root.Transform);
    var mover = balls.AddComponent<FieldMover>();
    mover.Field = field;
    mover.Balls = new Transform[n];
    var shared = new Material("Ball");
    for (int i = 0; i < n; i++)
    {
        var b = new SceneObject("Ball", balls.Transform);
        b.Transform.Position = new Vector3(field.X[i], field.Y[i], 0);
        var r = b.AddComponent<ShapeRenderer>();
        r.SharedMaterial = shared;
        r.Size = new Vector2(BallField.Diameter, BallField.Diameter);
        r.Shaded = true;
        var p = BallField.Palette[field.Colour[i]];
        r.Material.SetColor(Material.BaseColor, new EColor(p.r / 255f, p.g / 255f, p.b / 255f));
        mover.Balls[i] = b.Transform;
    }
    host.Step(); // the first frame of the new objects (first-frame hooks) is not measured
    if (probe)
    {
        var sw0 = Stopwatch.StartNew();
        for (int k = 0; k < 100; k++) host.Runtime.BackEnd.BuildWorld();
        double build = sw0.Elapsed.TotalMilliseconds / 100;
        sw0.Restart();
        for (int k = 0; k < 100; k++) { field.Step(1f / 60f); for (int i = 0; i < n; i++) mover.Balls[i].Position = new Vector3(field.X[i], field.Y[i], 0); }
        double move = sw0.Elapsed.TotalMilliseconds / 100;
        sw0.Restart();
        for (int k = 0; k < 100; k++) host.Runtime.RunFrame(1f / 60f);
        double frame = sw0.Elapsed.TotalMilliseconds / 100;
        var hook = host.Runtime.BackEnd.DrawStage; host.Runtime.BackEnd.DrawStage = null;
        sw0.Restart();
        for (int k = 0; k < 100; k++) host.Runtime.RunFrame(1f / 60f);
        double frameNoDraw = sw0.Elapsed.TotalMilliseconds / 100;
        host.Runtime.BackEnd.DrawStage = hook;
        Console.WriteLine($"probe n={n}: build {build:0.000} ms, move {move:0.000} ms, frame {frame:0.000} ms, frame without drawing {frameNoDraw:0.000} ms");
    }
    var result = Measure(host.Step);
    SceneObject.Destroy(root);
    host.Step();
    return result;
}

(double fps, double p95) Measure(Action frame)
{
    // Warm up (shader compile, JIT, buffers), then count frames for the measured span.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 0.5) frame();
    var times = new List<double>();
    var sw = Stopwatch.StartNew();
    double last = 0;
    while (sw.Elapsed.TotalSeconds < seconds)
    {
        frame();
        double now = sw.Elapsed.TotalMilliseconds;
        times.Add(now - last);
        last = now;
    }
    times.Sort();
    double p95 = times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.95) - 1)];
    return (times.Count / sw.Elapsed.TotalSeconds, p95);
}

/// <summary>Moves the layer's balls exactly as the raw path moves its quads.</summary>
internal sealed class FieldMover : Component
{
    public BallField? Field;
    public Transform[] Balls = Array.Empty<Transform>();

    protected override void OnFrame()
    {
        Field!.Step(1f / 60f);
        for (int i = 0; i < Balls.Length; i++) Balls[i].Position = new Vector3(Field.X[i], Field.Y[i], 0);
    }
}

/// <summary>The layer's own shape atlas, for the raw path to draw the same picture.</summary>
internal sealed class ShapeAtlasForBench : IDisposable
{
    private readonly ShapeAtlas _atlas = new();
    public Texture2D Texture => _atlas.Texture;
    public Rectangle Ball => _atlas.Ball;
    public void Dispose() => _atlas.Dispose();
}
