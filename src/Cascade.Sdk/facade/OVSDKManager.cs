using System.Globalization;
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The SDK's working layer behind <see cref="OV"/>: it creates the SDK's scene object, picks the
/// platform implementation, runs the start-up chain (online data → privacy → real name → cloud
/// archive → end), keeps the launch and login counters, and passes the game's ad requests
/// through their build switches and the platform's online switches. One per process, created
/// at first use, never destroyed. Main thread only.
/// </summary>
public sealed partial class OVSDKManager
{
    /// <summary>The SDK's scene object, made by the first <see cref="Init"/> and kept across scene loads.</summary>
    public const string SdkObjectName = "OrvikSDK";
    /// <summary>The framework's start-up object; <see cref="Init"/> makes it when no object of that name exists.</summary>
    public const string GameLoaderObjectName = "GameLoader";
    /// <summary>Preference key of the first launch's local time (written once).</summary>
    public const string FirstLaunchKey = "FirstLaunchGameTime";
    /// <summary>Preference key of the latest launch's local time.</summary>
    public const string LastLaunchKey = "LastLaunchGameTime";
    /// <summary>Text resource whose JSON (<c>isLog</c>, <c>abroad</c>) overrides <see cref="SDKConfig.IsLog"/> and <see cref="SDKConfig.IsAbroad"/>.</summary>
    public const string BuildParameterPath = "BuildParameter";

    private static OVSDKManager? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static OVSDKManager Instance => _instance ??= new OVSDKManager();

    /// <summary>When the latest reward video was asked for (local time).</summary>
    public DateTime StartShowRewardAdTime = DateTime.Now;

    /// <summary>When the SDK was last started (local time).</summary>
    public DateTime LaunchGameTime = DateTime.Now;

    /// <summary>The platform implementation.</summary>
    public OVSDKBase? _SDK;

    #pragma warning disable IDE1006 // the system's own name
    private OVFileBase? _File;
    #pragma warning restore IDE1006

    /// <summary>Successful banner requests since the last hide.</summary>
    private int _showBanner;

    private BuildParameter? _buildParameter;

    private static StoragerManager Storage => StoragerManager.Instance;

    /// <summary>Where the start-up chain is; it changes before the event that tells of it is raised.</summary>
    public SDKInitState InitState { get; private set; }

    /// <summary>True once the start-up chain has completed (<see cref="SDKEvent.InitComplete"/> was raised).</summary>
    public bool IsInitComplete => InitState == SDKInitState.Complete;

    /// <summary>True once the start-up chain has ended: completed, or stopped without online data or by refused privacy.</summary>
    public bool IsInitEnded => InitState is SDKInitState.Complete or SDKInitState.OnlineDataFail or SDKInitState.PrivacyRefused;

    /// <summary>
    /// A wait for a stepped routine: done when the start-up chain has ended or after
    /// <paramref name="maxSeconds"/> of unscaled game time, whichever comes first. A loading
    /// scene yields it to hold the game scene back until keyed storage and a restored archive
    /// are in place, without waiting for ever on a slow network.
    /// </summary>
    public SDKInitWait WaitForInit(float maxSeconds) => new(this, maxSeconds);

    // ---- start-up ----

    /// <summary>
    /// Starts the SDK: the framework's start-up object and server time (once), the launch times,
    /// then, the first time only, the SDK object, the log switch and the platform with its
    /// start-up chain. A second call only records the launch again.
    /// </summary>
    /// <remarks>
    /// Call it once, on the first frame of the first scene, after setting <see cref="SDKConfig"/>
    /// and the platform's configuration; it does not wait for the chain. Logs
    /// "OVSDKManager.Init version = … GameName:…" and, when the chain completes,
    /// "OVSDKManager.InitEnd.times N" and raises <see cref="SDKEvent.InitComplete"/>. Online data that
    /// cannot be fetched, on a platform that needs them, log "InitOnlineData.fail …", raise
    /// <see cref="SDKEvent.GetOnlineDataFail"/> and end the chain; privacy refused twice ends it in
    /// the platform's <c>QuitGame</c>. Nothing is thrown.
    /// </remarks>
    public void Init()
    {
        if (SceneObject.Find(GameLoaderObjectName) == null)
        {
            StartFramework();
            ServerTime.Instance.Init();
        }
        var now = DateTime.Now;
        if (Prefs.GetString(FirstLaunchKey, "").Length == 0)
            Prefs.SetString(FirstLaunchKey, LaunchText(now));
        Prefs.SetString(LastLaunchKey, LaunchText(now));
        LaunchGameTime = now;

        if (SceneObject.Find(SdkObjectName) != null)
            return;
        SDKTrace.WatchRequests();
        var sdkObject = new SceneObject(SdkObjectName);
        Log("OVSDKManager.Init version = " + SDKConfig.Version + " GameName:" + SDKConfig.GameName);
        Engine.Log.Enabled = IsLog();
        InitSDK(sdkObject);
    }

