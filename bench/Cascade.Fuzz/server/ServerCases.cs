using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Cascade.Fuzz;

/// <summary>One request of a server case: what is sent, and a short description for a failure line.</summary>
internal sealed record ServerRequest(string Method, string Path, IReadOnlyList<(string name, string value)> Headers, byte[]? Body, string? ContentType, string Describe);

/// <summary>
/// Hostile requests for every path of the API server, made from valid ones: damaged and mistyped
/// JSON, half characters, NUL, huge numbers, deep nesting, oversized and gzip-bomb bodies,
/// traversal and injection strings, in bodies, in Base64 and gzip carriers, in headers and in the
/// query. Seeded, so a run repeats. <see cref="Check"/> says what is wrong with a reply.
/// </summary>
internal static class ServerCases
{
    public const string Player = "fuzz-player";

    /// <summary>The paths fed, each a name and a maker of one case.</summary>
    public static IReadOnlyList<(string name, Func<Mutator, ServerRequest> make)> Paths(long maxBody) =>
    [
        ("tool/time", m => Get(m, "tool/time", "")),
        ("health", m => Get(m, "health", "")),
        ("login", m => Get(m, "mini/login/login", "?dataVersion=0&gameVersion=3&newArchiveVersion=1")),
        ("saveArchives", m => Post(m, "mini/archives/saveArchives", maxBody, m.Next(2) == 0
            ? Member(m, Json("{\"archivesVersion\":\"" + (1 + m.Next(5)) + "\",\"gameVersion\":\"3\",\"archivesContent\":\"" + B64(Content) + "\"}"))
            : "{\"archivesVersion\":\"" + (1 + m.Next(5)) + "\",\"gameVersion\":\"3\",\"archivesContent\":\"" + B64(Inner(m, Content)) + "\"}")),
        ("mongoSaveArchives", m => Gzip(m, maxBody)),
        ("getArchivesCategory", m => Get(m, "mini/archives/getArchivesCategory", "?gameVersion=3&archivesVersion=" + QueryValue(m, "1"))),
        ("mongoGetArchives", m => Get(m, "mini/archives/mongoGetArchives", "?gameVersion=" + QueryValue(m, "3"))),
        ("levelRecord", m => Post(m, "mini/events/levelRecord", maxBody, Member(m, Json("{\"gameVersion\":\"3\",\"level\":\"5\",\"model\":\"normal\",\"time\":\"31\",\"type\":\"1\"}")))),
        ("adRecord", m => Post(m, "mini/events/adRecord", maxBody, Member(m, Json("{\"adType\":\"1\",\"adPoint\":\"finish\",\"status\":\"2\"}")))),
        ("customEventsPro", m => Post(m, "app/events/customEventsPro", maxBody, Member(m, Json("{\"eventName\":\"open\",\"params\":{\"a\":\"1\"}}")))),
        ("consumeOutputEvents", m => Post(m, "app/events/consumeOutputEvents", maxBody, Member(m, Json("{\"type\":\"1\",\"item\":\"coin\",\"num\":\"5\"}")))),
        ("shareEvents", m => Post(m, "mini/events/shareEvents", maxBody, m.Next(3) == 0 ? "" : Member(m, Json("{}")))),
        ("saveInviteeData", m => Post(m, "mini/events/saveInviteeData", maxBody, m.Next(3) == 0 ? "" : Member(m, Json("{\"from\":\"x\"}")))),
        ("batchOutputConsumeRecord", m => Post(m, "app/events/batchOutputConsumeRecord", maxBody,
            m.Next(2) == 0 ? "[" + Member(m, Json("{\"item\":\"coin\",\"num\":\"1\"}")) + "]" : m.Text("[{\"item\":\"coin\",\"num\":\"1\"},{\"item\":\"gem\"}]"))),
        ("authenticationCheck", m => Post(m, "app/antiAddiction/authenticationCheck", maxBody, Member(m, Json("{\"idNum\":\"11010519900517123X\",\"realName\":\"张三\",\"uuid\":\"u1\"}")))),
        ("saveRankArchive", m => Post(m, "mini/archives/saveRankArchive", maxBody, m.Next(2) == 0
            ? Member(m, Json("{\"rankContents\":\"" + B64("{\"1\":5}") + "\",\"userName\":\"n\",\"avatar\":\"a\",\"extendField\":\"e\",\"city\":\"深圳\",\"province\":\"广东\"}"))
            : "{\"rankContents\":\"" + B64(Inner(m, "{\"1\":5}")) + "\",\"province\":\"广东\",\"city\":\"深圳\"}")),
        ("getRankArchive", m => Get(m, "mini/archives/getRankArchive", "?openId=" + QueryValue(m, Player) + "&paramId=" + QueryValue(m, "1"))),
        ("getProvinceByIp", m => Get(m, "mini/archives/getProvinceByIp", "")),
        ("bi/v1/track", Bi),
        ("data", m => new ServerRequest("GET", "data/" + DataPaths[m.Next(DataPaths.Length)], [], null, null, "")),
        ("unknown paths", m => new ServerRequest(m.Next(2) == 0 ? "GET" : "POST", Unknown[m.Next(Unknown.Length)], Headers(m), null, null, "")),
    ];

