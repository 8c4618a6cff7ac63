/*
 * Builds the demo scene entirely in code. Program calls Register and then loads the scene by its
 * BuildIndex. Build lays out the camera, the peg field, the ramps and the wedges, then puts a
 * CatchCounter on the field's strip and a BallSpawner on its balls object. Both go to BuildScreen,
 * which gives the counter its label and lets the restart button drive the two together. The
 * screen's captions come from GameLanguage, so the language texts have to be registered before the
 * scene is built, as Program does.
 */
using System.Globalization;
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade;

/// <summary>
/// A small scene that shows the engine at work: balls pour from the top, bounce through a field
/// of pegs and fall through a strip that counts them; a screen on top shows the level caption,
/// a half-filled progress bar and a notice.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Register and Program's LoadSceneNow call both use this constant, so the number registered
    /// and the number loaded stay the same.
    /// </summary>
    public const int BuildIndex = 0;
    public const string Name = "Demo";

    /// <summary>Every character the demo's texts use, for the window's glyph atlas.</summary>
    public const string Texts = "关卡 1视频播放失败重新开始已接住个球Cascade 0123456789x";

    public static void Register() => Scenes.Register(BuildIndex, Name, Build);

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.Background = new Color(0.55f, 0.78f, 0.95f);

        var pegMaterial = new Material("Peg");
        pegMaterial.SetColor(Material.BaseColor, new Color(0.2f, 0.25f, 0.4f));
        var field = BallsThroughPegs.Build(PegField.Demo, pegLook: pegMaterial, wallLook: pegMaterial);
        var floorMaterial = new Material("Floor");
        floorMaterial.SetColor(Material.BaseColor, new Color(0.93f, 0.55f, 0.25f));
        var ramp = Wall("Ramp", new Vector2(-2.65f, -5.5f), new Vector2(4.0f, 0.3f), floorMaterial);
        // The two ramps mirror each other about x = 0. Tilted by 12 degrees, a half length of 2
        // reaches about 1.96 sideways, so the inner ends stop near x = -0.69 and 0.69 and leave a
        // gap of roughly 1.4 between them.
        ramp.Transform.Angle = -12f;
        var ramp2 = Wall("Ramp 2", new Vector2(2.65f, -5.5f), new Vector2(4.0f, 0.3f), floorMaterial);
        ramp2.Transform.Angle = 12f;

        // Two wedges that split the stream above the ramps.
        foreach (float x in new[] { -2.2f, 2.2f })
        {
            var wedge = new SceneObject("Wedge");
            wedge.Transform.Position = new Vector3(x, -3.9f, 0);
            // Corners relative to the wedge's own position: with the object at y = -3.9 the base
            // lies at -4.15 and the tip at -3.55. The renderer and the collider take the same
            // array, so the outline drawn is the one balls hit.
            var points = new[] { new Vector2(-0.45f, -0.25f), new Vector2(0.45f, -0.25f), new Vector2(0, 0.35f) };
            var shape = wedge.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Polygon;
            shape.Points = points;
            shape.SharedMaterial = floorMaterial;
            wedge.AddComponent<PolygonCollider>().Points = points;
        }

        // The strip counts the balls through it, like a gate.
        var strip = field.Strip;
        var stripShape = strip.AddComponent<ShapeRenderer>();
        stripShape.Shape = ShapeKind.Box;
        // Taken from the same PegField.Demo that built the field, so the drawn box follows the
        // strip when that layout changes.
        stripShape.Size = PegField.Demo.StripSize;
        stripShape.Material.SetColor(Material.BaseColor, new Color(0.3f, 0.85f, 0.45f, 0.55f));
        var effect = strip.AddComponent<ParticleEffect>();
        effect.Color = new Color(1f, 0.95f, 0.45f);
        effect.Count = 4;
        effect.Lifetime = 0.5f;
        effect.Speed = 2f;
        effect.StartSize = 0.16f;
        effect.Gravity = new Vector2(0, 3f);
        var counter = strip.AddComponent<CatchCounter>();
        counter.Burst = effect;

        var title = new SceneObject("Title");
        title.Transform.Position = new Vector3(0, 5.6f, 0);
        var titleLabel = title.AddComponent<WorldLabel>();
        titleLabel.Text = "Cascade x2";
        titleLabel.FontSize = 0.9f;
        titleLabel.Bold = true;
        titleLabel.Color = new Color(0.12f, 0.16f, 0.3f);
        titleLabel.SortingOrder = 5;

        var spawner = field.Balls.AddComponent<BallSpawner>();

        BuildScreen(counter, spawner);
    }

    /// <summary>
    /// Gives the drawn box and its collider one size, and returns the object so that the caller can
    /// tilt both at once through the transform.
    /// </summary>
    private static SceneObject Wall(string name, Vector2 at, Vector2 size, Material m)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(at, 0);
        var r = wall.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.Box;
        r.Size = size;
        r.SharedMaterial = m;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    private static void BuildScreen(CatchCounter counter, BallSpawner spawner)
    {
        var kit = new ScreenKit(ScreenKit.PortraitReference, matchWidthOrHeight: 0);
        var canvasObject = kit.Canvas("Screen", sortingOrder: 10);

        // Top bar: level caption and a progress bar half full.
        var bar = kit.Place(canvasObject, "Top bar", new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 230)));
        kit.Image(bar, new Color(1, 1, 1, 0.82f));
        // The anchors cover the upper half of the bar, 115 of its 230 units. The progress track
        // below takes 40 to 84 from the bottom edge, so caption and track don't overlap.
        var level = kit.Place(bar, "Level", new Placement(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero));
        var levelText = level.AddComponent<TextLabel>();
        levelText.Text = "<b>" + string.Format(CultureInfo.InvariantCulture, GameLanguage.Text(GameLanguage.Level), 1) + "</b>";
        levelText.FontSize = 76;
        levelText.Alignment = TextAlign.Center;
        levelText.Color = new Color(0.12f, 0.16f, 0.3f);

        var track = kit.Place(bar, "Progress", Placement.At(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(760, 44)));
        kit.Image(track, new Color(0.8f, 0.84f, 0.9f));
        var fill = kit.Stretch(track, "Fill");
        kit.Image(fill, Color.White, Sprite.FromTexture(Stripes())).FillAmount = 0.5f;

        // Caught counter, bottom left.
        var count = kit.Place(canvasObject, "Caught", Placement.At(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(600, 80)));
        var countText = count.AddComponent<TextLabel>();
        countText.FontSize = 54;
        countText.Color = Color.White;
        // The label can only be handed over here, because Build creates the counter before the
        // screen exists.
        counter.Label = countText;

        // A notice the way the publisher's toasts look.
        var toast = kit.Place(canvasObject, "Toast", new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(600, 110));
        kit.Image(toast, new Color(0, 0, 0, 0.7f));
        var toastText = kit.Stretch(toast, "MessgaeText").AddComponent<TextLabel>();
        toastText.Text = GameLanguage.Text("demo_video_failed");
        toastText.FontSize = 56;
        toastText.Color = Color.White;
        toastText.Alignment = TextAlign.Center;
        // Measured after the text and font size are set, since the width depends on both. It
        // replaces the 600 given above: a text 300 wide gives 420 and is raised to 500, while one
        // 480 wide gives 600.
        toast.GetComponent<LayoutRect>()!.SetWidth(Math.Max(500, toastText.PreferredWidth + 120));

        // A button that starts over.
        var button = kit.Place(canvasObject, "Restart", Placement.At(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 30), new Vector2(300, 100)));
        kit.Image(button, new Color(0.95f, 0.45f, 0.3f));
        var caption = kit.Stretch(button, "Text").AddComponent<TextLabel>();
        caption.Text = GameLanguage.Text("demo_restart");
        caption.FontSize = 50;
        caption.Alignment = TextAlign.Center;
        caption.Color = Color.White;
        // The handler captures this build's spawner and counter and restarts them in place,
        // without loading the scene again.
        kit.Button(button, () =>
        {
            spawner.Restart();
            counter.Reset();
        });
    }

    /// <summary>A striped picture for the progress bar, made in code.</summary>
    private static Texture Stripes()
    {
        // Diagonal bands four pixels wide: x + y from 0 to 3 gives the lighter green, 4 to 7 the
        // darker, and 8 starts over. Both 64 and 8 are multiples of that period of 8, so the
        // pattern meets itself at opposite edges; another size could break that.
        var t = new Texture(64, 8, "stripes");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x + y) / 4) % 2 == 0 ? new Color(0.3f, 0.78f, 0.4f) : new Color(0.24f, 0.66f, 0.33f));
        return t;
    }
}
