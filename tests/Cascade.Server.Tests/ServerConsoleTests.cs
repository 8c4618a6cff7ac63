/*
 * Starts a real server for each test and talks to it over HTTP, checking the documents it serves,
 * the online configuration it reads from a file, and the admin page that edits that file.
 * AgeRating is the shared probe: it logs in as a player and reads one setting, so a change counts
 * only once a client would receive it. AdminPage fetches the page and its token, which a post to
 * admin/config must carry. The configuration tests compare the served value with the file on disk,
 * since a refused change must leave both as they were.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cascade.Server.Tests;

/// <summary>What the makers and the data server see: documents, the configuration file and the console.</summary>
public sealed class ServerConsoleTests
{
    private const string Login = "mini/login/login?dataVersion=0&gameVersion=3&newArchiveVersion=1";

    /// <summary>
    /// Goes through a full login as p1, so the number is what a client receives and not what the
    /// file holds. A reply without the setting throws here and fails the test.
    /// </summary>
    private static async Task<int> AgeRating(TestServer s) =>
        (int)TestServer.Ok(await s.GetAsync(Login, TestServer.Player("p1")))!["gameConfig"]!["AgeAppropriate"]!;

    [Fact]
    public async Task Data_server_serves_the_documents_and_nothing_outside_its_folder()
    {
        await using var s = await TestServer.StartAsync(new SqliteStoreKind());
        const string assets = "data/comm/company/orvik/app/src/main/assets/";
        string privacy = await s.Http.GetStringAsync(s.BaseUrl + assets + "privacypolicy.txt");
        Assert.Contains("隐私政策", privacy);
        for (int n = 1; n <= 3; n++)
        {
            // Asks without a language first, to have a picture to compare the English one with.
            using var picture = await s.Http.GetAsync(s.BaseUrl + assets + $"agreement_{n}.jpg");
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType!.MediaType);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            // JPEG data starts with these three bytes, so an error page sent under an image type
            // would fail here.
            Assert.Equal([0xFF, 0xD8, 0xFF], bytes[..3]);
            // An English player's viewer asks for its language and gets other pictures.
            var english = await s.Http.GetByteArrayAsync(s.BaseUrl + assets + $"agreement_{n}.jpg?lang=en");
            Assert.Equal([0xFF, 0xD8, 0xFF], english[..3]);
            // Compares the contents of the arrays, so a server that ignored lang and sent the same
            // picture twice would fail.
            Assert.NotEqual(bytes, english);
        }
        string englishPrivacy = await s.Http.GetStringAsync(s.BaseUrl + assets + "privacypolicy.txt?lang=en");
        Assert.StartsWith("Privacy policy", englishPrivacy);
        // The range is the main block of Chinese characters; a single one left in the English text
        // fails the test.
        Assert.DoesNotContain(englishPrivacy, c => c is >= '\u4e00' and <= '\u9fff');

        // The makers' own files in the data folder win over the built-in ones.
        string own = Path.Combine(s.DataDir, "data", "comm", "company", "orvik", "app", "src", "main", "assets");
        // The folder repeats the segments of the URL below DataDir, including the leading data,
        // because that is how a request is matched to a file.
        Directory.CreateDirectory(own);
        await File.WriteAllTextAsync(Path.Combine(own, "privacypolicy.txt"), "our own policy");
        // This is the URL already fetched above, so the new file has to win without a restart,
        // even after the built-in text was served once.
        Assert.Equal("our own policy", await s.Http.GetStringAsync(s.BaseUrl + assets + "privacypolicy.txt"));

        // The first two paths use an escaped slash or escaped dots to step up out of data, towards
        // the database and the key file. The third stays inside a well-formed folder but names a
        // document that does not exist. All three must look the same to the caller: not found.
        foreach (var path in new[] { "data/..%2Fcascade-server.db", "data/%2E%2E/identity.key", "data/comm/company/x/app/src/main/assets/other.txt" })
        {
            using var r = await s.Http.GetAsync(s.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }

    [Fact]
    public async Task Online_configuration_follows_its_file_and_keeps_the_last_good_one()
    {
        await using var s = await TestServer.StartAsync(new SqliteStoreKind());
        // 2 is the value served before any edit, so the later 1 can only come from the file.
        Assert.Equal(2, await AgeRating(s));
        string file = s.Host.Config.FilePath;
        // Only one value of the parsed file is changed, which keeps the rest of the document
        // valid.
        var doc = JsonNode.Parse(await File.ReadAllTextAsync(file))!;
        doc["gameConfig"]!["AgeAppropriate"] = 1;
        await File.WriteAllTextAsync(file, doc.ToJsonString());
        // The server looks at the file once a second; wait for it rather than for a fixed time.
        for (int i = 0; i < 100 && await AgeRating(s) != 1; i++) await Task.Delay(50);
        Assert.Equal(1, await AgeRating(s));

        // Well-formed JSON with text where a number belongs. Calling Reload directly gives its
        // verdict at once, so there is no need to wait for the server's own look at the file.
        await File.WriteAllTextAsync(file, "{ \"gameConfig\": { \"AgeAppropriate\": \"twelve\" } }");
        Assert.False(s.Host.Config.Reload());
        Assert.Equal(1, await AgeRating(s));
        // This one cannot be parsed at all, a different way to fail from a wrong type; the value 1
        // must outlive both.
        await File.WriteAllTextAsync(file, "{ not json");
        Assert.False(s.Host.Config.Reload());
        Assert.Equal(1, await AgeRating(s));
    }

    /// <summary>
    /// Cuts the token out of the page's HTML with a pattern for lower-case hex digits in an
    /// unquoted attribute. When nothing matches, the token comes back empty instead of throwing.
    /// </summary>
    private static async Task<(string page, string token)> AdminPage(TestServer s)
    {
        string page = await s.Http.GetStringAsync(s.BaseUrl + "admin");
        return (page, Regex.Match(page, "name=token value=([0-9a-f]+)").Groups[1].Value);
    }

    [Fact]
    public async Task Admin_form_saves_the_file_only_with_its_token()
    {
        await using var s = await TestServer.StartAsync(new SqliteStoreKind());
        TestServer.Ok(await s.PostJsonAsync("mini/events/levelRecord", "{\"level\":\"5\"}", TestServer.Player("p1")));
        TestServer.Ok(await s.GetAsync(Login, TestServer.Player("p1")));
        // The scores travel as Base64 of a JSON map from board to score, here {"4":10} for p1 and
        // {"4":30} for p2.
        foreach (var (player, value) in new[] { ("p1", 10), ("p2", 30) })
            TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive",
                new JsonObject { ["rankContents"] = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"4\":{value}}}")) }.ToJsonString(), TestServer.Player(player)));
        var (page, token) = await AdminPage(s);
        Assert.NotEmpty(token);
        Assert.Contains("levelRecord", page);
        // The pattern holds &amp;amp; because this is the page's source, where an ampersand inside
        // a link is escaped.
        Assert.Contains("/admin/player?game=game1&amp;player=p1", page);
        Assert.Contains("/admin/board?game=game1&amp;board=4", page);
        string board = await s.Http.GetStringAsync(s.BaseUrl + "admin/board?game=game1&board=4");
        // p2 with 30 must be listed above p1 with 10. If p1 were missing, its index would be -1
        // and the comparison would fail too; the page itself is the failure message.
        Assert.True(board.IndexOf(">p2<", StringComparison.Ordinal) is > 0 and var at && at < board.IndexOf(">p1<", StringComparison.Ordinal), board);

        // Every field as the page shows it, with two changed.
        var fields = Regex.Matches(page, "<input id=\"([^\"]+)\" name=\"[^\"]+\" value=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        // The keys are dotted paths into the document, with list positions as numbers:
        // rates.1.rate is the second entry, read back below as rates[1].
        fields["gameConfig.AgeAppropriate"] = "0";
        fields["gameConfig.ad_interval.rates.1.rate"] = "7";
        // A browser sends "on" for a ticked check box that has no value of its own; the server has
        // to store it as true.
        fields["gameConfig.isVerified"] = "on";
        fields["mode"] = "fields";

        // The pattern above matches only quoted attributes, so the token was not collected and
        // this post goes out without one.
        using (var forged = await s.Http.PostAsync(s.BaseUrl + "admin/config", new FormUrlEncodedContent(fields)))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        Assert.Equal(2, await AgeRating(s));

        fields["token"] = token;
        // The right token from another site's page (a browser names that page in Origin) is still refused.
        foreach (var origin in new[] { "http://attacker.example", "null", s.BaseUrl.TrimEnd('/') + ".attacker.example" })
        {
            // A request message can be sent only once, so each round builds a new one.
            using var crossSite = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + "admin/config") { Content = new FormUrlEncodedContent(fields) };
            crossSite.Headers.TryAddWithoutValidation("Origin", origin);
            using var refused = await s.Http.SendAsync(crossSite);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        Assert.Equal(2, await AgeRating(s));
        // The same token with the server's own origin is accepted. Seeing the redirect needs a
        // client that does not follow it.
        using (var ownPage = new HttpRequestMessage(HttpMethod.Post, s.BaseUrl + "admin/config") { Content = new FormUrlEncodedContent(fields) })
        {
            ownPage.Headers.TryAddWithoutValidation("Origin", s.BaseUrl.TrimEnd('/'));
            using var fromOwnPage = await s.Http.SendAsync(ownPage);
            Assert.Equal(HttpStatusCode.Redirect, fromOwnPage.StatusCode);
        }
        // Without an Origin header the token alone is enough, and it works a second time after the
        // save above.
        using (var saved = await s.Http.PostAsync(s.BaseUrl + "admin/config", new FormUrlEncodedContent(fields)))
            Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        var file = JsonNode.Parse(await File.ReadAllTextAsync(s.Host.Config.FilePath))!;
        // A form carries only text, so these casts also check the JSON types: a 0 or 7 stored as a
        // string would throw.
        Assert.Equal(0, (int)file["gameConfig"]!["AgeAppropriate"]!);
        Assert.True((bool)file["gameConfig"]!["isVerified"]!);
        Assert.Equal(7, (int)file["gameConfig"]!["ad_interval"]!["rates"]![1]!["rate"]!);
        // The name beside the changed rate must survive, so a save may not rebuild the entry from
        // the changed field alone.
        Assert.Equal("finish", (string)file["gameConfig"]!["ad_interval"]!["rates"]![1]!["name"]!);
        Assert.Equal(0, await AgeRating(s));

        // A whole-file edit that does not validate is shown back with the reason and changes nothing.
        string before = await File.ReadAllTextAsync(s.Host.Config.FilePath);
        // The text is valid JSON, but gameConfig is a number where an object is expected.
        using var raw = await s.Http.PostAsync(s.BaseUrl + "admin/config",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["mode"] = "raw", ["json"] = "{\"gameConfig\": 3}" }));
        Assert.Equal(HttpStatusCode.BadRequest, raw.StatusCode);
        Assert.Contains("gameConfig", await raw.Content.ReadAsStringAsync());
        Assert.Equal(before, await File.ReadAllTextAsync(s.Host.Config.FilePath));
    }

    /// <summary>
    /// Each row breaks form reading differently. The multipart rows lack either the boundary or the
    /// closing line, and the field row sends 1101 fields counting the token.
    /// </summary>
    public static TheoryData<string, string, string> NotForms => new()
    {
        // what is wrong, content type, body ("TOKEN" stands for the page's token)
        { "JSON", "application/json", "{\"token\":\"TOKEN\",\"mode\":\"raw\",\"json\":\"{}\"}" },
        { "no content type", "", "token=TOKEN&mode=raw&json=%7B%7D" },
        { "multipart without a boundary", "multipart/form-data", "--x\r\n" },
        { "broken multipart", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nTOKEN" },
        { "over 1024 fields", "application/x-www-form-urlencoded", "token=TOKEN&" + string.Join("&", Enumerable.Range(0, 1100).Select(i => "f" + i + "=1")) },
        { "a field over its length", "application/x-www-form-urlencoded", "token=TOKEN&json=" + new string('a', 5 << 20) },
    };

    [Theory]
    [MemberData(nameof(NotForms))]
    public async Task Admin_form_that_is_no_form_is_refused_whatever_its_token(string what, string type, string body)
    {
        // The body limit is raised to 8 MiB so that the 5 MiB field is refused for its own length
        // and not for the size of the whole body.
        await using var s = await TestServer.StartAsync(new SqliteStoreKind(), o => o.MaxBodyBytes = 8 << 20);
        var (_, token) = await AdminPage(s);
        string before = await File.ReadAllTextAsync(s.Host.Config.FilePath);
        foreach (var t in new[] { token, "wrong" })
        {
            // Raw bytes bring no content type of their own, unlike StringContent, so the row with
            // an empty type really sends none.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.Replace("TOKEN", t)));
            if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var r = await s.Http.PostAsync(s.BaseUrl + "admin/config", content);
            // Any 4xx will do, but a 5xx would mean that the failed read was not handled as the
            // caller's mistake.
            Assert.True((int)r.StatusCode is >= 400 and < 500, $"{what}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        Assert.Equal(before, await File.ReadAllTextAsync(s.Host.Config.FilePath));
    }

    /// <summary>
    /// Takes the first IPv4 address of an interface that is up. Loopback is ruled out for the
    /// address as well as for the interface; null means there is none.
    /// </summary>
    private static IPAddress? OwnNonLoopbackAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    [SkippableFact]
    public async Task Admin_refuses_callers_from_outside_and_names_that_are_not_loopback()
    {
        var address = OwnNonLoopbackAddress();
        Skip.If(address == null, "this machine has no network address besides loopback");
        // Listening on all addresses lets the test reach the server through the machine's network
        // address, so the server sees a caller that is not loopback.
        await using var s = await TestServer.StartAsync(new SqliteStoreKind(), o => o.Host = "0.0.0.0");
        string outside = $"http://{address}:{s.Host.Port}/";

        // The game's route answers on the same address, which shows that the refusal below
        // concerns the admin page and not the connection.
        using (var game = await s.Http.GetAsync(outside + "tool/time"))
            Assert.Equal(HttpStatusCode.OK, game.StatusCode);
        using (var admin = await s.Http.GetAsync(outside + "admin"))
            Assert.Equal(HttpStatusCode.Forbidden, admin.StatusCode);

        // The connection still goes to loopback and only the Host header differs. That is what a
        // browser sends when a foreign name has been pointed at this machine, so a local caller
        // address alone must not be enough.
        using var rebound = new HttpRequestMessage(HttpMethod.Get, s.BaseUrl + "admin");
        rebound.Headers.Host = "attacker.example";
        using (var r = await s.Http.SendAsync(rebound))
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        using (var local = await s.Http.GetAsync(s.BaseUrl + "admin"))
            Assert.Equal(HttpStatusCode.OK, local.StatusCode);
    }
}
