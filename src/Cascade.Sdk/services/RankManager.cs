using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The leaderboard client: saves a player's score on a board (optionally with nickname, avatar,
/// city and province), fetches a board with the player's own current value merged in and ranked
/// here, fetches per-province totals, and finds the player's province and city from the server's
/// IP lookup. Boards are named by an integer id and kept in memory once fetched, until
/// <see cref="ClearCache()"/>. Every callback may be absent. Main thread only.
/// </summary>
public sealed partial class RankManager
{
    /// <summary>Keyed-storage key of the player's city.</summary>
    public const string CityKey = "rank_city";

    /// <summary>Keyed-storage key of the player's province.</summary>
    public const string ProvinceKey = "rank_province";

    /// <summary>The rank of a player who did not make the board.</summary>
    public const int OffBoardRank = 10000;

    /// <summary>Seconds the loading indicator may show while a board is fetched.</summary>
    public const float LoadingSeconds = 5f;

    private static RankManager? _instance;

    private string _city = "";
    private string _province = "";
    private readonly Dictionary<int, RankData> _cacheData = new();

    private static readonly JsonSerializerOptions ValueJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The single instance (as <see cref="OV.Rank"/>), created at first use.</summary>
    public static RankManager GetInstance() => _instance ??= new RankManager();

    // ---- saving ----

    /// <summary>
    /// Saves the player's <paramref name="value"/> on the board <paramref name="key"/> (the board's id
    /// as text), replacing the player's previous one. <paramref name="fail"/> gets
    /// "the SDK is not started", "saveRankArchive fail code:…", "saveRankArchive fail answer:…" or the
    /// transport's error.
    /// </summary>
    public void SetRank(string key, object value, Action? suc, Action<string>? fail) =>
        Send(new Dictionary<string, string> { ["rankContents"] = RankContents(key, value) }, suc, fail);

    /// <summary>As <see cref="SetRank(string, object, Action?, Action{string}?)"/>, with free text saved beside the score.</summary>
    public void SetRank(string key, object value, string extendField, Action? suc, Action<string>? fail) =>
        Send(new Dictionary<string, string> { ["rankContents"] = RankContents(key, value), ["extendField"] = extendField ?? "" }, suc, fail);

    /// <summary>Saves with the host user's nickname and avatar, and city and province when <see cref="SDKConfig.SetRankWithLocation"/> is on.</summary>
    public void SetRankWithUserInfo(string key, object value, Action? suc, Action<string>? fail)
    {
        var sdk = OV.SDK;
        if (sdk == null)
        {
            fail?.Invoke("the SDK is not started");
            return;
        }
        sdk.GetUserInfo(user =>
        {
            var body = new Dictionary<string, string>
            {
                ["rankContents"] = RankContents(key, value),
                ["userName"] = user?.nickName ?? "",
                ["avatar"] = user?.avatarUrl ?? "",
            };
            if (!SDKConfig.SetRankWithLocation)
            {
                Send(body, suc, fail);
                return;
            }
            if (_city.Length == 0)
                _city = Storage.GetString(CityKey) ?? "";
            body["city"] = _city;
            if (_province.Length == 0)
                _province = Storage.GetString(ProvinceKey) ?? "";
            body["province"] = _province;
            if (_city.Length > 0 && _province.Length > 0)
            {
                Send(body, suc, fail);
                return;
            }
            GetLocation(parts =>
            {
                SetCity(Part(parts, 2));
                SetProvince(Part(parts, 1));
                body["city"] = _city;
                body["province"] = _province;
                Send(body, suc, fail);
            }, fail);
        }, fail);
    }

    private void Send(Dictionary<string, string> body, Action? suc, Action<string>? fail)
    {
        var sdk = OV.SDK;
        if (sdk == null)
        {
            fail?.Invoke("the SDK is not started");
            return;
        }
        SDKTrace.Add(SDKTraceKind.Board, "board save", "sent", "contents " + SDKTrace.Shown(body.GetValueOrDefault("rankContents")) +
            (body.ContainsKey("province") ? ", with city and province" : ""));
        HttpManager.Instance.Post1(ApiServer.SaveRankArchive, body, reply =>
        {
            var answer = SdkJson.Read<SaveRankArchiveRespon>(reply);
            // An answer that is not JSON is a refusal like any other.
            if (answer == null)
                fail?.Invoke("saveRankArchive fail answer:" + reply);
            else if (answer.code == ApiServer.SuccessCode)
                suc?.Invoke();
            else
                fail?.Invoke("saveRankArchive fail code:" + answer.code.ToString(CultureInfo.InvariantCulture));
        }, error => fail?.Invoke(error), sdk.GetHttpHeader(), 1);
    }