    private const string Content = "{\"ov_level\":\"{\\\"t\\\":1,\\\"k\\\":\\\"ov_level\\\",\\\"v\\\":5}\",\"ov_name\":\"{\\\"t\\\":3,\\\"k\\\":\\\"ov_name\\\",\\\"v\\\":\\\"x\\\"}\"}";

    // JSON texts a member may be given instead of its own.
    private static readonly string[] Values =
    [
        "\"\\ud800\"", "\"a\\udc00b\"", "\"\\u0000\"", "\"x\\u0000y\"", "9223372036854775808", "-9223372036854775809", "9223372036854775807",
        "2147483648", "-2147483649", "\"2147483647\"", "\"-9223372036854775808\"", "1e400", "1.5", "-0", "0", "null", "true", "[]", "{}",
        "\"../../../etc/passwd\"", "\"' OR '1'='1\"", "\"1; DROP TABLE scores; --\"", "\"<script>alert(1)</script>\"", "\"%00\"",
        "\"\\uDBFF\\uDFFF\"", "\"中文💥\"", "\"\"", "\"" + new string('x', 5000) + "\"", new string('[', 70) + new string(']', 70),
        new string('[', 5000), "{\"a\":" + new string('{', 100), "\"\\\"", "[\"\\ud800\"]", "{\"\\ud800\":1}",
    ];

    private static readonly string[] HeaderValues =
    [
        "", "p2", new string('h', 200), "../../etc", "' OR 1=1 --", "中文", "%00", "é", "-1", "0", "99999999999999999999", "1e3", "abc",
        "9223372036854775807", "2147483648", "\\ud800",
    ];

    private static readonly string[] QueryValues =
    [
        "", "%00", "a%00b", "%ED%A0%80", "%FF", "..%2F..%2F", "'%20OR%201=1", new string('q', 300), "99999999999999999999", "-1", "0",
        "9223372036854775807", "%E4%B8%AD", "1e3", "%F0%9F%92%A5",
    ];

    private static readonly string[] DataPaths =
    [
        "comm/company/acme/app/src/main/assets/privacypolicy.txt", "comm/company/acme/app/src/main/assets/agreement_1.jpg",
        "comm/company/acme/app/src/main/assets/agreement_9.jpg", "../cascade-server.db", "..%2Fcascade-server.db", "%2e%2e/%2e%2e/etc/passwd",
        "comm/company/../../../../etc/passwd", "comm/company/%00/app/src/main/assets/privacypolicy.txt", "", "/", "online-config.json", "a/b/c/%FF",
    ];

    private static readonly string[] Unknown =
    [
        "mini/nothing", "tool/time/x", "mini/archives/", "%00", "..%2F..%2Fetc%2Fpasswd", "mini/archives/saveArchives/../../x", "admin/%00",
    ];

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static string Json(string seed) => seed;

