using System.Globalization;
using System.Net.Http;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace Cascade;

/// <summary>
/// The Android host application, simulated inside the desktop program: the host classes
/// "com.util.JsUtil" and "com.util.JniUtil" with every method the SDK calls, the engine's player
/// class (permissions, the vibrator), the media scanner and the vibration effects. Ads appear as
/// test overlays in the window (<see cref="SimulatedAds"/>); answers reach the SDK as messages to
/// "androidReceiverObj" a frame later, as a real host's do. The login answer comes from the makers'
/// API server when one is configured, else from the editable file "android-host/login.json" in the
/// data folder (written on the first run). Every call is recorded for the headless report.
/// </summary>
internal sealed class SimulatedAndroidHost
{
    public const string Channel = "cascade_desktop";
    private const string LoginFileName = "login.json";

    private readonly string _folder;
    private readonly bool _online;
    private readonly string _uuid;
    private readonly string _openId;
    private readonly List<string> _calls = new();
    private Task<string?>? _serverLogin;

    /// <summary>Environment variable naming the simulated phone's account folder.</summary>
    public const string AccountDirVariable = "CASCADE_ACCOUNT_DIR";

    /// <param name="accountDir">The simulated phone's account folder; none: the environment's, else the data folder's name followed by "-account".</param>
    public SimulatedAndroidHost(string dataDir, bool online, bool autoClose, string? accountDir = null)
    {
        _folder = Path.Combine(dataDir, "android-host");
        AccountFolder = AccountFolderFor(dataDir, accountDir ?? Environment.GetEnvironmentVariable(AccountDirVariable));
        _online = online;
        Ads = new SimulatedAds(autoClose, Answer);
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("simulated host: no folder '" + _folder + "' (" + ex.Message + ")");
        }
        _uuid = Identity(_folder, "uuid.txt", () => Guid.NewGuid().ToString("N"));
        // The player's account lives with the phone, not with the game: a reinstall is the same player.
        _openId = Identity(AccountFolder, "openid.txt", () => "host_" + Guid.NewGuid().ToString("N")[..23]);
        WriteDefaultLoginFile();
    }

    /// <summary>Where the phone keeps the player's account (the open id), apart from the game's data folder.</summary>
    public string AccountFolder { get; }

    /// <summary>The player's open id on this phone.</summary>
    public string OpenId => _openId;

    /// <summary>The overlays that stand for the host's ads.</summary>
    public SimulatedAds Ads { get; }

    /// <summary>What the SDK asked of the host, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>
    /// A tester's switch (--compliance): the login answer asks for the privacy consent and the
    /// real-name check whatever the server or the file says, so the start-up chain shows them.
    /// </summary>
    public bool AskForCompliance { get; set; }

    /// <summary>The editable login answer used without a server.</summary>
    public string LoginFile => Path.Combine(_folder, LoginFileName);

    /// <summary>
    /// Registers the host's classes on the engine's bridge, makes the device an Android phone and
    /// gives the SDK the phone's platform (<see cref="SimulatedPhonePlatform"/>: cloud archives on).
    /// </summary>
    public void Register()
    {
        App.Platform = RuntimePlatform.Android;
        OVSDKManager.AndroidImplementation = typeof(SimulatedPhonePlatform);
        DeviceInfo.OperatingSystem = "Android OS 10 / API-29 (simulated on the desktop)";
        DeviceInfo.HasVibrator = true;
        AndroidSaveToAlbum.AlbumFolder = Path.Combine(_folder, "sdcard", "DCIM", "Camera");
        if (_online)
            _serverLogin = Task.Run(FetchLoginFromServer);

        var js = new HostClass(AndroidUtil.JsUtilClassName)
            .OnStatic("getValue2", args => Call("getValue2", args, Arg(args, 0) == "openid" ? _openId : ""))
            .OnStatic("getStringValue", args => Call("getStringValue", args, ""))
            .OnStatic("getHeader", args => Call("getHeader", args, Header()))
            .OnStatic("callAndroid", args => Call("callAndroid", args, Banner(Int(args, 0))))
            .OnStatic("showResultAd", args => Call("showResultAd", args, Interstitial("host_ad_interstitial")))
            .OnStatic("showPauseAd", args => Call("showPauseAd", args, Interstitial("host_ad_pause")))
            .OnStatic("callPay", args => Call("callPay", args, Ads.ShowReward()))
            .OnStatic("showSpotsAd", args => Call("showSpotsAd", args, Ads.ShowCustom(Arg(args, 0))))
            .OnStatic("closeSpotsAd", args => Call("closeSpotsAd", args, Ads.HideCustom()))
            .OnStatic("Vibrate", args => Call("Vibrate", args, Shake()));
        HostBridge.Register(js);
        HostBridge.Register(new HostClass(AndroidUtil.JniUtilClassName)
            .OnStatic("getChannel", args => Call("getChannel", args, Channel))
            .OnStatic("getLoginData", args => Call("getLoginData", args, LoginData()))
            .OnStatic("getStringValue", args => Call("getStringValue", args, true)));

        // The device side: permissions granted, a vibrator that shakes the view, the media scanner.
        var vibrator = new HostObject("android.os.Vibrator")
            .On("vibrate", args => { VibrateFor(args); })
            .On("cancel", _ => { });
        var activity = new HostObject("android.app.Activity").On("getSystemService", args => Arg(args, 0) == "vibrator" ? vibrator : null);
        HostBridge.Register(new HostClass(HostBridge.PlayerClassName)
            .SetStaticField("currentActivity", activity)
            .OnStatic("hasPermission", _ => true)
            .OnStatic("requestPermission", _ => { }));
        HostBridge.Register(new HostClass("android.os.VibrationEffect")
            .OnStatic("createOneShot", args => OneShot(Long(args, 0), Long(args, 1)))
            .OnStatic("createWaveform", args => new HostObject("android.os.VibrationEffect")
                .SetField("milliseconds", args.Length > 0 && args[0] is long[] pattern ? pattern.Sum() : 0L)));
        HostBridge.Register(new HostClass(AndroidSaveToAlbum.MediaScannerClassName)
            .OnStatic("scanFile", args => Call("scanFile", args, null)));
    }

    /// <summary>The login answer handed to the SDK; the host paces its interstitials by it.</summary>
    private string LoginData()
    {
        var answer = AskForCompliance ? WithCompliance(LoginAnswer()) : LoginAnswer();
        Pacing.ReadFrom(answer);
        return answer;
    }

    /// <summary>The host's interstitials: none within the login answer's interval of the last one shown.</summary>
    public InterstitialPacing Pacing { get; } = new();

    /// <summary>Interstitials asked for within the interval, and so not shown.</summary>
    public int PacedInterstitials { get; private set; }

    /// <summary>
    /// An interstitial, unless one was shown less than the interval ago: then none comes, and
    /// whatever the game shows (the level's result) stays in view.
    /// </summary>
    private object? Interstitial(string labelKey)
    {
        float now = Clock.UnscaledTime;
        string since = Pacing.SinceLast(now) is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s:0} s since the last") : "none before";
        string rule = string.Create(CultureInfo.InvariantCulture, $"time rule: {since}, interval {Pacing.Interval:0} s");
        if (!Pacing.Allow(now))
        {
            PacedInterstitials++;
            SDKTrace.Note(SDKTraceKind.Ad, "the host's interstitial", "held back", rule);
            return null;
        }
        SDKTrace.Note(SDKTraceKind.Ad, "the host's interstitial", "shown", rule);
        return Ads.ShowInterstitial(AdLayer.Text(labelKey));
    }

    /// <summary>A tester's request: once the game scene is up (a second later), one ad of that kind through the SDK.</summary>
    public void RequestWhenTheGameShows(string kind)
    {
        var asked = false;
        Scenes.SceneLoaded.Add((scene, _) =>
        {
            if (asked || scene.Name != Game.Content.GameContent.GameSceneName)
                return;
            asked = true;
            RoutineManager.Instance.Delay(1f, () => Request(kind));
        });
    }

    private static void Request(string kind)
    {
        switch (kind)
        {
            case "reward": OV.API.ShowReward("tester", () => AlertManager.Instance.Show(AdLayer.Text("host_ad_reward_given"), 1.5f), null); break;
            case "inters": OV.API.ShowInters(null, "tester"); break;
            case "other": OV.API.ShowInsterByOther(0, null, "tester"); break;
            default: OV.SDK?.ShowCustomAd(0, 0, 0, 0); break;
        }
    }

    private object? Call(string method, object?[] args, object? result)
    {
        _calls.Add(method + "(" + string.Join(", ", args.Select(Show)) + ")");
        return result;
    }

    private static string Show(object? arg) => arg switch
    {
        null => "none",
        string s => s.Length > 60 ? "\"" + s[..57] + "...\"" : "\"" + s + "\"",
        string[] list => "[" + string.Join(", ", list) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };

    /// <summary>Hands an answer to the SDK's receiver at the start of the next frame.</summary>
    private static void Answer(string json) => Messages.Post(AndroidReceiver.ObjectName, "ReceiverResult", json);

    private object? Banner(int action)
    {
        if (action == AndroidUtil.ACTION_BANNER_SHOW)
            Ads.ShowBanner();
        else if (action == AndroidUtil.ACTION_BANNER_HIDE)
            Ads.HideBanner();
        return null;
    }

    // Effects are immutable, so one per duration and amplitude serves every call that asks for it
    // (the game asks for the same tick at every caught ball).
    private readonly Dictionary<(long ms, long amplitude), HostObject> _oneShots = new();

    private HostObject OneShot(long milliseconds, long amplitude)
    {
        if (!_oneShots.TryGetValue((milliseconds, amplitude), out var effect))
            _oneShots[(milliseconds, amplitude)] = effect = new HostObject("android.os.VibrationEffect").SetField("milliseconds", milliseconds);
        return effect;
    }

    private static object? Shake()
    {
        DeviceInfo.Vibrate();
        return null;
    }

    /// <summary>The game's haptics: a light tick (20 ms and less) is felt, not seen; longer ones shake the view.</summary>
    private static void VibrateFor(object?[] args)
    {
        long ms = args.Length > 0 ? args[0] switch
        {
            HostObject effect when effect.ClassName == "android.os.VibrationEffect" => effect.Get<long>("milliseconds"),
            IConvertible n => Convert.ToInt64(n, CultureInfo.InvariantCulture),
            _ => 0,
        } : 0;
        if (ms > 20)
            DeviceInfo.Vibrate();
    }

    private string Header() =>
        "{\"uuid\":\"" + _uuid + "\",\"channel\":\"" + Channel + "\",\"umid\":\"" + AndroidConfig.UMID + "\",\"device\":\"desktop\",\"platform\":\"" + AndroidConfig.Platform + "\"}";

    /// <summary>The login answer: the server's when it gave one, else the file's (empty when neither can be read).</summary>
    private string LoginAnswer()
    {
        if (_serverLogin != null)
        {
            // The host logged in while the game was starting; a slow server leaves it the file.
            if (_serverLogin.Wait(TimeSpan.FromSeconds(3)) && _serverLogin.Result is { Length: > 0 } answer)
                return answer;
            Log.Warning("simulated host: no login answer from " + FrameworkConfig.BaseUrl + "; using " + LoginFile);
        }
        try
        {
            var text = File.ReadAllText(LoginFile);
            WarnWhenBroken(text);
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("simulated host: cannot read " + LoginFile + " (" + ex.Message + ")");
            return "";
        }
    }

    /// <summary>
    /// The file is edited by hand: a slip in it would leave the game without its switches and no word
    /// why. It is still handed on as it is, as a host with a bad answer would.
    /// </summary>
    private void WarnWhenBroken(string text)
    {
        try
        {
            System.Text.Json.Nodes.JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning("simulated host: " + LoginFile + " is not valid JSON (" + ex.Message + "); the game starts without its login data — mend the file, or delete it to get the default back");
        }
    }

    /// <summary>The login answer (a server reply or the login data alone) with consent and real name asked for.</summary>
    internal static string WithCompliance(string answer)
    {
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(answer) is not System.Text.Json.Nodes.JsonObject root)
                return answer;
            var data = root["data"] as System.Text.Json.Nodes.JsonObject ?? root;
            if (data["gameConfig"] is not System.Text.Json.Nodes.JsonObject config)
                data["gameConfig"] = config = new System.Text.Json.Nodes.JsonObject();
            config["isprotocol"] = 0;
            config["isVerified"] = true;
            return root.ToJsonString();
        }
        catch (System.Text.Json.JsonException)
        {
            return answer;
        }
    }

    private async Task<string?> FetchLoginFromServer()
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            using var request = new HttpRequestMessage(HttpMethod.Get,
                FrameworkConfig.BaseUrl + ApiServer.Login(AndroidConfig.GameVersion.ToString(CultureInfo.InvariantCulture)));
            request.Headers.TryAddWithoutValidation("channel", Channel);
            request.Headers.TryAddWithoutValidation("platform", AndroidConfig.Platform);
            request.Headers.TryAddWithoutValidation("umid", AndroidConfig.UMID);
            request.Headers.TryAddWithoutValidation("uuid", _uuid);
            request.Headers.TryAddWithoutValidation("openid", _openId);
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync().ConfigureAwait(false) : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>The account folder asked for, else the data folder's own name followed by "-account", beside it.</summary>
    public static string AccountFolderFor(string dataDir, string? asked) =>
        !string.IsNullOrWhiteSpace(asked) ? Path.GetFullPath(asked) : Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)) + "-account";

    private static string Identity(string folder, string file, Func<string> make)
    {
        var path = Path.Combine(folder, file);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
                return kept;
            var made = make();
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return make();
        }
    }

    private void WriteDefaultLoginFile()
    {
        try
        {
            if (!File.Exists(LoginFile))
                File.WriteAllText(LoginFile, DefaultLogin);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("simulated host: cannot write " + LoginFile + " (" + ex.Message + ")");
        }
    }

    private static string? Arg(object?[] args, int i) => args.Length > i ? args[i]?.ToString() : null;
    private static int Int(object?[] args, int i) => args.Length > i && args[i] is IConvertible c ? Convert.ToInt32(c, CultureInfo.InvariantCulture) : 0;
    private static long Long(object?[] args, int i) => args.Length > i && args[i] is IConvertible c ? Convert.ToInt64(c, CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// The login answer a person edits to watch the ad rules act: the switches ad_offer (banner),
    /// ad_icon (interstitials), otherspot, the pacing in ad_interval and the start-up interstitial.
    /// </summary>
    public const string DefaultLogin = """
        {
          "code": 200,
          "msg": "ok",
          "data": {
            "archivesVersion": 0,
            "userTag": "desktop",
            "gameConfig": {
              "ad_offer": 1,
              "ad_icon": 1,
              "otherspot": 1,
              "isprotocol": 1,
              "isVerified": false,
              "isAgeApp": 2,
              "AgeAppropriate": 2,
              "trackNum": "100",
              "spots": "wxv,wxicon,x",
              "refreshBannerTime": 30,
              "ad_interval": {
                "interval": 30,
                "rates": [
                  { "rate": 1, "name": "pause", "index": 1 },
                  { "rate": 1, "name": "finish", "index": 1 }
                ]
              },
              "gameStartSpot": { "newOpen": 0, "newTime": 3, "oldOpen": 0, "oldTime": 3 },
              "gameCustom": { "welcome": "hello from the editable login file" }
            }
          }
        }
        """;
}