    /// <summary>Base64 of the one-member JSON object {key: value}, the value as JSON.</summary>
    private static string RankContents(string key, object value)
    {
        var o = new JsonObject { [key ?? ""] = JsonSerializer.SerializeToNode(value, ValueJson) };
        return Utility.Ecryption.Base64Encrypt(o.ToJsonString(ValueJson));
    }

    // ---- boards ----

    /// <summary>Delivers a board, merged with <paramref name="selfValue"/> unless it is -1; a cached board costs no request.</summary>
    public void GetRank(int paramId, int selfValue, Action<RankData>? suc, Action<string>? fail)
    {
        if (_cacheData.TryGetValue(paramId, out var cached))
        {
            suc?.Invoke(selfValue == -1 ? cached : RetSortData(selfValue, cached));
            return;
        }
        FetchBoard(paramId, reply =>
        {
            var answer = SdkJson.Read<ResponseData>(reply);
            if (answer is not { code: ApiServer.SuccessCode, data: not null })
                return false;
            answer.data.rankList ??= new List<RankInfos>();
            answer.data.userInfo ??= new RankInfos();
            // Two overlapping fetches of one board: the second cannot add it again.
            _cacheData.Add(paramId, answer.data);
            suc?.Invoke(selfValue == -1 ? answer.data : RetSortData(selfValue, answer.data));
            return true;
        }, fail, (reply, ex) =>
        {
            Log("RankManager.GetRank.error " + ex.Message);
            return reply;
        });
    }

    /// <summary>
    /// Puts the player's value into a board in place: their entry moves (or is added) to the place
    /// its value earns, equal values keep their order, and the list never grows; the player's own
    /// rank is <see cref="OffBoardRank"/> when they fall off it.
    /// </summary>
    public RankData RetSortData(int selfValue, RankData rankData)
    {
        var self = rankData.userInfo ??= new RankInfos();
        var list = rankData.rankList ?? new List<RankInfos>();
        var text = selfValue.ToString(CultureInfo.InvariantCulture);
        self.value = text;
        var n = list.Count;
        var mine = list.Find(e => e.openId == self.openId);
        if (mine != null)
        {
            mine.value = text;
        }
        else
        {
            mine = new RankInfos { openId = self.openId, userName = self.userName, avatar = self.avatar, extendField = self.extendField, value = text, rank = 0 };
            list.Add(mine);
        }
        var sorted = list.OrderByDescending(e => Value(e.value)).ToList();
        for (var i = 0; i < sorted.Count; i++)
            sorted[i].rank = i + 1;
        if (sorted.Count > n)
            sorted.RemoveRange(n, sorted.Count - n);
        self.rank = sorted.Contains(mine) ? mine.rank : OffBoardRank;
        rankData.rankList = sorted;
        return rankData;
    }

    private static long Value(string? value) =>
        long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---- province totals ----

    /// <summary>Province name → totals with the sort totals filled, in the server's order.</summary>
    public void GetProvinceRank(int paramId, Action<Dictionary<string, ProvinceRankData>>? suc, Action<string>? fail)
    {
        FetchBoard(paramId, reply =>
        {
            var answer = SdkJson.Read<ProvinceRankResponse>(reply);
            if (answer is not { code: ApiServer.SuccessCode, data: not null })
                return false;
            foreach (var p in answer.data.Values)
            {
                if (p == null)
                    continue;
                p.sortCount = p.count + p.virtualCount;
                p.sortSum = p.sum + p.virtualSum;
            }
            suc?.Invoke(answer.data);
            return true;
        }, fail, (_, ex) => ex.Message ?? "");
    }

    /// <summary>The province totals ordered by total score (with the virtual part), largest first; ties keep the server's order.</summary>
    public void GetProvinceRankSortSum(int paramId, Action<Dictionary<string, ProvinceRankData>>? suc, Action<string>? fail) =>
        GetProvinceRank(paramId, map => suc?.Invoke(Ordered(map, p => p.sortSum)), fail);

    /// <summary>The province totals ordered by players (with the virtual part), largest first; ties keep the server's order.</summary>
    public void GetProvinceRankSortCount(int paramId, Action<Dictionary<string, ProvinceRankData>>? suc, Action<string>? fail) =>
        GetProvinceRank(paramId, map => suc?.Invoke(Ordered(map, p => p.sortCount)), fail);

