using System.Globalization;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Reports the game's events to the makers' API server: level starts, wins, failures and revives,
/// ad events, custom and economy events, shares and invitees, and a queue of free-form events sent
/// in batches. Every request is one POST through the framework's HTTP client with the SDK header
/// set; outcomes go to the log only, nothing is kept on the device and nothing is retried beyond
/// the client's single attempt. One per process; the queue is flushed on pause and on quit. Main
/// thread only.
/// </summary>
public sealed partial class DataAnalytics
{
    private static DataAnalytics? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static DataAnalytics Instance => _instance ??= new DataAnalytics();

    /// <summary>The queue of free-form events.</summary>
    private List<Dictionary<string, object?>> _dataDicList = new();

    /// <summary>Queue length at which the queue is sent.</summary>
    private readonly int _sendCount = 1;

    /// <summary>Revives reported since the latest level start.</summary>
    private int _reviveTimes;

    /// <summary>Unix milliseconds of the latest level start; 0 while no level runs.</summary>
    internal long _gameStartTime;

    private readonly Action<bool> _onPause;
    private readonly Action _onQuit;

    private DataAnalytics()
    {
        _onPause = paused =>
        {
            if (paused)
                Send();
        };
        _onQuit = Send;
        FrameworkEvent.AppPause.Add(_onPause);
        FrameworkEvent.AppQuit.Add(_onQuit);
    }

    // ---- level records ----

    /// <summary>
    /// A level starts: stores it for the SDK (<see cref="OVSDKManager.SetLevel"/>), starts its clock and
    /// sends the start record. Call it before <see cref="GameWin"/> or <see cref="GameFail"/> of the
    /// same level, which send the time since. Level records go out only while the online
    /// <c>trackNum</c> is "100" ("DataAnalytics.SetLevelTrack.fail LevelTrack = false" otherwise, and
    /// before the SDK has started); the server's answer or the failure is one log line.
    /// </summary>
    public void GameStart(int level, string mode)
    {
        _reviveTimes = 0;
        OVSDKManager.Instance.SetLevel(level, mode);
        SetLevelTrack(level, mode, 0, -1);
    }

    /// <summary>The level was won; without a <see cref="GameStart"/> before it logs "game time error" and sends nothing.</summary>
    public void GameWin(int level, string mode) => SetLevelTrack(level, mode, 1, -1);

    /// <summary>A failed level; <paramref name="progress"/> 0–1, or -1 for none. Needs a <see cref="GameStart"/> before it, as <see cref="GameWin"/>.</summary>
    public void GameFail(int level, string mode, float progress) => SetLevelTrack(level, mode, 2, progress);

    /// <summary>The first three revives of a level are reported (types 3, 4, 5); later ones are refused.</summary>
    public void GameRevive(int level, string mode, float progress)
    {
        var action = 3 + _reviveTimes;
        if (_reviveTimes > 2)
        {
            Log("DataAnalytics.GameRevive.fail action = " + action);
            return;
        }
        SetLevelTrack(level, mode, action, progress);
        _reviveTimes++;
    }

    private void SetLevelTrack(int level, string mode, int action, float progress)
    {
        var sdk = OV.SDK;
        string what = $"level {level} '{mode}' {(action switch { 0 => "start", 1 => "win", 2 => "fail", _ => "revive" })}";
        if (sdk == null || !sdk.LevelTrack())
        {
            Log("DataAnalytics.SetLevelTrack.fail LevelTrack = false");
            SDKTrace.Add(SDKTraceKind.Analytics, "analytics SetLevelTrack", "not sent: LevelTrack = false", what);
            return;
        }
        SDKTrace.Add(SDKTraceKind.Analytics, "analytics SetLevelTrack", "recorded", what);
        long t = 0;
        var now = NowMs();
        if (action is 1 or 2)
        {
            if (_gameStartTime == 0)
            {
                Log("game time error");
                return;
            }
            t = (now - _gameStartTime) / 1000;
            if (t < 1)
                t = 0;
            _gameStartTime = 0;
        }
        else if (action == 0)
        {
            _gameStartTime = now;
        }
        var body = new Dictionary<string, string>
        {
            ["gameVersion"] = Text(sdk.GetGameVersion()),
            ["level"] = Text(level),
            ["model"] = mode ?? "",
            ["time"] = Text(t),
            ["type"] = Text(action),
        };
        var header = sdk.GetHttpHeader();
        if (progress != -1)
            header["device"] = "{\"progress\":" + Text((long)Math.Floor(progress * 100)) + "}";
        HttpManager.Instance.Post1(ApiServer.LevelRecord, body,
            reply => Log("DataAnalytics.SetLevelTrack.suc = " + reply),
            error => Log("DataAnalytics.SetLevelTrack.fail error = " + error), header, 1);
    }

    // ---- ad records ----

