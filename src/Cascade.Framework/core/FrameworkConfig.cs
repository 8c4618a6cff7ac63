using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's settings: static values with built-in defaults that the game may change before
/// start-up. The two server addresses and the table key also take start-up overrides from the
/// environment (<see cref="FrameworkSettings"/>).
/// </summary>
public static class FrameworkConfig
{
    /// <summary>Built-in address of the makers' API server.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:8780/";

    /// <summary>Built-in address of the makers' static data server.</summary>
    public const string DefaultDataUrl = "http://127.0.0.1:8780/data/";

    /// <summary>Built-in key of the shipped config tables (low 8 bits used).</summary>
    public const int DefaultConfigKey = 0x5A;

    /// <summary>Framework version, written in the start-up log line.</summary>
    public static string Version = "1.0.7";

    /// <summary>Time-out in whole seconds of an HTTP request whose caller passes 0.</summary>
    public static int HttpTimeout = 5;

    /// <summary>
    /// Largest reply body an HTTP request keeps, and largest text a codec inflates, in bytes
    /// (64 MiB by default). A longer reply is a failure; a longer inflated text decodes to "".
    /// </summary>
    public static long MaxReplyBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Largest width and height, pixels, of a picture the image loader decodes (4096 by default); a
    /// larger one is refused, as an undecodable one is, before it takes any memory. 0 = no limit.
    /// </summary>
    public static int MaxPictureSize = 4096;

    /// <summary>API server base address, ending in "/"; request paths are appended to it as they are.</summary>
    public static string BaseUrl = FrameworkSettings.Address(FrameworkSettings.BaseUrlVariable, DefaultBaseUrl);

    /// <summary>Static data server base address, ending in "/".</summary>
    public static string DataUrl = FrameworkSettings.Address(FrameworkSettings.DataUrlVariable, DefaultDataUrl);

    /// <summary>Reference size for canvas scaling and the framework camera, in pixels.</summary>
    public static Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>Sorting order of the dialog canvas.</summary>
    public static int DialogSortingOrder = 99;

    /// <summary>Plane distance of the dialog canvas.</summary>
    public static int DialogPlaneDistance = 100;

    /// <summary>Sorting order of the alert canvas.</summary>
    public static int AlertSortingOrder = 999;

    /// <summary>Plane distance of the alert canvas.</summary>
    public static int AlertPlaneDistance = 100;

    /// <summary>Depth of the framework camera.</summary>
    public static int FMCameraDepth = 10;

    /// <summary>Resource path of the loading indicator template.</summary>
    public static string FMLoadingPanelPath = "Prefabs/CW_LoadingPanel";

    /// <summary>Resource path of the OK alert template; empty lets the alert manager choose by orientation.</summary>
    public static string FMAlertOKPath = "";

    /// <summary>Resource folder of localised pictures.</summary>
    public static string GameLanguageImagePath = "Textures/Language/";

    /// <summary>Resource folder of language texts.</summary>
    public static string GameLanguageTextPath = "Language/";

    /// <summary>
    /// Whether the language the game sets (<see cref="LanguageManager.SetLanguage"/>, a player's
    /// choice in a settings screen) is stored and used at the next start instead of the device's.
    /// Off by default: the texts follow the device.
    /// </summary>
    public static bool KeepLanguageChoice = false;

    /// <summary>Whether dialogs and alerts are drawn by the framework's own camera.</summary>
    public static bool UseFMCamera = false;

    /// <summary>Render mode of the dialog and alert canvases.</summary>
    public static CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Default key of config table deciphering; only its low 8 bits are used.</summary>
    public static int ConfigKey = FrameworkSettings.Key(FrameworkSettings.ConfigKeyVariable, DefaultConfigKey);
}
