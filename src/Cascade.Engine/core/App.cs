namespace Cascade.Engine;

/// <summary>What kind of build runs the engine (<see cref="App.Platform"/>).</summary>
public enum RuntimePlatform
{
    /// <summary>The game editor's play mode.</summary>
    Editor,
    /// <summary>A desktop build (the default here).</summary>
    Desktop,
    /// <summary>An Android phone build.</summary>
    Android,
    /// <summary>An iOS build.</summary>
    IPhone,
    /// <summary>A mini-game host build.</summary>
    MiniGame,
}

/// <summary>How the device reaches the internet (<see cref="App.InternetReachability"/>).</summary>
public enum InternetReachability
{
    /// <summary>No connection.</summary>
    NotReachable,
    /// <summary>Through the mobile network.</summary>
    ViaCarrier,
    /// <summary>Through Wi-Fi or a cable.</summary>
    ViaLocalArea,
}

/// <summary>
/// The application: pause and quit (of the running engine: each engine has its own pause state
/// and handler lists), and the build's platform, version and folders.
/// </summary>
public static class App
{
    private static readonly AppState Idle = new();
    private static AppState S => Runtime.Current?.Application ?? Idle;

    /// <summary>True while the application is paused (window lost focus, phone in the background).</summary>
    public static bool IsPaused => S.IsPaused;

    /// <summary>Raised with true on pause and false on resume, after the components' pause hooks.</summary>
    public static HandlerList<Action<bool>> PauseHandlers => S.PauseHandlers;
    /// <summary>Raised once before the application quits, after the components' quit hooks.</summary>
    public static HandlerList<Action> QuitHandlers => S.QuitHandlers;

    /// <summary>The kind of build; the program or a host sets it (desktop by default).</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    /// <summary>True in the editor's play mode.</summary>
    public static bool IsEditor => Platform == RuntimePlatform.Editor;
    /// <summary>The game's version text.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The application's identifier, e.g. "com.cascade.game".</summary>
    public static string Identifier { get; set; } = "com.cascade.game";
    /// <summary>The product's name.</summary>
    public static string ProductName { get; set; } = "Cascade";
    /// <summary>
    /// The device's language as a <see cref="DeviceLanguage"/> member name, e.g. "ChineseSimplified"
    /// or "English". It starts as the desktop's locale says (<see cref="DeviceLanguages.FromLocale"/>:
    /// LC_ALL, LC_MESSAGES, LANG), "Chinese" when the locale names none; a game may set it (a
    /// language option) before the framework starts.
    /// </summary>
    public static string SystemLanguage { get; set; } = DeviceLanguages.FromLocale()?.ToString() ?? "Chinese";
    /// <summary>How the device reaches the internet; hosts may set it.</summary>
    public static InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalArea;

    /// <summary>Writable folder that survives restarts (the runtime's data folder).</summary>
    public static string PersistentDataPath => Runtime.Current?.DataFolder ?? EngineSettings.DefaultDataFolder();
    /// <summary>Read-only folder of data shipped with the game.</summary>
    public static string ReadOnlyDataPath => Runtime.Current?.ReadOnlyFolder ?? AppContext.BaseDirectory;

