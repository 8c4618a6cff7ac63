using System.Globalization;
using System.Text.Json;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The cloud archives: a copy of the player's stored values on the makers' server, so that a new
/// installation of the same account gets them back. Keyed storage hands every value it writes to
/// the pending pool, which keeps the latest value of each key, mirrors itself in the preference
/// store (nothing is lost on a crash) and goes up as one upload every
/// <see cref="SDKConfig.ArchivesMaxTime"/> seconds of frame time, at <see cref="MaxPool"/> keys,
/// on pause, on quit and when a mini-game host hides the game. A failed upload puts its values
/// back for the next one. At start-up a server archive newer than the local version is
/// downloaded and written back into the preference store. <see cref="SDKConfig.ArchivesChannel"/>
/// picks the wire: 1 JSON with Base64 content, 2 gzip bytes. Main thread only.
/// </summary>
public sealed partial class ArchivesManager : ICloudArchives
{
    /// <summary>Pool size at which an upload starts at once.</summary>
    public static int MaxPool = DefaultMaxPool;
    private const int DefaultMaxPool = 100;

    /// <summary>Preference-store key of the local archive version (the version the next upload carries).</summary>
    public const string DataVersionKey = "Ov_DataVersion";

    /// <summary>Keyed-storage key of the time of the latest successful upload.</summary>
    public const string LastArchivesTimeKey = "last_archives_time";

    private static ArchivesManager? _instance;

    /// <summary>The single instance, created at first use; it attaches itself to keyed storage unless a pool is attached already.</summary>
    public static ArchivesManager Instance => _instance ??= new ArchivesManager();

    /// <summary>The pending pool: the latest value of each key written since the last upload.</summary>
    private readonly Dictionary<string, Category> _categorys = new();

    /// <summary>Frame time since the last upload attempt, seconds.</summary>
    private float _curTimer;

    /// <summary>The preference-store key that holds the pool.</summary>
    private readonly string _cacheKey = "ArchivesManager_cache";

    private readonly Action _frameStep;
    private readonly Action<bool> _onPause;
    private readonly Action _onSend;
    private readonly Action _onQuit;
    private bool _hooked;

    /// <summary>Uploads sent and not yet answered.</summary>
    private int _uploading;

    private ArchivesManager()
    {
        _frameStep = Update;
        _onPause = paused =>
        {
            if (paused)
                Send();
        };
        _onSend = Send;
        _onQuit = () =>
        {
            Send();
            // The answer moves the local version on: the quit waits a moment for it.
            if (_uploading > 0)
                App.WaitAtQuit(() => _uploading == 0, SDKConfig.ArchivesQuitWait);
        };
        // A pool attached before (a host's own) keeps its place.
        StoragerManager.Instance.Archives ??= this;
    }

    /// <summary>The keys waiting for the next upload.</summary>
    public IReadOnlyCollection<string> PendingKeys => _categorys.Keys;

    /// <summary>A pending value, or none.</summary>
    public Category? Pending(string key) => _categorys.GetValueOrDefault(key);

    // ---- start ----

