using System.Globalization;
using System.Text.Json;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Reports install and login events to the BI tracking service. Events wait in memory with a
/// sequence number and a time stamp and go out as signed batches when 30 are waiting, every 60 s,
/// and when the application pauses, quits or is hidden by a mini-game host; a batch that fails
/// every attempt goes back into the queue behind newer events, unchanged. The install event is
/// sent once per device. <see cref="APPKey"/> signs the batches and is never written to a log.
/// Main thread only.
/// </summary>
public sealed class PelmarBI
{
    /// <summary>Event-type names.</summary>
    public static class UpDataType
    {
        #pragma warning disable IDE1006 // the system's own names
        /// <summary>The install event, once per device.</summary>
        public const string install = "$install";
        /// <summary>The login event.</summary>
        public const string login = "$login";
        /// <summary>The tracker's plain event.</summary>
        public const string damnit = "$damnit";
        /// <summary>Sets profile properties.</summary>
        public const string setProfile = "$setProfile";
        /// <summary>Sets profile properties once.</summary>
        public const string setProfileOnce = "$$setProfileOnce";
        /// <summary>Adds to profile properties.</summary>
        public const string incProfile = "$incProfile";
        #pragma warning restore IDE1006
    }

    /// <summary>Preference-store key set to 1 once the install event has gone out.</summary>
    public const string InstalledKey = "PelmarBI";

    /// <summary>The API server's own BI service, used while <see cref="APIURL"/> is empty.</summary>
    public const string DefaultServicePath = "bi";

    #pragma warning disable IDE1006 // the system's own names
    private const int _maxDataCount = 30;
    private const float _reportInterval = 60f;
    #pragma warning restore IDE1006
    private const int Attempts = 5;

    private static PelmarBI? _instance;

    /// <summary>The single instance, created at first use; it works only after <see cref="Init"/>.</summary>
    public static PelmarBI Instance => _instance ??= new PelmarBI();

    /// <summary>The service's address without a trailing "/"; empty means the API server's "bi" service.</summary>
    public string APIURL = "";

    /// <summary>The application's identifier at the service (the last segment of the track address).</summary>
    public string APPID = "";

    /// <summary>The application's signing key, appended to the body before hashing. Never logged.</summary>
    public string APPKey = "";

    /// <summary>Events waiting to be sent, oldest first, each as its JSON text.</summary>
    private List<string> _eventList = new();

    private int _seq = 1;
    private float _curTime;

    private readonly Action _frameStep;
    private readonly Action<bool> _onPause;
    private readonly Action _onFlash;
    private bool _hooked;

    private PelmarBI()
    {
        _frameStep = Update;
        _onPause = paused =>
        {
            if (paused)
                Flash();
        };
        _onFlash = Flash;
    }

    /// <summary>Events waiting to be sent.</summary>
    public int Waiting => _eventList.Count;

    /// <summary>The full track address of this application.</summary>
    public string TrackUrl => (APIURL.Length > 0 ? APIURL : FrameworkConfig.BaseUrl + DefaultServicePath) + "/v1/track/" + Uri.EscapeDataString(APPID);

