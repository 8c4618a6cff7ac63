using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Game.Content;

/// <summary>
/// The game's content for the running engine: the level files from the read-only data folder,
/// their templates, and the game scene. Call once after the engine has started, then load
/// the game scene (build index 1).
/// </summary>
public static class GameContent
{
    public const int GameSceneIndex = 1;
    public const string GameSceneName = "Game";
    public const string LevelResourcePrefix = "Levels/";

    /// <summary>The levels that passed their checks at the last registration, in play order.</summary>
    public static IReadOnlyList<LevelData> Levels { get; private set; } = Array.Empty<LevelData>();
    public static IReadOnlyList<ObjectTemplate> LevelTemplates { get; private set; } = Array.Empty<ObjectTemplate>();

    /// <summary>Registers the shipped levels (folder "levels" of the read-only data folder) and the game scene.</summary>
    public static void Register() => Register(Path.Combine(App.ReadOnlyDataPath, LevelLibrary.FolderName));

    public static void Register(string levelsFolder)
    {
        var levels = LevelLibrary.LoadFolder(levelsFolder);
        var assets = new GameAssets();
        var ball = Prefabs.BallTemplate(assets);
        ResourceRegistry.Register("Prefabs/Ball", ball);
        var templates = new List<ObjectTemplate>();
        var scaled = new Dictionary<float, ObjectTemplate>();
        foreach (var level in levels)
        {
            // A level of thousands of balls may pour smaller ones; one template per size.
            float scale = level.Container.BallScale;
            var levelBall = ball;
            if (scale != 1f && !scaled.TryGetValue(scale, out levelBall))
                scaled[scale] = levelBall = Prefabs.BallTemplate(assets, scale);
            var t = LevelBuilder.Build(level, levelBall);
            templates.Add(t);
            ResourceRegistry.Register(LevelResourcePrefix + t.Name, t);
        }
        Levels = levels;
        LevelTemplates = templates;
        Log.Info($"levels ready: {templates.Count}");
        Scenes.Register(GameSceneIndex, GameSceneName, scene => GameScene.Build(scene, LevelTemplates, assets));
    }

    /// <summary>
    /// Starts the game in the running engine, the one way the program, the tests and the
    /// benchmarks all do it: registers the levels of <paramref name="levelsFolder"/> (default:
    /// the shipped ones), the game scene and the loading scene, starts the framework when asked,
    /// and loads the first scene: the loading screen (which starts the SDK and leads to the game
    /// scene) or, without it, the game scene at once, whose menu shows after its first frame.
    /// False, with nothing loaded, when no level file could be read (each refused file has been
    /// named in the log).
    /// </summary>
    public static bool Start(Runtime runtime, string? levelsFolder = null, bool startFramework = true, bool throughLoadingScreen = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (levelsFolder != null) Register(levelsFolder);
        else Register();
        if (Levels.Count == 0)
        {
            Log.Error("no level file could be read: the game cannot start");
            return false;
        }
        LoadingScene.Register();
        if (startFramework) StartFramework();
        runtime.LoadSceneNow(throughLoadingScreen ? LoadingScene.BuildIndex : GameSceneIndex);
        return true;
    }

    /// <summary>
    /// Starts the framework for the rest of the process: the "GameLoader" object, made when no
    /// object of that name exists, runs the framework start-up and raises its engine callbacks.
    /// Call before loading the first scene; the object is kept across scene loads.
    /// </summary>
    public static GameLoader StartFramework()
    {
        var existing = SceneObject.Find(GameLoaderName)?.GetComponent<GameLoader>();
        if (existing != null) return existing;
        return new SceneObject(GameLoaderName).AddComponent<GameLoader>();
    }

    public const string GameLoaderName = "GameLoader";

    /// <summary>
    /// Puts the game's process-wide state back as at process start: the game state, the hook
    /// and notification lists, the single instances, the haptics switch. For hosts that run
    /// several engines one after another in one process (tests, benchmarks).
    /// </summary>
    public static void ResetProcessState()
    {
        UIManager.gameState = UIManager.GameState.MENU;
        UIManager.setMenuDelegate.Clear();
        UIManager.setGameDelegate.Clear();
        UIManager.setLevelCompleteDelegate.Clear();
        UIManager.setGameoverDelegate.Clear();
        UIManager.setSettingsDelegate.Clear();
        UIManager.updateProgressBarDelegate.Clear();
        UIManager.onMenuSet.Clear();
        UIManager.onGameSet.Clear();
        UIManager.onLevelCompleteSet.Clear();
        UIManager.onGameoverSet.Clear();
        UIManager.onSettingsSet.Clear();
        UIManager.onNextLevelButtonPressed.Clear();
        UIManager.onRetryButtonPressed.Clear();
        LevelManager.onSecondPhaseStarted.Clear();
        LevelManager.instance = null;
        BallsParent.instance = null;
        PlusOneParticleSystem.instance = null;
        UIManager.instance = null;
        AudioSourceManager.instance = null;
        Taptic.tapticOn = true;
        UIManager.COINS = 0;
        Levels = Array.Empty<LevelData>();
        LevelTemplates = Array.Empty<ObjectTemplate>();
    }
}
