using System.Numerics;
using Cascade.Engine;
using Cascade.Engine.Backend;
using Cascade.Engine.Desktop;
using Raylib_cs;
using Color = Cascade.Engine.Color;

namespace Cascade.Tests;

/// <summary>The world's round shapes drawn as points come out as their textured quads did, in the real window.</summary>
public sealed class RoundShapeDrawingTests : IDisposable
{
    private const int W = 480, H = 360;
    private const int Tolerance = 6; // per channel, of 255
    // Single pixels on a shape's rim may round the other way (a turned edge through a pixel's centre).
    private const int Strays = 8;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-points-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_field_of_round_shapes_drawn_as_points_looks_as_the_quads_in_place_turn_colour_and_order()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display == null, "no display here and no Xvfb to make one");
        using var window = new DesktopHost(new DesktopOptions
        {
            ScreenWidth = W, ScreenHeight = H, TargetFps = 0, Audio = false, SplashSeconds = 0,
            DataFolder = Path.Combine(_folder, "data"),
        });
        var renderer = window.Renderer;
        Assert.True(renderer.CanDrawPoints, "this machine's OpenGL should draw points");
        var (world, rounds) = Field(renderer.MaxPointSize);
        renderer.Prepare(world, new DrawList(), new Color(0.12f, 0.16f, 0.3f), new Vector2(W / 2f, H / 2f), 1f);

        renderer.PointSprites = false;
        var quads = renderer.Capture()!;
        Assert.Equal(0, renderer.PointsDrawn);
        renderer.PointSprites = true;
        var points = renderer.Capture()!;
        int drawn = renderer.PointsDrawn;
        // Most of the field goes as points, the shapes a point cannot draw the same as quads.
        Assert.InRange(drawn, rounds * 7 / 10, rounds - 6);
        var onScreen = ReadWindow(renderer);

        Assert.True(quads.Pixels.Where((_, i) => i % 4 == 0).Distinct().Count() > 100, "the picture holds the field");
        Same(quads, points, "points-capture");
        Same(quads, onScreen, "points-window");
    }

    /// <summary>
    /// Round shapes of every kind and size, turned and not, translucent, overlapping one another,
    /// with quads, a polygon and text in between, and some a point cannot draw like the quad
    /// (cut by the picture's edge, not round, below a pixel, beyond the driver's limit).
    /// </summary>
    private static (DrawList world, int rounds) Field(float maxPoint)
    {
        var list = new DrawList();
        int rounds = 0;
        void Add(DrawKind kind, float x, float y, float w, float h, float angle, Color c)
        {
            // Picture pixels from the top-left to the world (y up) seen by a camera at the picture's middle.
            list.Add(new DrawCommand { Kind = kind, Center = new Vector2(x, H - y), Size = new Vector2(w, h), Angle = angle, Color = c });
            if (kind is DrawKind.Circle or DrawKind.ShadedCircle or DrawKind.Particle) rounds++;
        }
        var kinds = new[] { DrawKind.ShadedCircle, DrawKind.Circle, DrawKind.Particle };
        Add(DrawKind.Box, W * 0.3f, H / 2f, W * 0.35f, H * 0.9f, 0, new Color(0.3f, 0.3f, 0.32f));
        float big = MathF.Min(maxPoint + 12f, H - 40f);
        Add(DrawKind.ShadedCircle, W * 0.7f, H / 2f, big, big, 0, new Color(0.2f, 0.5f, 0.25f));
        // Two runs long enough to go as points.
        for (int i = 0; i < 140; i++)
        {
            if (i == 70)
            {
                // Other kinds between two runs: each must cover the first half and lie under the second.
                Add(DrawKind.Box, W / 2f, H / 2f, W * 0.8f, 26, 12, new Color(0.9f, 0.2f, 0.2f, 0.85f));
                list.Add(new DrawCommand { Kind = DrawKind.Polygon, Points = [new(60, H - 40), new(200, H - 70), new(90, H - 150)], Color = new Color(0.95f, 0.85f, 0.1f) });
                list.Add(new DrawCommand { Kind = DrawKind.Text, Center = new Vector2(40, H - 250), Text = TextLayout.Build("88", 40, true, false, float.PositiveInfinity), Scale = 1, Color = new Color(1, 1, 1) });
            }
            float x = 34 + i % 14 * 30 + (i / 14 % 2) * 10, y = 34 + i / 14 * 30;
            float size = 10 + (i * 7 % 30);
            var c = new Color((i * 53 % 100) / 100f, (i * 29 % 100) / 100f, (i * 71 % 100) / 100f, i % 5 == 0 ? 0.6f : 1f);
            Add(kinds[i % 3], x, y, size, size, i * 37 % 360, c);
        }
        // A short run (drawn with raylib's quads), turned, after a quad.
        Add(DrawKind.Box, 260, 338, 150, 6, 0, new Color(0.1f, 0.1f, 0.1f));
        for (int i = 0; i < 5; i++) Add(DrawKind.ShadedCircle, 200 + i * 30, 338, 18, 18, 60 + i * 25, new Color(0.9f, 0.5f, 0.2f));
        // Cut by the picture's edges (centres inside and outside it).
        Add(DrawKind.ShadedCircle, 4, 100, 30, 30, 45, new Color(1, 0.6f, 0.2f));
        Add(DrawKind.ShadedCircle, W + 6, 200, 30, 30, 0, new Color(0.3f, 0.9f, 0.9f));
        Add(DrawKind.Circle, 240, -8, 26, 26, 0, new Color(0.9f, 0.9f, 0.3f));
        Add(DrawKind.Particle, 300, H - 5, 24, 24, 0, new Color(1, 1, 1));
        // Not round, and below a pixel (a driver may draw no point smaller than one).
        Add(DrawKind.ShadedCircle, 360, 300, 44, 24, 20, new Color(0.8f, 0.3f, 0.9f));
        for (int i = 0; i < 12; i++) Add(DrawKind.Particle, 110 + i * 7.3f, 312 + i % 3 * 3.4f, 0.6f, 0.6f, 0, new Color(1, 1, 1));
        return (list, rounds);
    }

    private static unsafe Texture ReadWindow(SceneRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Draw(new Rectangle(0, 0, W, H));
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new Texture(img.Width, img.Height, bytes, "window");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void Same(Texture expected, Texture actual, string name)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        int bad = 0, worst = 0;
        var first = new List<string>();
        var a = expected.Pixels;
        var b = actual.Pixels;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            if (d <= Tolerance || i % 4 == 3) continue;
            if (bad++ < 8) first.Add($"({i / 4 % expected.Width},{i / 4 / expected.Width}) {a[i]} vs {b[i]}");
            i += 3 - i % 4;
        }
        if (bad <= Strays) return;
        var kept = _folder + "-pictures";
        Directory.CreateDirectory(kept);
        File.WriteAllBytes(Path.Combine(kept, "quads.png"), expected.EncodePng());
        File.WriteAllBytes(Path.Combine(kept, name + ".png"), actual.EncodePng());
        Assert.Fail($"{name}: {bad} pixels differ by more than {Tolerance} (at most {Strays} may; worst {worst}), e.g. {string.Join(", ", first)}; pictures in {kept}");
    }
}