    /// <summary>
    /// An ad record: what happened (<paramref name="action"/>) to which kind of ad, under the game's
    /// own placement name <paramref name="advertId"/>. For <see cref="AdEventAction.playEnd"/> the time
    /// since the latest reward request is sent too. Logs "DataAnalytics.SendAdEvent.suc = …" or
    /// "DataAnalytics.SendAdEvent.error = …"; before the SDK has started, one line and nothing sent.
    /// </summary>
    public void SendAdEvent(AdEventAction action, AdEventType type, string advertId)
    {
        var sdk = Started("SendAdEvent", $"{action} {type} '{advertId}'");
        if (sdk == null)
            return;
        var body = new Dictionary<string, string>
        {
            ["action"] = action.ToString(),
            ["clickLocation"] = "",
            ["location"] = "",
            ["advertId"] = advertId ?? "",
            ["type"] = type.ToString(),
            ["clientTime"] = Text(NowMs()),
        };
        if (action == AdEventAction.playEnd)
            body["eventCostTime"] = Text((long)(DateTime.Now - OVSDKManager.Instance.StartShowRewardAdTime).TotalMilliseconds);
        HttpManager.Instance.Post1(ApiServer.AdRecord, body,
            reply => Log("DataAnalytics.SendAdEvent.suc = " + reply),
            error => Log("DataAnalytics.SendAdEvent.error = " + error), sdk.GetHttpHeader(), 1);
    }

    // ---- custom and consume/output events ----

    /// <summary>Whether custom and consume/output events may be sent: the online <c>orvik_reportFlag</c> is 1.</summary>
    public bool CanConsumeOutputEvent() => OV.SDK?.GetGameConfig()?.orvik_reportFlag == 1;

    /// <summary>
    /// A custom event of the game's own: a code and a name, a type and an action when not empty, and
    /// a <paramref name="pattern"/> sent in the "device" header when not empty. Sent only while the
    /// online <c>orvik_reportFlag</c> is 1 ("DataAnalytics.ConsumeOutputEvent.Can = false" otherwise).
    /// </summary>
    public void CustomEvent(string eventCode, string eventName, string type, string action, string pattern)
    {
        if (!CanConsumeOutputEvent())
        {
            Log("DataAnalytics.ConsumeOutputEvent.Can = false");
            return;
        }
        var map = new Dictionary<string, string?> { ["eventCode"] = eventCode, ["eventName"] = eventName };
        if (!string.IsNullOrEmpty(type))
            map["type"] = type;
        if (!string.IsNullOrEmpty(action))
            map["action"] = action;
        SendCustomEvent(map, pattern);
    }

    /// <summary>A custom event from a record; absent members are sent as null. As the other <c>CustomEvent</c>.</summary>
    public void CustomEvent(CustomData customData)
    {
        if (!CanConsumeOutputEvent())
        {
            Log("DataAnalytics.ConsumeOutputEvent.Can = false");
            return;
        }
        var map = new Dictionary<string, string?>
        {
            ["action"] = customData.action,
            ["eventCode"] = customData.eventCode,
            ["eventName"] = customData.eventName,
            ["type"] = customData.type,
        };
        SendCustomEvent(map, customData.pattern);
    }

    private void SendCustomEvent(Dictionary<string, string?> map, string? pattern)
    {
        var sdk = Started("SendCustomEvent");
        if (sdk == null)
            return;
        map.TryAdd("gameVersion", Text(sdk.GetGameVersion()));
        var header = PatternHeader(sdk, pattern);
        // Absent values go out as JSON null.
        HttpManager.Instance.Post1(ApiServer.CustomEventsPro, map!, LogAnswer("SendCustomEvent"), null, header, 1);
    }

    /// <summary>
    /// An economy event: something gained, spent or turned into something else. Needs the online
    /// <c>orvik_reportFlag</c> 1, a record with content, action and source, and a type other than
    /// <c>None</c>; each refusal is one "DataAnalytics.ConsumeOutputEvent.…" line, and so is the answer.
    /// </summary>
    public void ConsumeOutputEvent(ConsumeOutput consumeOutput, ConsumeOutputEventType eventType)
    {
        if (!CanConsumeOutputEvent())
        {
            Log("DataAnalytics.ConsumeOutputEvent.Can = false");
            return;
        }
        if (consumeOutput?.content == null)
        {
            Log("DataAnalytics.ConsumeOutputEvent.content = null");
            return;
        }
        if (string.IsNullOrEmpty(consumeOutput.action) || string.IsNullOrEmpty(consumeOutput.source))
        {
            Log("DataAnalytics.ConsumeOutputEvent.action = null or source = null");
            return;
        }
        if (eventType == ConsumeOutputEventType.None)
        {
            Log("DataAnalytics.ConsumeOutputEvent.eventType = None");
            return;
        }
        var sdk = Started("ConsumeOutputEvent");
        if (sdk == null)
            return;
        consumeOutput.eventType = eventType;
        var storage = StoragerManager.Instance;
        var body = new Dictionary<string, string>
        {
            ["gameVersion"] = Text(sdk.GetGameVersion()),
            ["startDayNumber"] = Text(storage.GetInt(storage.ov_login_days)),
            ["startNumber"] = Text(storage.GetInt(storage.ov_login_times)),
            ["action"] = consumeOutput.action,
            ["content"] = SdkJson.Write(consumeOutput.content),
            ["eventCode"] = consumeOutput.eventCode ?? "",
            ["eventType"] = eventType.ToString(),
            ["level"] = Text(consumeOutput.level),
            ["rank"] = Text(consumeOutput.rank),
            ["source"] = consumeOutput.source,
            ["status"] = Text(consumeOutput.status),
            ["timeConsume"] = Text(consumeOutput.timeConsume),
        };
        HttpManager.Instance.Post1(ApiServer.ConsumeOutputEvents, body, LogAnswer("ConsumeOutputEvent"),
            error => Log("DataAnalytics.ConsumeOutputEvent.error " + error), PatternHeader(sdk, consumeOutput.pattern), 1);
    }

