using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// The game scene: camera, a sky that follows it, the balls parent, the level manager with the
/// level templates, the "+1" particle holder, the palettes, the sound hub, the next-level and
/// celebration managers and the five screens.
/// </summary>
public static class GameScene
{
    /// <summary>Half the view height, metres: a portrait view about 10 m wide and 18 m high.</summary>
    public const float CameraSize = 9f;
    public static readonly Vector3 CameraStart = new(0, 0, -10);
    /// <summary>Used when a level names no position of its own (every shipped level does).</summary>
    public static readonly Vector3 DefaultSecondPhasePosition = new(0, -14, -10);

    // Pictures are drawn once per process, not at every reload.
    private static readonly ScreenKit Kit = GameScreens.NewKit();

    public static void Build(Scene scene, IReadOnlyList<ObjectTemplate> levels, GameAssets assets)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = CameraStart;
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = GameAssets.SkyBottom;

        BuildSky(cameraObject.Transform);

        new SceneObject("Balls").AddComponent<BallsParent>();

        var managerObject = new SceneObject("LevelManager");
        var manager = managerObject.AddComponent<LevelManager>();
        manager.cameraTransform = cameraObject.Transform;
        manager.cameraSecondPhasePosition = DefaultSecondPhasePosition;
        manager.levelTemplates = levels.ToArray();
        managerObject.AddComponent<LevelProgress>();

        var plusOne = new SceneObject("PlusOneParticles");
        var effectObject = new SceneObject("Effect", plusOne.Transform);
        var effect = effectObject.AddComponent<ParticleEffect>();
        effect.Color = new Color(1f, 0.95f, 0.4f);
        effect.Count = 6;
        effect.Lifetime = 0.6f;
        effect.Speed = 1.5f;
        effect.StartSize = 0.18f;
        effect.Gravity = new Vector2(0, 1f);
        plusOne.AddComponent<PlusOneParticleSystem>().plusOneParticleSystem = effect;

        var palettes = new SceneObject("Palettes");
        palettes.AddComponent<PaletteElement>().colorPalette = assets.BallPalette;

        // The level loop around the level: sound, next level and restart, celebration, screens.
        GameSounds.BuildManager(assets.PopClip, assets.PadClip);
        var gameManager = new SceneObject("GameManager").AddComponent<GameManager>();

        var ui = GameScreens.Build(gameManager, Kit);
        // The celebration is drawn on the level-complete screen, above its shade.
        new SceneObject("EffectsManager").AddComponent<EffectsManager>().levelCompleteParticles = GameScreens.Confetti(ui);
    }

    /// <summary>A gradient of bands behind everything, larger than the view, kept on the camera.</summary>
    private static void BuildSky(Transform camera)
    {
        var sky = new SceneObject("Sky");
        sky.Transform.Position = camera.Position;
        sky.AddComponent<Sky>().target = camera;
        const int bands = 36;
        float height = 2 * CameraSize + 4f;
        float bandHeight = height / bands;
        for (int i = 0; i < bands; i++)
        {
            var band = new SceneObject("SkyBand" + i, sky.Transform);
            float y = height / 2 - bandHeight * (i + 0.5f);
            band.Transform.LocalPosition = new Vector3(0, y, 10);
            var look = band.AddComponent<ShapeRenderer>();
            look.Shape = ShapeKind.Box;
            look.Size = new Vector2(CameraSize * 2f, bandHeight + 0.02f);
            var m = new Material("Sky" + i);
            m.SetColor("_BaseColor", Color.Lerp(GameAssets.SkyTop, GameAssets.SkyBottom, i / (float)(bands - 1)));
            look.SharedMaterial = m;
            look.SortingOrder = -100;
        }
    }
}