    private static Dictionary<string, ProvinceRankData> Ordered(Dictionary<string, ProvinceRankData> map, Func<ProvinceRankData, int> by)
    {
        var ordered = new Dictionary<string, ProvinceRankData>(map.Count);
        foreach (var (name, p) in map.Where(e => e.Value != null).OrderByDescending(e => by(e.Value)))
            ordered[name] = p;
        return ordered;
    }

    // ---- location ----

    /// <summary>The stored province, or a fresh lookup when <paramref name="real"/> is true or none is stored.</summary>
    public void GetProvince(Action<string>? suc, Action<string>? fail, bool real)
    {
        _province = Storage.GetString(ProvinceKey) ?? "";
        if (!real && _province.Length > 0)
        {
            suc?.Invoke(_province);
            return;
        }
        GetLocation(parts =>
        {
            SetProvince(Part(parts, 1));
            suc?.Invoke(_province);
        }, fail);
    }

    /// <summary>The city from a fresh lookup, every time.</summary>
    public void GetCity(Action<string>? suc, Action<string>? fail, bool real)
    {
        GetLocation(parts =>
        {
            SetCity(Part(parts, 2));
            suc?.Invoke(_city);
        }, fail);
    }

    /// <summary>The lookup's parts: element 1 the province, element 2 the city.</summary>
    public void GetLocation(Action<List<string>>? suc, Action<string>? fail)
    {
        var sdk = OV.SDK;
        if (sdk == null)
        {
            fail?.Invoke("the SDK is not started");
            return;
        }
        HttpManager.Instance.Get1(ApiServer.GetProvinceByIp, reply =>
        {
            var answer = SdkJson.Read<GetProvinceResponseData>(reply);
            if (answer == null)
            {
                fail?.Invoke("the answer is not a JSON object");
                return;
            }
            Utility.Debug.Log("GetLocation.data = " + answer.data);
            if (answer.code == ApiServer.SuccessCode && answer.data != null)
                suc?.Invoke(answer.data.Replace("[", "").Replace("]", "").Split(',').ToList());
            else
                fail?.Invoke(reply);
        }, error => fail?.Invoke(error), sdk.GetHttpHeader(), 1);
    }

    /// <summary>Remembers the player's city (keyed storage "rank_city"), sent with scores when <see cref="SDKConfig.SetRankWithLocation"/> is on.</summary>
    public void SetCity(string city)
    {
        _city = city ?? "";
        Storage.SetString(CityKey, _city);
    }

    /// <summary>Remembers the player's province (keyed storage "rank_province").</summary>
    public void SetProvince(string province)
    {
        _province = province ?? "";
        Storage.SetString(ProvinceKey, _province);
    }

    // ---- the board cache ----

    /// <summary>Forgets every fetched board, so the next fetch asks the server.</summary>
    public void ClearCache() => _cacheData.Clear();

    /// <summary>Forgets one fetched board; an id never fetched does nothing.</summary>
    public void ClearCache(int paramId) => _cacheData.Remove(paramId);

    /// <summary>Whether the board is kept from an earlier fetch.</summary>
    public bool HasCache(int paramId) => _cacheData.ContainsKey(paramId);

    // ---- helpers ----

    private static string BoardPath(OVSDKBase sdk, int paramId) =>
        ApiServer.GetRankArchive(sdk.GetOpenId(), paramId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Fetches a board behind the loading indicator. <paramref name="take"/> reads the reply and
    /// says whether it held the board; a reply it refuses goes to <paramref name="fail"/> as it
    /// came, one it throws on as <paramref name="thrown"/> words it.
    /// </summary>
    private static void FetchBoard(int paramId, Func<string, bool> take, Action<string>? fail, Func<string, Exception, string> thrown)
    {
        var sdk = OV.SDK;
        if (sdk == null)
        {
            fail?.Invoke("the SDK is not started");
            return;
        }
        AlertManager.Instance.ShowLoading(LoadingSeconds);
        HttpManager.Instance.Get1(BoardPath(sdk, paramId), reply =>
        {
            try
            {
                if (!take(reply))
                    fail?.Invoke(reply);
            }
            catch (Exception ex)
            {
                fail?.Invoke(thrown(reply, ex));
            }
            finally
            {
                AlertManager.Instance.HideLoading();
            }
        }, error =>
        {
            fail?.Invoke(error);
            AlertManager.Instance.HideLoading();
        }, sdk.GetHttpHeader(), 1);
    }

    /// <summary>A part of the lookup, empty when the answer had fewer.</summary>
    private static string Part(List<string> parts, int index) => index < parts.Count ? parts[index] : "";

    private static StoragerManager Storage => StoragerManager.Instance;

    private static void Log(string message) => Utility.Debug.LogSDK(message);

    /// <summary>Forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset() => _instance = null;
}