    // ---- shares and invitees ----

    /// <summary>A share: where (<paramref name="location"/>), what kind, and its step; "DataAnalytics.ShareEvent.suc" or ".error :…" in the log.</summary>
    public void ShareEvent(string location, string type, ShareAction action, string combineShareId)
    {
        var sdk = Started("ShareEvent");
        if (sdk == null)
            return;
        var header = sdk.GetHttpHeader();
        header["location"] = location ?? "";
        header["action"] = action.ToString();
        header["type"] = type ?? "";
        if (!string.IsNullOrEmpty(combineShareId))
            header["combineShareId"] = combineShareId;
        HttpManager.Instance.Post3(ApiServer.ShareEvents, "",
            _ => Log("DataAnalytics.ShareEvent.suc"),
            error => Log("DataAnalytics.ShareEvent.error :" + error), header, 1);
    }

    /// <summary>Sends the caller's map as the whole header set (the SDK's own headers are not added).</summary>
    public void SaveInviteeData(Dictionary<string, string> header)
    {
        HttpManager.Instance.Post3(ApiServer.SaveInviteeData, "",
            _ => Log("DataAnalytics.SaveInviteeData.suc"),
            error => Log("DataAnalytics.SendInviteeData.error:" + error), new Dictionary<string, string>(header ?? new()), 1);
    }

    // ---- the queue ----

    /// <summary>Queues a free-form event; the caller's map must not hold the members added here.</summary>
    public void SendEvent(string eventName, Dictionary<string, object?> dic)
    {
        dic ??= new Dictionary<string, object?>();
        dic.TryAdd("eventName", eventName);
        dic["DataTime"] = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        dic["gameversion"] = OV.SDK?.GetGameVersion() ?? 0;
        dic["type"] = "1";
        dic["mode"] = "2";
        dic["originNum"] = "1";
        dic["num"] = "1";
        _dataDicList.Add(dic);
        CheckSend();
    }

    private void CheckSend()
    {
        if (_dataDicList.Count >= _sendCount)
            Send();
    }

    /// <summary>Sends the queue now.</summary>
    public void Flash() => Send();

    private void Send()
    {
        if (_dataDicList.Count == 0)
            return;
        var sdk = Started("UpLoading", $"{_dataDicList.Count} custom event(s) in one batch");
        if (sdk == null)
            return;
        var batch = _dataDicList;
        _dataDicList = new List<Dictionary<string, object?>>();
        var header = sdk.GetHttpHeader();
        header["miniPlatform"] = sdk.GetPlatform();
        // A batch that fails in transport is dropped.
        HttpManager.Instance.Post3(ApiServer.BatchOutputConsumeRecord, SdkJson.Write(batch), LogAnswer("UpLoading"), null, header, 1);
    }

    // ---- helpers ----

    /// <summary>The platform, or none with one line when the SDK has not been started.</summary>
    private static OVSDKBase? Started(string operation, string detail = "")
    {
        var sdk = OV.SDK;
        if (sdk == null)
            Log("DataAnalytics." + operation + ".fail the SDK is not started");
        SDKTrace.Add(SDKTraceKind.Analytics, "analytics " + operation, sdk == null ? "not sent: the SDK is not started" : "recorded", detail);
        return sdk;
    }

    private static Dictionary<string, string> PatternHeader(OVSDKBase sdk, string? pattern)
    {
        var header = sdk.GetHttpHeader();
        if (!string.IsNullOrEmpty(pattern))
            header["device"] = SdkJson.Write(new Dictionary<string, string> { ["pattern"] = pattern });
        return header;
    }

    /// <summary>Logs the server's answer to an event: "DataAnalytics.{operation}.suc", or ".error" when it is not a JSON object.</summary>
    private static Action<string> LogAnswer(string operation) => reply =>
    {
        var info = SdkJson.Read<UpLoadingBackResultInfo>(reply);
        if (info == null)
            Log("DataAnalytics." + operation + ".error the answer is not a JSON object: " + (reply.Length > 120 ? reply[..120] + "…" : reply));
        else if (info.code == ApiServer.SuccessCode)
            Log("DataAnalytics." + operation + ".suc");
    };

    private static long NowMs() => Utility.DateTime.GetTimeStamp();

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Log(string message) => Utility.Debug.LogSDK(message);

    /// <summary>Unhooks and forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset()
    {
        if (_instance == null)
            return;
        FrameworkEvent.AppPause.Remove(_instance._onPause);
        FrameworkEvent.AppQuit.Remove(_instance._onQuit);
        _instance = null;
    }
}
