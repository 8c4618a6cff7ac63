namespace Cascade.Engine;

public enum RuntimePlatform { Editor, Desktop, Android, IPhone, MiniGame }

public enum InternetReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>The application: pause and quit, platform, version and its folders.</summary>
public static class App
{
    /// <summary>True while the application is paused (window lost focus, phone in the background).</summary>
    public static bool IsPaused { get; internal set; }
    internal static bool QuitNotified { get; set; }

    /// <summary>Raised with true on pause and false on resume, after the components' pause hooks.</summary>
    public static HandlerList<Action<bool>> PauseHandlers { get; private set; } = new();
    /// <summary>Raised once before the application quits, after the components' quit hooks.</summary>
    public static HandlerList<Action> QuitHandlers { get; private set; } = new();

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public static bool IsEditor => Platform == RuntimePlatform.Editor;
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.cascade.game";
    public static string ProductName { get; set; } = "Cascade";
    /// <summary>System language name, e.g. "Chinese" or "English".</summary>
    public static string SystemLanguage { get; set; } = "Chinese";
    public static InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalArea;

    /// <summary>Writable folder that survives restarts (the runtime's data folder).</summary>
    public static string PersistentDataPath => Runtime.Current?.DataFolder ?? EngineSettings.DefaultDataFolder();
    /// <summary>Read-only folder of data shipped with the game.</summary>
    public static string ReadOnlyDataPath => Runtime.Current?.ReadOnlyFolder ?? AppContext.BaseDirectory;

    /// <summary>Asks the host to stop after this frame; the quit notification runs first.</summary>
    public static void Quit()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.QuitRequested = true;
    }

    internal static void ResetForRuntime()
    {
        IsPaused = false;
        QuitNotified = false;
        PauseHandlers = new();
        QuitHandlers = new();
    }
}

/// <summary>What the device reports of itself. Hosts may set these (the simulated phone does).</summary>
public static class DeviceInfo
{
    public static string Name { get; set; } = Environment.MachineName;
    public static string Model { get; set; } = "Desktop";
    public static string UniqueIdentifier { get; set; } = StableId();
    /// <summary>Operating-system description, e.g. "Android OS 10 / API-29 (...)".</summary>
    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string ProcessorType { get; set; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    public static int SystemMemoryMb { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static string GraphicsDeviceName { get; set; } = "Software";
    /// <summary>Local time-zone offset from UTC.</summary>
    public static TimeSpan TimeZoneOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
    /// <summary>Whether a vibrator exists; the default device vibration does nothing without one.</summary>
    public static bool HasVibrator { get; set; }
    /// <summary>Calls of the engine's default device vibration (the window shows them as a shake).</summary>
    public static int DefaultVibrations { get; private set; }
    public static event Action? Vibrated;

    /// <summary>The engine's default device vibration.</summary>
    public static void Vibrate()
    {
        DefaultVibrations++;
        Vibrated?.Invoke();
    }

    private static string StableId()
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + Environment.UserName));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}

/// <summary>Screen size in pixels (the window's drawable area, or the headless default 540 × 960).</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    public static float Dpi { get; set; } = 160;
}