    private void InitSDK(SceneObject sdkObject)
    {
        InitState = SDKInitState.Running;
        _SDK = AndroidImplementation != null && typeof(OVAndroid).IsAssignableFrom(AndroidImplementation)
            ? sdkObject.AddComponent(AndroidImplementation) as OVSDKBase
            : sdkObject.AddComponent<OVAndroid>();
        if (SDKConfig.AddEditorComponent)
        {
            SceneObject.Destroy(_SDK);
            _SDK = sdkObject.AddComponent(EditorImplementation ?? typeof(OVEditor)) as OVSDKBase;
        }
        _SDK!.Init();
        // The cloud archives attach themselves to keyed storage when first made.
        (Storage.Archives ?? ArchivesManager.Instance).Init();
        InitOnlineData();
    }

    /// <summary>The implementation the editor switch adds: <see cref="OVEditor"/> unless a test puts another.</summary>
    public static Type? EditorImplementation;

    /// <summary>
    /// The Android implementation start-up adds: <see cref="OVAndroid"/> unless the host program
    /// puts a subclass of it here before <see cref="Init"/> (a simulated phone with settings of its
    /// own); a type that is not one is ignored.
    /// </summary>
    public static Type? AndroidImplementation;

    private void InitOnlineData()
    {
        var sdk = _SDK!;
        if (!sdk.IsUseOnlineData())
        {
            InitPrivacy();
            return;
        }
        sdk.GetOnLineData(InitPrivacy, msg =>
        {
            if (sdk.IsEnterGameNoData())
            {
                InitPrivacy();
                return;
            }
            Log("InitOnlineData.fail " + msg);
            InitState = SDKInitState.OnlineDataFail;
            SDKEvent.GetOnlineDataFail.Raise(msg);
        });
    }

    private void InitPrivacy()
    {
        if (!_SDK!.IsPrivacy())
        {
            InitRealName();
            return;
        }
        ShowPrivacy(agreed =>
        {
            if (agreed)
                InitRealName();
            else
            {
                InitState = SDKInitState.PrivacyRefused;
                _SDK!.QuitGame();
            }
        });
    }

    private void InitRealName()
    {
        if (!_SDK!.IsRealName())
        {
            InitArchive();
            return;
        }
        ShowRealName(InitArchive);
    }

    private void InitArchive()
    {
        if (!_SDK!.IsArchive())
        {
            InitEnd();
            return;
        }
        var archives = Storage.Archives;
        if (archives == null)
        {
            Log("OVSDKManager.InitArchive.error no cloud archives");
            InitEnd();
            return;
        }
        archives.GetOnlineData((_, _) => InitEnd());
    }

    private void InitEnd()
    {
        InitState = SDKInitState.Complete;
        SDKEvent.InitComplete.Raise();
        var times = Storage.GetInt(Storage.ov_login_times);
        Storage.SetInt(Storage.ov_login_times, times + 1);
        var lastDay = Storage.GetString(Storage.ov_cur_login_date);
        var days = Storage.GetInt(Storage.ov_login_days);
        var today = Now().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (lastDay != today)
        {
            Storage.SetInt(Storage.ov_login_days, days + 1);
            Storage.SetString(Storage.ov_cur_login_date, today);
        }
        Log("OVSDKManager.InitEnd.times " + times);
        ShowAutoInters();
    }

    /// <summary>One interstitial a while after start-up, as the online configuration's <c>gameStartSpot</c> says; not counted.</summary>
    private void ShowAutoInters()
    {
        var spot = _SDK?.GetGameConfig()?.gameStartSpot;
        if (spot == null)
            return;
        int open, delay;
        if (IsNewUserUUID())
            (open, delay) = (spot.newOpen, spot.newTime);
        else
            (open, delay) = (spot.oldOpen, spot.oldTime);
        if (open == 0)
            return;
        RoutineManager.Instance.Delay(delay, () => _SDK?.ShowInters(null, ""));
    }

