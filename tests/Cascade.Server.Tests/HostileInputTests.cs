/*
 * Sends malformed, oversized and extreme requests to a test server and checks both the reply and
 * what the store holds afterwards. The abstract class has all the cases, and the two classes at
 * the end supply the store, so each case runs once per store. A case calls Start for a server of
 * its own, Send shapes the request to suit its path, and AssertRefusedAndNothingKept examines a
 * refusal. That last check expects an empty store, so nothing valid may be saved before it.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Cascade.Server.Tests;

/// <summary>
/// Input one client may send to break a board, a store or the server: it is refused with a 4xx in
/// the reply's shape and leaves nothing behind, and every other player goes on as before. The same
/// cases run over each store (the classes at the end).
/// </summary>
public abstract class HostileInputTests
{
    protected abstract StoreKind NewStore();

    /// <summary>
    /// Skips the case when the store cannot be used on this machine. Skip.If does so by throwing,
    /// which counts as a skip under SkippableFact and SkippableTheory; a plain Fact would report a
    /// failure.
    /// </summary>
    private async Task<TestServer> Start(Action<ApiServerOptions>? adjust = null)
    {
        var store = NewStore();
        Skip.If(store.Unavailable != null, store.Unavailable);
        return await TestServer.StartAsync(store, adjust);
    }

    /// <summary>
    /// The inner document travels as Base64, so an escape inside it reaches the server's parser
    /// after decoding, separately from the outer body.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The value is pasted in as raw JSON, so a case can pass a number, a quoted number or
    /// something out of range. Score("5") wraps {"1":5}. The extra text goes into the outer object
    /// and must begin with its own comma.
    /// </summary>
    private static string Score(string valueJson, string board = "1", string extra = "") =>
        "{\"rankContents\":\"" + B64("{\"" + board + "\":" + valueJson + "}") + "\"" + extra + "}";

    private static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        // The inner stream has to be closed before ToArray, because closing writes the end of the
        // gzip data. The true argument leaves the memory stream open for that read.
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    /// <summary>
    /// Chooses the form of the request by its path: a gzip body with the version in a header, a
    /// signed tracker body, a GET, or plain JSON. Except for tracker requests, it acts as player
    /// "p1", whom the refusal check looks up later.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonObject reply, string text)> Send(TestServer s, string path, string body)
    {
        var headers = TestServer.Player("p1");
        if (path == "mini/archives/mongoSaveArchives")
        {
            headers["archivesVersion"] = "1";
            return await s.SendAsync(HttpMethod.Post, path, new ByteArrayContent(Gzip(body)), headers);
        }
        if (path.StartsWith("bi/", StringComparison.Ordinal))
        {
            // The tracker's default application: no id, no key, the signature is the body's MD5.
            var content = new StringContent(body, new UTF8Encoding(false), "application/json");
            // The player headers are left out here; the signature is the one header passed.
            return await s.SendAsync(HttpMethod.Post, path, content,
                new Dictionary<string, string> { ["sign"] = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(body))) });
        }
        // The data tables mark a GET with a prefix of four characters, cut off before the path is
        // used. The body is then ignored.
        if (path.StartsWith("GET ", StringComparison.Ordinal)) return await s.GetAsync(path[4..], headers);
        return await s.PostJsonAsync(path, body, headers);
    }

    private static async Task AssertRefusedAndNothingKept(TestServer s, (HttpStatusCode status, JsonObject reply, string text) r, string what)
    {
        Assert.True(r.status == HttpStatusCode.BadRequest, what + ": " + r.status + " " + r.text);
        Assert.Equal(400, (int)r.reply["code"]!);
        string msg = (string)r.reply["msg"]!;
        Assert.False(string.IsNullOrWhiteSpace(msg), what);
        // The message must be written for the client, not copied from an exception.
        Assert.DoesNotContain("Exception", msg);
        Assert.True(r.reply.ContainsKey("data"), what);
        var store = s.Host.Store;
        // Looks at events, archives, scores and boards whichever path was called, so a write made
        // before the refusal is found even in an unrelated place.
        Assert.Empty(await store.LatestEventsAsync(10));
        Assert.Null(await store.GetArchiveAsync("game1", "p1", null));
        Assert.Empty(await store.PlayerScoresAsync("game1", "p1"));
        Assert.Empty(await store.BoardsAsync(10));
    }

    // A lone surrogate is an escape that names half of a character: no text can hold it.
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"userName\":\"\\ud800\"") },
        { "mini/archives/saveRankArchive", Score("5", board: "\\udc00") },
        { "mini/archives/saveRankArchive", "{\"rankContents\":\"" + B64("{\"1\":5}") + "\",\"\\ud800\":1}" },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"archivesContent\":\"" + B64("{\"k\":\"\\ud800\"}") + "\"}" },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"archivesContent\":\"" + B64("{\"\\udbff\":\"v\"}") + "\"}" },
        { "mini/archives/mongoSaveArchives", "{\"k\":\"x\\ud800y\"}" },
        { "app/antiAddiction/authenticationCheck", "{\"idNum\":\"110105199005171234\",\"realName\":\"\\ud800\"}" },
        { "bi/v1/track/", "{\"$uid\":\"\\ud800\",\"$events\":[{\"$action\":\"$login\"}]}" },
        { "bi/v1/track/", "{\"$uid\":\"u1\",\"$events\":[{\"\\ud800\":1}]}" },
        { "app/events/batchOutputConsumeRecord", "[{\"item\":\"\\udfff\"}]" },
        { "mini/events/levelRecord", "{\"level\":\"\\ud800\"}" },
    };

    [SkippableTheory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_anywhere_in_a_body_is_refused(string path, string body)
    {
        await using var s = await Start();
        await AssertRefusedAndNothingKept(s, await Send(s, path, body), path + " " + body);
    }

    // NUL is a character that one of the stores cannot keep in a text, so neither takes it.
    public static TheoryData<string, string> Nuls => new()
    {
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"userName\":\"a\\u0000\"") },
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"avatar\":\"\\u0000\"") },
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"extendField\":\"x\\u0000y\"") },
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"city\":\"\\u0000\",\"province\":\"p\"") },
        { "mini/archives/saveRankArchive", Score("5", extra: ",\"province\":\"\\u0000\"") },
        { "mini/archives/saveRankArchive", Score("5", board: "b\\u0000") },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"gameVersion\":\"3\\u0000\",\"archivesContent\":\"" + B64("{}") + "\"}" },
        { "app/antiAddiction/authenticationCheck", "{\"idNum\":\"110105199005171234\",\"realName\":\"张三\",\"uuid\":\"\\u0000\"}" },
        { "bi/v1/track/", "{\"$uid\":\"u\\u0000\",\"$events\":[{\"$action\":\"$login\"}]}" },
        { "GET mini/archives/getRankArchive?paramId=%00", "" },
        { "GET mini/archives/getRankArchive?paramId=1&openId=a%00", "" },
        { "GET mini/archives/getArchivesCategory?archivesVersion=%00", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(Nuls))]
    public async Task A_nul_in_any_kept_text_is_refused_on_every_store(string path, string body)
    {
        await using var s = await Start();
        var r = await Send(s, path, body);
        await AssertRefusedAndNothingKept(s, r, path + " " + body);
        // The message has to name the reason, which shows that the request was not refused for
        // some other fault in it.
        Assert.Contains("NUL", (string)r.reply["msg"]!);
    }

    /// <summary>
    /// Holds each value as JSON with the expected status. The limits are those of a 32-bit integer:
    /// 2147483647 passes and 2147483648 does not, quoted or bare. 1e3 is refused too, although it
    /// equals a whole number, because of how it is written.
    /// </summary>
    public static TheoryData<string, int> Scores => new()
    {
        { "2147483647", 200 },
        { "-2147483648", 200 },
        { "\"2147483647\"", 200 },
        { "2147483648", 400 },
        { "-2147483649", 400 },
        { "9223372036854775807", 400 },
        { "\"9223372036854775807\"", 400 },
        { "-9223372036854775808", 400 },
        { "99999999999999999999", 400 },
        { "1.5", 400 },
        { "1e3", 400 },
    };

    [SkippableTheory]
    [MemberData(nameof(Scores))]
    public async Task A_score_is_a_whole_number_of_the_integer_range(string valueJson, int status)
    {
        await using var s = await Start();
        var r = await Send(s, "mini/archives/saveRankArchive", Score(valueJson, extra: ",\"province\":\"p\",\"city\":\"c\""));
        if (status == 400)
        {
            await AssertRefusedAndNothingKept(s, r, valueJson);
            return;
        }
        TestServer.Ok(r);
        var self = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=1", TestServer.Player("p1")))!["userInfo"]!;
        // The server returns the score as text, so the quotes are trimmed from the sent value to
        // let both forms match.
        Assert.Equal(valueJson.Trim('"'), (string)self["value"]!);
    }

    [SkippableFact]
    public async Task A_body_too_large_closes_its_connection_so_the_next_request_is_answered()
    {
        // A small limit, so the whole body is sent before the answer comes back and only the answer decides.
        await using var s = await Start(o => o.MaxBodyBytes = 1024);
        // With a single connection allowed, the next request must either reuse the refused one's
        // connection or wait until it is replaced. A connection left in a bad state would show up
        // there.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 });
        for (int round = 0; round < 3; round++)
        {
            // 2000 bytes pass the limit of 1024 set above.
            using var big = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + "mini/events/levelRecord") { Content = new ByteArrayContent(new byte[2000]) };
            big.Headers.TryAddWithoutValidation("openid", "p1");
            using var refused = await http.SendAsync(big);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
            // The header tells the client to drop this connection and open another, so bytes left
            // over from the refused body cannot be taken for the start of the next request.
            Assert.True(refused.Headers.ConnectionClose, "a 413 without Connection: close");
            using var next = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + "mini/events/levelRecord") { Content = new StringContent("{\"level\":\"1\"}") };
            next.Headers.TryAddWithoutValidation("openid", "p1");
            using var answered = await http.SendAsync(next);
            Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        }
    }

    [SkippableFact]
    public async Task Highest_scores_from_one_province_never_break_its_board()
    {
        await using var s = await Start();
        // Board 9 becomes a province board while board 1 stays a board of players, so the same
        // scores are tested in both kinds of reply.
        s.Host.Config.Save("{\"gameConfig\":{},\"adConfig\":{},\"userTag\":\"\",\"provinceBoards\":[\"9\"]}");
        foreach (var board in new[] { "1", "9" })
            foreach (var player in new[] { "p1", "p2", "p3" })
                TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive",
                    Score("2147483647", board, ",\"province\":\"广东\",\"city\":\"深圳\""), TestServer.Player(player)));

        // The totals pass the integer range: the reply holds at its end, the entries stay exact.
        var view = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=1", TestServer.Player("p1")))!;
        Assert.Equal(3, (int)view["userInfo"]!["provinceUserCount"]!);
        // Three times 2147483647 is 6442450941, which does not fit the reply's integer, so the
        // total stops at the largest value. The count of 3 is not affected.
        Assert.Equal(int.MaxValue, (int)view["userInfo"]!["provinceValue"]!);
        Assert.All(view["rankList"]!.AsArray(), e => Assert.Equal("2147483647", (string)e!["value"]!));
        var province = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=9", TestServer.Player("p1")))!["广东"]!;
        Assert.Equal(int.MaxValue, (int)province["sum"]!);
        // The totals inside the province's list are held at the limit in the same way.
        Assert.Equal(int.MaxValue, (int)province["list"]![0]!["sum"]!);
        Assert.Equal(3, (int)province["count"]!);

        // Another player of that province and city still saves, and lowering a score brings the total back in range.
        TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive", Score("7", "1", ",\"province\":\"广东\",\"city\":\"深圳\""), TestServer.Player("p4")));
        // These saves replace the higher scores. The sum becomes 7 - 3 * 2147483648 = -6442450937,
        // so the total now stops at the lower end of the range.
        foreach (var player in new[] { "p1", "p2", "p3" })
            TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive", Score("-2147483648", "1", ",\"province\":\"广东\",\"city\":\"深圳\""), TestServer.Player(player)));
        view = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=1", TestServer.Player("p4")))!;
        Assert.Equal(int.MinValue, (int)view["userInfo"]!["provinceValue"]!);
        // p4 leads with 7 because rank goes by each player's own score, whatever the province
        // total is.
        Assert.Equal(1, (int)view["userInfo"]!["rank"]!);
        // The admin view of the board must also answer while the total lies outside the integer
        // range.
        using var admin = await s.Http.GetAsync(s.BaseUrl + "admin/board?game=game1&board=1");
        Assert.Equal(HttpStatusCode.OK, admin.StatusCode);
    }
}

/// <summary>
/// xUnit runs the inherited cases once for each concrete class, so a case added to the base is run
/// on this store too.
/// </summary>
public sealed class SqliteHostileInputTests : HostileInputTests
{
    protected override StoreKind NewStore() => new SqliteStoreKind();
}

/// <summary>
/// When this store reports itself unavailable, Start skips the cases and they do not fail.
/// </summary>
public sealed class PostgresHostileInputTests : HostileInputTests
{
    protected override StoreKind NewStore() => new PostgresStoreKind();
}