    /// <summary>
    /// From a quit hook or handler: hold the quit until <paramref name="done"/> holds, for at most
    /// <paramref name="seconds"/> of real time. Frames keep running meanwhile (replies of requests
    /// sent at the quit arrive then); outside the quit notification nothing happens.
    /// </summary>
    public static void WaitAtQuit(Func<bool> done, float seconds)
    {
        ArgumentNullException.ThrowIfNull(done);
        var state = Runtime.Current?.Application;
        if (state == null || !state.QuitNotified || !(seconds > 0)) return;
        state.QuitWaits.Add((done, TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>Asks the host to stop after this frame; the quit notification runs first.</summary>
    public static void Quit()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.QuitRequested = true;
    }
}

/// <summary>One engine's pause and quit state.</summary>
internal sealed class AppState
{
    public bool IsPaused;
    public bool QuitNotified;
    public readonly HandlerList<Action<bool>> PauseHandlers = new();
    public readonly HandlerList<Action> QuitHandlers = new();
    /// <summary>What the quit notification waits for, each with its limit (<see cref="App.WaitAtQuit"/>).</summary>
    public readonly List<(Func<bool> Done, TimeSpan Limit)> QuitWaits = new();
}

/// <summary>What the device reports of itself. Hosts may set these (the simulated phone does).</summary>
public static class DeviceInfo
{
    /// <summary>The device's name (the machine's, by default).</summary>
    public static string Name { get; set; } = Environment.MachineName;
    /// <summary>The device's model.</summary>
    public static string Model { get; set; } = "Desktop";
    /// <summary>An identifier of this device and user, stable across starts.</summary>
    // Worked out when first read: the hash loads the system's cryptography library (about 5 MB
    // resident), which a run that never asks for the id goes without.
    public static string UniqueIdentifier
    {
        get => _uniqueIdentifier ??= StableId();
        set => _uniqueIdentifier = value;
    }
    /// <summary>Operating-system description, e.g. "Android OS 10 / API-29 (...)".</summary>
    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    /// <summary>The processor's architecture.</summary>
    public static string ProcessorType { get; set; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    /// <summary>Logical processors.</summary>
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    /// <summary>Memory the process may use, in MiB.</summary>
    public static int SystemMemoryMb { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>The graphics device (a window's host sets it from the driver's renderer string).</summary>
    public static string GraphicsDeviceName { get; set; } = "Software";
    /// <summary>Who makes the graphics device or its driver; empty when not known.</summary>
    public static string GraphicsDeviceVendor { get; set; } = "";
    /// <summary>The graphics interface in use, e.g. "OpenGL"; empty without a window.</summary>
    public static string GraphicsDeviceType { get; set; } = "";
    /// <summary>The graphics interface's and driver's version text, e.g. "OpenGL 4.5 (Core Profile) Mesa 22.3.6"; empty without a window.</summary>
    public static string GraphicsDeviceVersion { get; set; } = "";
    /// <summary>Graphics memory in megabytes; 0 when the driver does not say.</summary>
    public static int GraphicsMemorySize { get; set; }
    /// <summary>Local time-zone offset from UTC.</summary>
    public static TimeSpan TimeZoneOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now);
    /// <summary>Whether a vibrator exists; the default device vibration does nothing without one.</summary>
    public static bool HasVibrator { get; set; }
    /// <summary>Calls of the engine's default device vibration (the window shows them as a shake).</summary>
    public static int DefaultVibrations { get; private set; }
    /// <summary>Raised by every default device vibration.</summary>
    public static event Action? Vibrated;

    /// <summary>The engine's default device vibration.</summary>
    public static void Vibrate()
    {
        DefaultVibrations++;
        Vibrated?.Invoke();
    }

    private static string? _uniqueIdentifier;

    private static string StableId()
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + Environment.UserName));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}

/// <summary>
/// Screen size of the running engine in pixels (the window's drawable area, or the size its host
/// was given; headless default 540 × 960). With no engine running it reads as the default.
/// </summary>
public static class Screen
{
    private static readonly ScreenState Idle = new();
    private static ScreenState S => Runtime.Current?.Display ?? Idle;

    /// <summary>Width in pixels.</summary>
    public static int Width
    {
        get => S.Width;
        set => S.Width = value;
    }

    /// <summary>Height in pixels.</summary>
    public static int Height
    {
        get => S.Height;
        set => S.Height = value;
    }

    /// <summary>Dots per inch (default 160).</summary>
    public static float Dpi
    {
        get => S.Dpi;
        set => S.Dpi = value;
    }
}

internal sealed class ScreenState
{
    public int Width = 540, Height = 960;
    public float Dpi = 160;
}