    /// <summary>A seed damaged as text, or one of its members given a hostile value, or a hostile member added.</summary>
    private static string Member(Mutator m, string seed)
    {
        switch (m.Next(4))
        {
            case 0: return m.Text(seed);
            case 3: return seed.Insert(1, "\"" + (m.Next(2) == 0 ? "\\ud800" : "x\\u0000") + "\":" + Values[m.Next(Values.Length)] + ",");
            default:
                var o = JsonNode.Parse(seed)!.AsObject();
                var names = o.Select(p => p.Key).ToArray();
                if (names.Length == 0) return "{\"x\":" + Values[m.Next(Values.Length)] + "}";
                string name = names[m.Next(names.Length)];
                o.Remove(name);
                string rest = o.ToJsonString();
                string member = "\"" + name + "\":" + Values[m.Next(Values.Length)];
                return rest == "{}" ? "{" + member + "}" : "{" + member + "," + rest[1..];
        }
    }

    /// <summary>The text inside a carrier (Base64 or gzip) damaged, or replaced by a hostile value.</summary>
    private static string Inner(Mutator m, string seed) => m.Next(3) switch
    {
        0 => Values[m.Next(Values.Length)],
        1 => "{\"1\":" + Values[m.Next(Values.Length)] + "," + "\"k\":" + Values[m.Next(Values.Length)] + "}",
        _ => m.Text(seed),
    };

    private static string QueryValue(Mutator m, string good) => m.Next(2) == 0 ? good : QueryValues[m.Next(QueryValues.Length)];

    private static List<(string, string)> Headers(Mutator m)
    {
        var h = new List<(string, string)> { ("channel", "editor"), ("platform", "4"), ("umid", "fuzz"), ("uuid", "u-" + Player), ("device", ""), ("openid", Player), ("userTag", "") };
        if (m.Next(3) == 0)
        {
            int at = m.Next(h.Count);
            h[at] = (h[at].Item1, HeaderValues[m.Next(HeaderValues.Length)]);
        }
        return h;
    }

    private static ServerRequest Get(Mutator m, string path, string query) => new("GET", path + query, Headers(m), null, null, query);

    private static ServerRequest Post(Mutator m, string path, long maxBody, string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        string? type = "application/json";
        switch (m.Next(40))
        {
            case 0: body = new byte[maxBody + 1 + m.Next(1000)]; break;
            case 1: body = Encoding.UTF8.GetBytes(new string('[', 100_000)); break;
            case 2: body = m.Bytes(body); break;
            case 3: type = m.Next(2) == 0 ? null : "text/plain"; break;
            case 4: body = [0xEF, 0xBB, 0xBF, .. body]; break;
            case 5: body = [0xFF, 0xFE, .. body]; break;
        }
        return new ServerRequest("POST", path, Headers(m), body, type, Show(body));
    }

