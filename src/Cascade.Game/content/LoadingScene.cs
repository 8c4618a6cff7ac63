using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// The first scene of the build (index 0): the game's name, a loading bar and its percentage,
/// driven by <see cref="Loading"/>, which starts the SDK and leads on to the game scene.
/// </summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;
    public const string Name = "Loading";

    private static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    private static readonly Color Calm = new(0.28f, 0.55f, 0.92f);
    private static readonly Color Good = new(0.27f, 0.74f, 0.42f);

    /// <summary>Registers the scene; <paramref name="startFill"/> is the bar's fill as the scene sets it.</summary>
    public static void Register(float startFill = 0f) => Scenes.Register(BuildIndex, Name, _ => Build(startFill));

    public static Loading Build(float startFill = 0f)
    {
        GameLanguage.EnsureRegistered();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Background = GameAssets.SkyBottom;

        var kit = GameScreens.NewKit();
        var canvas = kit.Canvas("LoadingCanvas", sortingOrder: 10);

        var card = kit.Place(canvas, "TitleCard", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(440, 150));
        kit.RoundedImage(card, new Color(1, 1, 1, 0.78f), 40, blocksPointer: false);
        GameLanguage.Bind(kit.Label(kit.Place(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(420, 90)), "", 64, Ink, bold: true).Owner, GameLanguage.Title);
        GameLanguage.Bind(kit.Label(kit.Place(card, "Subtitle", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(420, 40)), "", 26, Calm, bold: true).Owner, GameLanguage.Subtitle);

        var bar = kit.Place(canvas, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(360, 28));
        kit.RoundedImage(bar, new Color(1, 1, 1, 0.6f), 14, blocksPointer: false);
        var fill = kit.Image(kit.Stretch(bar, "Fill"), Good, kit.Art.Rounded(360, 28, 14), blocksPointer: false);
        fill.FillAmount = startFill;

        var percent = kit.Place(canvas, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, -92), new Vector2(200, 48));
        var text = kit.Label(percent, "0%", 32, Ink, bold: true);

        var loading = new SceneObject("Loading").AddComponent<Loading>();
        loading.loadingImage = fill;
        loading.loadingText = text;
        return loading;
    }
}