    // ---- the facade's other answers ----

    /// <summary>The platform implementation (as <see cref="OV.SDK"/>); none before <see cref="Init"/>.</summary>
    public OVSDKBase? GetSDK() => _SDK;

    /// <summary>The platform's file utility, fetched once.</summary>
    public OVFileBase GetFile() => _File ??= _SDK?.GetFile() ?? new OVFileBase();

    /// <summary>The SDK's clock: server time.</summary>
    public DateTime Now() => ServerTime.Instance.Now();

    /// <summary>The build's "abroad" switch: the "BuildParameter" resource's <c>abroad</c> is 1, else <see cref="SDKConfig.IsAbroad"/>.</summary>
    public bool IsAbroad() => GetBuildParameter() is { } p ? p.abroad == 1 : SDKConfig.IsAbroad;

    /// <summary>Whether the engine's log output is on: the "BuildParameter" resource's <c>isLog</c> is 1, else <see cref="SDKConfig.IsLog"/>.</summary>
    public bool IsLog() => GetBuildParameter() is { } p ? p.isLog == 1 : SDKConfig.IsLog;

    /// <summary>The build parameters from the text resource "BuildParameter", read once; none while there is none.</summary>
    public BuildParameter? GetBuildParameter()
    {
        if (_buildParameter != null)
            return _buildParameter;
        var text = ResourceRegistry.Load<TextAsset>(BuildParameterPath);
        if (text == null)
            return null;
        _buildParameter = SdkJson.Read<BuildParameter>(text.Text);
        if (_buildParameter == null)
            Log("OVSDKManager.GetBuildParameter.error the resource is not a JSON object");
        return _buildParameter;
    }

    /// <summary>Stores the level the game is at and its mode ("ov_cur_level", "ov_cur_level_model"); <c>DataAnalytics.GameStart</c> calls it.</summary>
    public void SetLevel(int level, string model)
    {
        Prefs.SetInt(Storage.ov_cur_level, level);
        Prefs.SetString(Storage.ov_cur_level_model, model ?? "");
    }

    /// <summary>The level last given to <see cref="SetLevel"/>; 1 before any.</summary>
    public int GetCurLevel() => Prefs.GetInt(Storage.ov_cur_level, 1);

    /// <summary>The mode last given to <see cref="SetLevel"/>; empty before any.</summary>
    public string GetLevelModel() => Prefs.GetString(Storage.ov_cur_level_model, "");

    /// <summary>
    /// Saves a picture to the device's album through the platform. Without a texture <paramref name="fail"/>
    /// gets "texture is null" at once; the platform reports its own failures to <paramref name="fail"/>.
    /// </summary>
    public void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        if (texture == null)
        {
            fail?.Invoke("texture is null");
            return;
        }
        _SDK?.SaveImageToAlbum(texture, suc, fail);
    }

    /// <summary>Local time since the first launch; about zero when that is not known.</summary>
    public TimeSpan GetTimeFromFirstLaunchToNow()
    {
        var now = DateTime.Now;
        return ParseLaunch(Prefs.GetString(FirstLaunchKey, "")) is { } first ? now - first : TimeSpan.Zero;
    }

    /// <summary>Whether the online new-player rule still counts this player as new (hours since the first launch).</summary>
    public bool IsNewUser()
    {
        var rule = _SDK?.GetGameConfig()?.user_ad_rule;
        return rule != null && GetTimeFromFirstLaunchToNow().TotalHours < rule.new_user_ad_time;
    }

    /// <summary>True without a platform, or when the platform made a new identifier at this launch.</summary>
    public bool IsNewUserUUID() => _SDK == null || _SDK.IsNewUserUUID();

    // The two launch texts use the device culture's general form, and read back with it.
    private static string LaunchText(DateTime time) => time.ToString("G", CultureInfo.CurrentCulture);

    private static DateTime? ParseLaunch(string text) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t) ? t : null;

    private static void Log(string message) => Utility.Debug.LogSDK(message);

    /// <summary>Forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset() => _instance = null;
}