    private static ServerRequest Gzip(Mutator m, long maxBody)
    {
        var headers = Headers(m);
        headers.Add(("archivesVersion", m.Next(3) == 0 ? HeaderValues[m.Next(HeaderValues.Length)] : (1 + m.Next(5)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        headers.Add(("gameVersion", m.Next(5) == 0 ? HeaderValues[m.Next(HeaderValues.Length)] : "3"));
        byte[] body = m.Next(6) switch
        {
            0 => m.Bytes(Pack(Encoding.UTF8.GetBytes(Content))),
            1 => Bomb.Value,
            2 => Pack(Encoding.UTF8.GetBytes(Content))[..m.Next(20)],
            _ => Pack(Encoding.UTF8.GetBytes(Inner(m, Content))),
        };
        if (body.Length > maxBody) body = body[..(int)maxBody];
        return new ServerRequest("POST", "mini/archives/mongoSaveArchives", headers, body, "application/octet-stream", Show(body));
    }

    private static ServerRequest Bi(Mutator m)
    {
        string[] apps = ["", "mygame", "unknown", "%00", "..%2Fx"];
        string app = apps[m.Next(apps.Length)];
        string seed = "{\"$uid\":\"u1\",\"$client\":\"desk\",\"$timezone\":\"+08\",\"$events\":[{\"$action\":\"$login\",\"$time\":1,\"$seq\":1}]}";
        string json = m.Next(2) == 0 ? Member(m, seed) : seed.Replace("{\"$action\"", "{\"$action\":" + Values[m.Next(Values.Length)] + ",\"x\"");
        var body = Encoding.UTF8.GetBytes(json);
        string key = app == "mygame" ? "mygame-dev-key" : "";
        // Most are signed as the tracker signs, so the body is read past the signature check.
        string sign = m.Next(5) == 0 ? "0" : Convert.ToHexStringLower(MD5.HashData([.. body, .. Encoding.UTF8.GetBytes(key)]));
        return new ServerRequest("POST", "bi/v1/track/" + app, [("sign", sign)], body, "application/json", Show(body));
    }

    // A small body that unpacks far past any limit.
    private static readonly Lazy<byte[]> Bomb = new(() => Pack(new byte[64 << 20]));

    private static byte[] Pack(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, true)) gz.Write(data);
        return packed.ToArray();
    }

    private static string Show(byte[] body)
    {
        string text = Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 120));
        var sb = new StringBuilder($"({body.Length} bytes) ");
        foreach (char c in text) sb.Append(c < ' ' || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    /// <summary>What is wrong with a reply: a server fault, or a body that is not the contract's shape. None when it is sound.</summary>
    public static string? Check(ServerRequest request, int status, string? contentType, byte[] body)
    {
        if (status >= 500) return $"answered {status}";
        // A NUL in the path is refused by the HTTP layer itself, before any endpoint, with an empty 400.
        if (status == 400 && body.Length == 0 && request.Path.Split('?')[0].Contains("%00", StringComparison.Ordinal)) return null;
        if (request.Path.StartsWith("data/", StringComparison.Ordinal) && status == 200) return null;
        if (request.Path.StartsWith("mini/archives/mongoGetArchives", StringComparison.Ordinal) && status == 200)
        {
            try
            {
                using var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
                var record = JsonNode.Parse(new StreamReader(gz, Encoding.UTF8).ReadToEnd()) as JsonObject;
                if (record?["code"] is not JsonValue c || !c.TryGetValue<int>(out _) || record["msg"] is not JsonValue msg || !msg.TryGetValue<string>(out _)
                    || record["archivesContent"] is not JsonValue content || !content.TryGetValue<string>(out _) || record["archivesVersion"] is not JsonValue)
                    return "the gzip record has no code, msg, archivesVersion and archivesContent";
                return null;
            }
            catch (Exception ex) when (ex is InvalidDataException or System.Text.Json.JsonException)
            {
                return "the gzip channel's answer is not gzip of a JSON record";
            }
        }
        return ReplyShape(status, contentType, body);
    }

    /// <summary>The reply every caller reads: a JSON object of an integer code (the HTTP status when that is an error), a text msg, and data.</summary>
    public static string? ReplyShape(int status, string? contentType, byte[] body)
    {
        if (contentType == null || !contentType.StartsWith("application/json", StringComparison.Ordinal)) return $"{status} with content type '{contentType}'";
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(body) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return $"{status} with a body that is not JSON";
        }
        if (reply == null) return $"{status} with a body that is not a JSON object";
        if (reply["code"] is not JsonValue code || !code.TryGetValue<int>(out int c)) return $"{status} without an integer code";
        if (reply["msg"] is not JsonValue msg || !msg.TryGetValue<string>(out var text)) return $"{status} without a text msg";
        if (!reply.ContainsKey("data")) return $"{status} without data";
        if (status != 200 && c != status) return $"HTTP {status} with code {c}";
        if (text.Contains("   at ", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal)) return $"{status} whose msg shows the server's insides: {text}";
        return null;
    }
}