    /// <summary>
    /// Hooks the periodic, pause and quit uploads and reloads the pool kept in the preference store.
    /// The SDK's start-up calls it; more calls only reload the pool. A kept pool that cannot be read
    /// is dropped with "ArchivesManager.Init.error …".
    /// </summary>
    public void Init()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameworkEvent.FrameUpdate.Add(_frameStep);
            FrameworkEvent.AppQuit.Add(_onQuit);
            FrameworkEvent.AppPause.Add(_onPause);
            SDKEvent.WeChatHide.Add(_onSend);
        }
        var cache = Prefs.GetString(_cacheKey, "");
        if (cache.Length > 0)
            LoadCache(cache);
        Log("ArchivesManager.Init");
    }

    private void LoadCache(string cache)
    {
        try
        {
            using var doc = JsonDocument.Parse(cache);
            var loaded = new Dictionary<string, Category>();
            foreach (var member in doc.RootElement.EnumerateObject())
                if (Category.From(member.Value) is { } c)
                    loaded[member.Name] = c;
            _categorys.Clear();
            foreach (var (key, c) in loaded)
                _categorys[key] = c;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // A damaged cache is dropped rather than blocking every later write.
            Log("ArchivesManager.Init.error the kept pool cannot be read: " + ex.Message);
        }
    }

    // ---- the pool ----

    /// <summary>Pools a text for the next upload (keyed storage does this for every write; games write there).</summary>
    public void SetString(string key, string val) => Add(key, KeyType.String, val);

    /// <summary>Pools an integer for the next upload.</summary>
    public void SetInt(string key, int val) => Add(key, KeyType.Int, val);

    /// <summary>Pools a float for the next upload.</summary>
    public void SetFloat(string key, float val) => Add(key, KeyType.Float, val);

    /// <summary>Drops a pending value of the key (the kept pool is rewritten with the next write).</summary>
    public void DeleteKey(string key) => _categorys.Remove(key);

    private void Add(string key, KeyType type, object val)
    {
        // A key keeps the type it was first pooled with.
        if (_categorys.TryGetValue(key, out var c))
            c.v = val;
        else
            _categorys[key] = new Category { t = (int)type, k = key, v = val };
        SaveCache();
        if (_categorys.Count >= MaxPool)
            Send();
    }

    private void SaveCache() => Prefs.SetString(_cacheKey, Json(w =>
    {
        w.WriteStartObject();
        foreach (var (key, c) in _categorys)
        {
            w.WritePropertyName(key);
            c.Write(w);
        }
        w.WriteEndObject();
    }));

    // ---- sending ----

    /// <summary>Sends the pool now; on a platform that keeps no archives it logs "ArchivesManager.Send.IsArchive = false" and keeps the pool.</summary>
    public void Flash() => Send();

    private void Send()
    {
        if (!IsArchive())
        {
            Log("ArchivesManager.Send.IsArchive = false");
            return;
        }
        _curTimer = 0;
        if (_categorys.Count == 0)
            return;
        var content = new Dictionary<string, string>(_categorys.Count);
        foreach (var (key, c) in _categorys)
            content[key] = c.ToJson();
        _categorys.Clear();
        Prefs.SetString(_cacheKey, "");
        switch (SDKConfig.ArchivesChannel)
        {
            case 1: UpLoading(content, gzip: false); break;
            case 2: UpLoading(content, gzip: true); break;
            default: Log("ArchivesManager.Send.error ArchivesChannel " + SDKConfig.ArchivesChannel); break;
        }
    }

    private void UpLoading(Dictionary<string, string> content, bool gzip)
    {
        var sdk = OV.SDK;
        var loginData = sdk?.GetLoginData();
        if (sdk == null || loginData == null)
        {
            Log("ArchivesManager.UpLoading.loginData = null");
            return;
        }
        var ver = Prefs.GetInt(DataVersionKey, 1);
        Log("ArchivesManager.UpLoading.LocalVersion:" + ver + " OnlineVersion:" + loginData.archivesVersion);
        SDKTrace.Add(SDKTraceKind.Archive, gzip ? "archive upload (compressed)" : "archive upload", "sent",
            $"version {ver}, online version {loginData.archivesVersion}, {content.Count} value(s)");
        var v = ver.ToString(CultureInfo.InvariantCulture);
        var gv = sdk.GetGameVersion().ToString(CultureInfo.InvariantCulture);
        var text = ContentText(content);
        var header = sdk.GetHttpHeader();
        _uploading++;
        Action<string> answered = reply =>
        {
            _uploading--;
            var response = SdkJson.Read<SaveArchivesResponse>(reply);
            if (response == null)
            {
                Engine.Log.Info((gzip ? "ArchivesManager.UpLoading.error2." : "ArchivesManager.UpLoading.error.") + "the answer is not a JSON object");
                PutBack(content);
            }
            else if (response.code == ApiServer.SuccessCode)
            {
                Prefs.SetInt(DataVersionKey, ver + 1);
                StoragerManager.Instance.SetString(LastArchivesTimeKey, OVSDKManager.Instance.Now().ToString(CultureInfo.CurrentCulture));
            }
            else
            {
                PutBack(content);
            }
        };
        if (gzip)
        {
            header["archivesVersion"] = v;
            header["gameVersion"] = gv;
            header["Content-Type"] = "application/octet-stream";
            HttpManager.Instance.Post5(ApiServer.MongoSaveArchives, Utility.Ecryption.GzipEncryptByte(text), answered, error =>
            {
                _uploading--;
                Engine.Log.Info("ArchivesManager.UpLoading.error1." + error);
                PutBack(content);
            }, header, 1);
        }
        else
        {
            var body = new Dictionary<string, string>
            {
                ["archivesVersion"] = v,
                ["gameVersion"] = gv,
                ["archivesContent"] = Utility.Ecryption.Base64Encrypt(text),
            };
            HttpManager.Instance.Post1(ApiServer.SaveArchives, body, answered, _ =>
            {
                _uploading--;
                PutBack(content);
            }, header, 1);
        }
    }

    /// <summary>Returns the values of a failed upload to the pool; a value written meanwhile wins. Sends nothing.</summary>
    private void PutBack(Dictionary<string, string> content)
    {
        foreach (var (key, json) in content)
        {
            if (_categorys.ContainsKey(key))
                continue;
            try
            {
                if (Category.FromJson(json) is { } c)
                    _categorys[key] = c;
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                Log("ArchivesManager.PutBack.error " + key + ": " + ex.Message);
            }
        }
        SaveCache();
    }

    // ---- the periodic upload ----

    private void Update()
    {
        if (!IsArchive())
            return;
        _curTimer += Clock.DeltaTime;
        if (_curTimer >= SDKConfig.ArchivesMaxTime)
        {
            Send();
            _curTimer = 0;
        }
        if (Input.KeyDown(Key.W))
            Send();
    }

    // ---- the start-up check and download ----

    /// <summary>
    /// Downloads the server's archive into the preference store when it is newer than the local
    /// version (the start-up chain calls it on a platform that keeps archives). <paramref name="callback"/>
    /// gets <c>SUCCESS</c>, or <c>FAIL</c> with the reason: "未获取到在线数据" without online data,
    /// "不需要读档" when the local copy is current, or the server's or the client's message.
    /// </summary>
    public void GetOnlineData(Action<OrvikSDKGetArchivesStatue, string> callback)
    {
        var local = Prefs.GetInt(DataVersionKey, 0);
        var sdk = OV.SDK;
        var loginData = sdk?.GetLoginData();
        if (sdk == null || loginData == null)
        {
            callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "未获取到在线数据");
            return;
        }
        var online = loginData.archivesVersion;
        Log("ArchivesManager.GetOnlineData.LocalVersion:" + local + " OnlineVersion:" + online);
        SDKTrace.Add(SDKTraceKind.Archive, "archive check", local >= online ? "nothing to download" : "download",
            $"local version {local}, online version {online}");
        if (local >= online)
        {
            callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "不需要读档");
            return;
        }
        var gv = sdk.GetGameVersion().ToString(CultureInfo.InvariantCulture);
        switch (SDKConfig.ArchivesChannel)
        {
            case 1: GetArchive(sdk, gv, callback); break;
            case 2: GetArchiveMongo(sdk, gv, callback); break;
            default: callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "ArchivesChannel " + SDKConfig.ArchivesChannel); break;
        }
        Prefs.SetInt(DataVersionKey, online + 1);
    }

    private void GetArchive(OVSDKBase sdk, string gv, Action<OrvikSDKGetArchivesStatue, string>? callback)
    {
        HttpManager.Instance.Get1(ApiServer.GetArchivesCategory(gv), reply =>
        {
            var response = SdkJson.Read<GetArchivesResponse>(reply);
            if (response == null)
            {
                callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "the answer is not a JSON object");
                return;
            }
            if (response.code != ApiServer.SuccessCode)
            {
                callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, reply);
                return;
            }
            RestoreAndReport(() => Utility.Ecryption.Base64Decrypt(response.data?.archivesContent ?? ""), callback);
        }, error => callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, error), sdk.GetHttpHeader(), 1);
    }

    private void GetArchiveMongo(OVSDKBase sdk, string gv, Action<OrvikSDKGetArchivesStatue, string>? callback)
    {
        HttpManager.Instance.Get(ApiServer.Address(ApiServer.MongoGetArchives(gv)), (byte[] bytes) =>
        {
            var text = Utility.Ecryption.GzipDecrypt(bytes);
            if (string.IsNullOrEmpty(text))
            {
                Log("ArchivesManager.GetArchiveMongo.fail jsonStr = null");
                callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "jsonStr = null");
                return;
            }
            var data = SdkJson.Read<ArchivesData>(text);
            if (data == null)
            {
                callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "the archive is not a JSON object");
                return;
            }
            if (string.IsNullOrEmpty(data.archivesContent))
            {
                Log("ArchivesManager.GetArchiveMongo.fail archivesContent = null");
                callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, "archivesContent = null");
                return;
            }
            RestoreAndReport(() => data.archivesContent!, callback);
        }, error => callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, error), sdk.GetHttpHeader(), 1);
    }

    /// <summary>Restores the downloaded content map and tells the caller; a map that does not read or convert is a failure naming why.</summary>
    private static void RestoreAndReport(Func<string> contentMap, Action<OrvikSDKGetArchivesStatue, string>? callback)
    {
        try
        {
            Restore(contentMap());
            callback?.Invoke(OrvikSDKGetArchivesStatue.SUCCESS, "suc");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or InvalidOperationException or ArgumentException)
        {
            callback?.Invoke(OrvikSDKGetArchivesStatue.FAIL, ex.Message);
        }
    }

    /// <summary>
    /// Writes a content map straight into the preference store (not through keyed storage, so
    /// nothing goes back into the pool). An entry that is not a category, or whose value does not
    /// convert, stops the restore with an error; entries written before it stay written.
    /// </summary>
    internal static void Restore(string contentMap)
    {
        using var doc = JsonDocument.Parse(contentMap);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            var c = Category.FromJson(text);
            if (c?.v == null)
                continue;
            switch ((KeyType)c.t)
            {
                case KeyType.Int:
                    Prefs.SetInt(c.k, Convert.ToInt32(c.v, CultureInfo.InvariantCulture));
                    break;
                case KeyType.Float:
                    Prefs.SetFloat(c.k, (float)Convert.ToDouble(c.v, CultureInfo.InvariantCulture));
                    break;
                default:
                    Prefs.SetString(c.k, Convert.ToString(c.v, CultureInfo.InvariantCulture) ?? "");
                    break;
            }
        }
    }

    // ---- helpers ----

    private static bool IsArchive() => OV.SDK?.IsArchive() ?? false;

    private static string ContentText(Dictionary<string, string> content) => Json(w =>
    {
        w.WriteStartObject();
        foreach (var (key, json) in content)
            w.WriteString(key, json);
        w.WriteEndObject();
    });

    private static void Log(string message) => Utility.Debug.LogSDK(message);

    /// <summary>Unhooks and forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset()
    {
        MaxPool = DefaultMaxPool;
        if (_instance == null)
            return;
        FrameworkEvent.FrameUpdate.Remove(_instance._frameStep);
        FrameworkEvent.AppQuit.Remove(_instance._onQuit);
        FrameworkEvent.AppPause.Remove(_instance._onPause);
        SDKEvent.WeChatHide.Remove(_instance._onSend);
        if (StoragerManager.Instance.Archives == _instance)
            StoragerManager.Instance.Archives = null;
        _instance = null;
    }
}
