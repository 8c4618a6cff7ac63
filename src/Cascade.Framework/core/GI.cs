using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's service locator. The first use of any accessor (or of <see cref="Init"/>)
/// runs the framework start-up once: every manager is created, in a fixed order, between the
/// lines "OVFramework Init Start Version: …" and "OVFramework Init Completed". Each accessor
/// then returns the single instance its manager keeps. Main thread only.
/// </summary>
public static class GI
{
    private enum StartUp { NotRun, Running, Done }

    private static StartUp _startUp;

    /// <summary>Stepped routines on the framework's host object, and <c>Delay(seconds, callback)</c>, the one-shot timer.</summary>
    public static RoutineManager Routine => Started(static () => RoutineManager.Instance);
    /// <summary>Repeating and one-shot timers.</summary>
    public static TimerManager Timer => Started(static () => TimerManager.Instance);
    /// <summary>The framework's scene loading (and the splash screen's stop).</summary>
    public static SceneManager SceneManager => Started(static () => Framework.SceneManager.Instance);
    /// <summary>The HTTP client: requests run as stepped routines, replies and failures come back on the main thread.</summary>
    public static HttpManager Http => Started(static () => HttpManager.Instance);
    /// <summary>The audio manager; none until <see cref="Init"/> has made it.</summary>
    public static AudioManager? Audio => AudioMgr;
    /// <summary>The audio manager; none until <see cref="Init"/> has made it.</summary>
    public static AudioManager? AudioMgr => Started(static () => AudioManager.Instance);
    /// <summary>The framework camera; its manager is made on the first call when the start-up did not make it.</summary>
    public static Camera? Camera => Started(static () => CameraManager.Instance.FMCamera);
    /// <summary>Toasts, message boxes and the loading indicator (the same instance as <see cref="AlertMgr"/>).</summary>
    public static AlertManager Alert => AlertMgr;
    /// <summary>Toasts, message boxes and the loading indicator.</summary>
    public static AlertManager AlertMgr => Started(static () => AlertManager.Instance);
    /// <summary>Modal screens by resource path, one per path, optionally queued.</summary>
    public static DialogManager DialogMgr => Started(static () => DialogManager.Instance);
    /// <summary>Texts and pictures by key in the current language ("Language/…" text resources of the game, the SDK's own).</summary>
    public static LanguageManager Language => Started(static () => LanguageManager.Instance);
    /// <summary>Pools of scene objects made from templates.</summary>
    public static ISceneObjectPoolManager PoolMgr => Started(static () => SceneObjectPoolManager.Instance);
    /// <summary>Sprites by atlas and name.</summary>
    public static ISpriteManager Sprite => Started(static () => SpriteManager.Instance);
    /// <summary>Config tables read from text resources into records.</summary>
    public static ConfigReader Config => Started(static () => ConfigReader.Instance);
    /// <summary>Web files and remote pictures, with their memory and disk caches.</summary>
    public static AssetsManager Assets => Started(static () => AssetsManager.Instance);

    /// <summary>Runs the start-up if it has not run, then makes a new "AudioManager" object (the first one made stays the audio instance).</summary>
    public static void Init()
    {
        EnsureStarted();
        new SceneObject("AudioManager").AddComponent<AudioManager>();
    }

    private static T Started<T>(Func<T> instance)
    {
        EnsureStarted();
        return instance();
    }

    /// <summary>The framework start-up; a manager reached directly before it is found existing and kept.</summary>
    internal static void EnsureStarted()
    {
        if (_startUp != StartUp.NotRun)
            return;
        _startUp = StartUp.Running;
        try
        {
            Utility.Debug.LogFM("OVFramework Init Start Version: " + FrameworkConfig.Version);
            _ = RoutineManager.Instance;
            _ = TimerManager.Instance;
            _ = Framework.SceneManager.Instance;
            _ = HttpManager.Instance;
            if (FrameworkConfig.UseFMCamera)
                _ = CameraManager.Instance;
            _ = DialogManager.Instance;
            _ = AlertManager.Instance;
            _ = LanguageManager.Instance;
            _ = SceneObjectPoolManager.Instance;
            _ = SpriteManager.Instance;
            _ = ConfigReader.Instance;
            _ = AssetsManager.Instance;
            Utility.Debug.LogFM("OVFramework Init Completed");
            _startUp = StartUp.Done;
        }
        catch
        {
            // Without an engine nothing can be made: the next use tries again.
            _startUp = StartUp.NotRun;
            throw;
        }
    }

    /// <summary>Puts the framework back as at process start: start-up not run, no manager made (tests). Its settings are the game's and stay.</summary>
    internal static void ResetForTests()
    {
        _startUp = StartUp.NotRun;
        GameLoader.ResetRaiser();
        RoutineManager.ResetInstance();
        TimerManager.ResetInstance();
        Framework.SceneManager.ResetInstance();
        HttpManager.ResetInstance();
        CameraManager.ResetInstance();
        DialogManager.ResetInstance();
        AlertManager.ResetInstance();
        LanguageManager.ResetInstance();
        SceneObjectPoolManager.ResetInstance();
        SpriteManager.ResetInstance();
        ConfigReader.ResetInstance();
        AssetsManager.ResetInstance();
        AudioManager.ResetInstance();
    }
}