    /// <summary>
    /// Starts the tracker: hooks the 60-second, pause, quit and hide flushes and queues the install
    /// event (once per device). Set <see cref="APPID"/> and <see cref="APPKey"/> (and <see cref="APIURL"/>
    /// for another service) first; the SDK does not call it, the game does.
    /// </summary>
    public void Init()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameworkEvent.FrameUpdate.Add(_frameStep);
            FrameworkEvent.AppPause.Add(_onPause);
            FrameworkEvent.AppQuit.Add(_onFlash);
            SDKEvent.WeChatHide.Add(_onFlash);
        }
        TrackInstall(1, 1);
    }

    /// <summary>Queues the install event, once per device, and flushes.</summary>
    public void TrackInstall(int level, int episode)
    {
        if (Prefs.GetInt(InstalledKey, 0) == 1)
            return;
        var props = new Dictionary<string, string>
        {
            ["$device_name"] = DeviceInfo.Name,
            ["$device_model"] = DeviceInfo.Model,
            ["$cpu_type"] = DeviceInfo.ProcessorType,
            ["$memory"] = Text(DeviceInfo.SystemMemoryMb),
            ["$gpu_name"] = DeviceInfo.GraphicsDeviceName,
            ["$gpu_memory"] = Text(DeviceInfo.GraphicsMemorySize),
            ["$gpu_type"] = DeviceInfo.GraphicsDeviceType,
            ["$gpu_version"] = DeviceInfo.GraphicsDeviceVersion,
            ["$screen_width"] = Text(Screen.Width),
            ["$screen_height"] = Text(Screen.Height),
        };
        SendEvent(UpDataType.install, props, level, episode);
        Flash();
        Prefs.SetInt(InstalledKey, 1);
    }

    /// <summary>Queues a login event and flushes.</summary>
    public void TrackLogin(string systemLanguage, int level, int episode)
    {
        var props = new Dictionary<string, string>
        {
            ["$os"] = OsFamily(),
            ["$os_version"] = DeviceInfo.OperatingSystem,
            ["$language"] = systemLanguage ?? "",
            ["$sys_language"] = App.SystemLanguage,
        };
        SendEvent(UpDataType.login, props, level, episode);
        Flash();
    }

    /// <summary>Queues one event (<paramref name="level"/> and <paramref name="episode"/> -1 for none); 30 waiting send them all.</summary>
    public void SendEvent(string action, Dictionary<string, string>? props, int level, int episode)
    {
        var seq = _seq % 1000000;
        _seq++;
        _eventList.Add(Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("$action", action);
            w.WriteNumber("$time", Utility.DateTime.GetTimeStamp());
            w.WriteNumber("$seq", seq);
            w.WriteString("$network_type", NetworkType());
            w.WriteString("$app_version", App.Version);
            w.WriteNumber("$conf_version", 0);
            if (props != null)
            {
                w.WriteStartObject("$props");
                foreach (var (name, value) in props)
                    w.WriteString(name, value);
                w.WriteEndObject();
            }
            if (level != -1)
                w.WriteNumber("level", level);
            if (episode != -1)
                w.WriteNumber("episode", episode);
            w.WriteEndObject();
        }));
        if (_eventList.Count >= _maxDataCount)
            Flash();
    }

    /// <summary>Sends everything waiting as one batch.</summary>
    public void Flash()
    {
        if (_eventList.Count == 0)
            return;
        var batch = _eventList;
        _eventList = new List<string>();
        var body = ConstructJsonBody(batch);
        SDKTrace.Add(SDKTraceKind.BI, "BI batch", "sent", $"{batch.Count} event(s), {System.Text.Encoding.UTF8.GetByteCount(body)} bytes");
        var header = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["sign"] = CalculateSignature(body),
        };
        HttpManager.Instance.Post4(TrackUrl, body,
            answer => Utility.Debug.Log("PelmarBI.Send.suc " + answer),
            _ => FailureByAfter(batch), header, Attempts);
    }

    /// <summary>The batch body: the player, the device, its time zone and the events, oldest first.</summary>
    public string ConstructJsonBody(List<string> events) => Json(w =>
    {
        w.WriteStartObject();
        w.WriteString("$uid", OV.SDK?.GetOpenId() ?? "");
        w.WriteString("$client", DeviceInfo.Name);
        w.WriteString("$timezone", TimeZoneText(DeviceInfo.TimeZoneOffset));
        w.WriteStartArray("$events");
        foreach (var e in events)
            w.WriteRawValue(e, skipInputValidation: true);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>MD5 of the body followed by <see cref="APPKey"/>, 32 lower-case hexadecimal digits.</summary>
    public string CalculateSignature(string requestBody) => Utility.Ecryption.MD5HashString(requestBody + APPKey);

    /// <summary>Puts a failed batch back behind the events queued meanwhile, unchanged.</summary>
    public void FailureByAfter(List<string> events)
    {
        _eventList.AddRange(events);
        events.Clear();
    }

    /// <summary>The whole hours of a UTC offset: "+08" east of UTC, "-05" west of it.</summary>
    internal static string TimeZoneText(TimeSpan offset)
    {
        var hours = offset.Hours;
        return (hours < 0 ? "-" : "+") + Math.Abs(hours).ToString("D2", CultureInfo.InvariantCulture);
    }

    private void Update()
    {
        _curTime += Clock.DeltaTime;
        if (_curTime >= _reportInterval)
        {
            Flash();
            _curTime = 0;
        }
    }

    private static string NetworkType() => App.InternetReachability switch
    {
        InternetReachability.NotReachable => "No network connection",
        InternetReachability.ViaCarrier => "4G/5G",
        InternetReachability.ViaLocalArea => "Wi-Fi",
        _ => "",
    };

    private static string OsFamily()
    {
        var os = DeviceInfo.OperatingSystem;
        if (os.StartsWith("Android", StringComparison.OrdinalIgnoreCase)) return "Android";
        if (os.StartsWith("iOS", StringComparison.OrdinalIgnoreCase) || os.StartsWith("iPhone", StringComparison.OrdinalIgnoreCase)) return "iOS";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "MacOSX";
        if (OperatingSystem.IsLinux()) return "Linux";
        return "Other";
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Json(Action<Utf8JsonWriter> write) => JsonWriting.Text(write);

    /// <summary>Unhooks and forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset()
    {
        if (_instance == null)
            return;
        FrameworkEvent.FrameUpdate.Remove(_instance._frameStep);
        FrameworkEvent.AppPause.Remove(_instance._onPause);
        FrameworkEvent.AppQuit.Remove(_instance._onFlash);
        SDKEvent.WeChatHide.Remove(_instance._onFlash);
        _instance = null;
    }
}
