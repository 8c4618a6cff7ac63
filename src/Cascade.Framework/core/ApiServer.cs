using System.Text.Json;

namespace Cascade.Framework;

/// <summary>
/// The contract of the makers' API server, in one place: its base address, the request paths and
/// the reply shape. Every online feature builds its address here and reads its reply here.
/// Paths are relative and have no leading "/"; an address is the base address followed directly
/// by the path. Values put into a query are escaped so that they cannot change the request.
/// </summary>
public static class ApiServer
{
    /// <summary>The reply <c>code</c> that means success.</summary>
    public const int SuccessCode = 200;

    /// <summary>Server time (the one request sent without the SDK header set).</summary>
    public const string ServerTime = "tool/time";

    /// <summary>Cloud archive upload, JSON body.</summary>
    public const string SaveArchives = "mini/archives/saveArchives";

    /// <summary>Cloud archive upload, gzip bytes.</summary>
    public const string MongoSaveArchives = "mini/archives/mongoSaveArchives";

    /// <summary>Analytics: level record.</summary>
    public const string LevelRecord = "mini/events/levelRecord";

    /// <summary>Analytics: advertising record.</summary>
    public const string AdRecord = "mini/events/adRecord";

    /// <summary>Analytics: custom events.</summary>
    public const string CustomEventsPro = "app/events/customEventsPro";

    /// <summary>Analytics: consume and output events.</summary>
    public const string ConsumeOutputEvents = "app/events/consumeOutputEvents";

    /// <summary>Analytics: share events.</summary>
    public const string ShareEvents = "mini/events/shareEvents";

    /// <summary>Analytics: invitee data.</summary>
    public const string SaveInviteeData = "mini/events/saveInviteeData";

    /// <summary>Analytics: batched consume and output records.</summary>
    public const string BatchOutputConsumeRecord = "app/events/batchOutputConsumeRecord";

    /// <summary>Real-name verification.</summary>
    public const string AuthenticationCheck = "app/antiAddiction/authenticationCheck";

    /// <summary>Leaderboard score upload.</summary>
    public const string SaveRankArchive = "mini/archives/saveRankArchive";

    /// <summary>Province of the caller's IP address.</summary>
    public const string GetProvinceByIp = "mini/archives/getProvinceByIp";

    private static readonly JsonSerializerOptions ReplyOptions = new() { IncludeFields = true };

    /// <summary>The base address, <see cref="FrameworkConfig.BaseUrl"/>.</summary>
    public static string BaseAddress => FrameworkConfig.BaseUrl;

    /// <summary>The full address of a relative path: the base address followed directly by it.</summary>
    public static string Address(string path) => FrameworkConfig.BaseUrl + path;

    /// <summary>Login data and online configuration.</summary>
    public static string Login(string gameVersion) =>
        "mini/login/login?dataVersion=0&gameVersion=" + Query(gameVersion) + "&newArchiveVersion=1";

    /// <summary>Cloud archive categories of a game version.</summary>
    public static string GetArchivesCategory(string gameVersion) =>
        "mini/archives/getArchivesCategory?gameVersion=" + Query(gameVersion);

    /// <summary>Cloud archive bytes of a game version.</summary>
    public static string MongoGetArchives(string gameVersion) =>
        "mini/archives/mongoGetArchives?gameVersion=" + Query(gameVersion);

    /// <summary>One leaderboard with the player's entry.</summary>
    public static string GetRankArchive(string openId, string paramId) =>
        "mini/archives/getRankArchive?openId=" + Query(openId) + "&paramId=" + Query(paramId);

    /// <summary>Reads a reply; none when the text is not a JSON object of the reply shape.</summary>
    public static HttpManager.RootData? ReadReply(string? json) => Read<HttpManager.RootData>(json);

    /// <summary>
    /// Reads a reply whose <c>data</c> has the shape <typeparamref name="T"/>; none when the text is
    /// not a JSON object of the reply shape. A <c>data</c> that does not fit <typeparamref name="T"/>
    /// is left empty and <c>code</c> and <c>msg</c> are kept, so the caller still learns what the server said.
    /// </summary>
    public static HttpManager.RootData<T>? ReadReply<T>(string? json)
    {
        var whole = Read<HttpManager.RootData<T>>(json);
        if (whole != null)
            return whole;
        var reply = Read<HttpManager.RootData>(json);
        return reply == null ? null : new HttpManager.RootData<T> { code = reply.code, msg = reply.msg };
    }

    /// <summary>Whether a delivered reply reports success.</summary>
    public static bool IsSuccess(HttpManager.RootData? reply) => reply != null && reply.code == SuccessCode;

    /// <summary>Whether a delivered typed reply reports success.</summary>
    public static bool IsSuccess<T>(HttpManager.RootData<T>? reply) => reply != null && reply.code == SuccessCode;

    private static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, ReplyOptions);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    private static string Query(string? value) => Uri.EscapeDataString(value ?? "");
}
