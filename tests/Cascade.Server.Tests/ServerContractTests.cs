/*
 * Runs the online features end to end over HTTP: login, archives, score boards, events, real-name
 * checks and signed tracking batches. The abstract class holds the cases, and the sealed classes
 * at the end choose the store through NewStore. A case begins with Start, which skips it when that
 * store is unavailable and otherwise starts a server. SaveArchive, ReadArchive and SaveScore build
 * the requests the cases share, while results that no reply shows are read straight from
 * s.Host.Store. Cases about sharing or durability start a second server on the same store or
 * restart the first.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Cascade.Server.Store;

namespace Cascade.Server.Tests;

/// <summary>
/// The contract as the game's online features use it, against a real server on 127.0.0.1. The same
/// cases run over each store (the classes at the end).
/// </summary>
public abstract class ServerContractTests
{
    /// <summary>
    /// Called once for each Start. The test runner does not run this abstract class itself, so a
    /// new store needs only a subclass that overrides this.
    /// </summary>
    protected abstract StoreKind NewStore();

    /// <summary>
    /// The skip comes before the server is started, so nothing is left running. It works by
    /// throwing, so cases that call this need SkippableFact or SkippableTheory; under a plain Fact
    /// a missing store would count as a failure.
    /// </summary>
    private async Task<TestServer> Start(Action<ApiServerOptions>? adjust = null)
    {
        var store = NewStore();
        Skip.If(store.Unavailable != null, store.Unavailable);
        return await TestServer.StartAsync(store, adjust);
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    // The archive content as the game builds it: key → the JSON text of its category record.
    private static string Content(params (string key, int type, string valueJson)[] entries) =>
        new JsonObject(entries.Select(e => KeyValuePair.Create<string, JsonNode?>(e.key, $"{{\"t\":{e.type},\"k\":\"{e.key}\",\"v\":{e.valueJson}}}"))).ToJsonString();

    /// <summary>
    /// Uploads through one of the two routes the cases are run over. Channel 1 sends JSON with the
    /// content in Base64 and the version as text; the other sends gzip bytes. TestServer.Ok checks
    /// both replies, so a refused upload fails the test here and not at a later read.
    /// </summary>
    private static async Task SaveArchive(TestServer s, int channel, string player, long version, string content)
    {
        var headers = TestServer.Player(player);
        if (channel == 1)
        {
            TestServer.Ok(await s.PostJsonAsync("mini/archives/saveArchives",
                new JsonObject { ["archivesVersion"] = version.ToString(), ["gameVersion"] = "3", ["archivesContent"] = B64(content) }.ToJsonString(), headers));
            return;
        }
        using var packed = new MemoryStream();
        // The gzip stream has to be closed before ToArray, because its last block and trailer are
        // written only then. The true argument keeps the memory stream open.
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, true)) gz.Write(Encoding.UTF8.GetBytes(content));
        var body = new ByteArrayContent(packed.ToArray());
        body.Headers.ContentType = new("application/octet-stream");
        // The body is nothing but compressed content, so the versions travel as headers.
        headers["archivesVersion"] = version.ToString();
        headers["gameVersion"] = "3";
        TestServer.Ok(await s.SendAsync(HttpMethod.Post, "mini/archives/mongoSaveArchives", body, headers));
    }

    // Reads an archive the way the channel's download does; the version and the content map, or none.
    private static async Task<(long version, JsonObject content)?> ReadArchive(TestServer s, int channel, string player, long? version = null)
    {
        // Leaving the version out asks for the newest archive.
        string query = "?gameVersion=3" + (version == null ? "" : "&archivesVersion=" + version);
        if (channel == 1)
        {
            var r = await s.GetAsync("mini/archives/getArchivesCategory" + query, TestServer.Player(player));
            Assert.Equal(HttpStatusCode.OK, r.status);
            // The HTTP status is 200 even when there is no archive, and only the code in the reply
            // tells. Any other code reads as no archive here.
            if ((int)r.reply["code"]! != 200) return null;
            var data = r.reply["data"]!;
            string text = Encoding.UTF8.GetString(Convert.FromBase64String((string)data["archivesContent"]!));
            return ((long)data["archivesVersion"]!, JsonNode.Parse(text)!.AsObject());
        }
        // This reply is a gzip stream holding the record itself, without the code and data around
        // it, so it is unpacked by hand.
        using var request = new HttpRequestMessage(HttpMethod.Get, s.BaseUrl + "mini/archives/mongoGetArchives" + query);
        foreach (var (k, v) in TestServer.Player(player)) request.Headers.TryAddWithoutValidation(k, v);
        using var response = await s.Http.SendAsync(request);
        using var gz = new GZipStream(await response.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
        var record = JsonNode.Parse(await new StreamReader(gz).ReadToEndAsync())!;
        string content = (string)record["archivesContent"]!;
        // On this channel a missing archive is a record with empty content.
        if (content.Length == 0) return null;
        return ((long)record["archivesVersion"]!, JsonNode.Parse(content)!.AsObject());
    }

    [SkippableFact]
    public async Task Time_and_login_answer_their_shape()
    {
        await using var s = await Start();
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long time = (long)TestServer.Ok(await s.GetAsync("tool/time"))!;
        // Allows one second on either side of the time measured around the call.
        Assert.InRange(time, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        Assert.Equal(s.Host.Store.Kind, (string)TestServer.Ok(await s.GetAsync("health"))!["store"]!);

        var login = TestServer.Ok(await s.GetAsync("mini/login/login?dataVersion=0&gameVersion=3&newArchiveVersion=1", TestServer.Player("p1")))!;
        // Version 0 tells a player without an archive that there is nothing to download.
        Assert.Equal(0, (int)login["archivesVersion"]!);
        var config = login["gameConfig"]!.AsObject();
        // Walks the server's own list of settings, so one added there is checked here without a
        // change to the test.
        foreach (var name in OnlineConfig.GameConfigKinds.Keys) Assert.True(config.ContainsKey(name), name);
        Assert.Equal(30, (int)config["refreshBannerTime"]!);
        Assert.Equal(2, config["ad_interval"]!["rates"]!.AsArray().Count);
        Assert.IsType<JsonObject>(login["adConfig"]);
        Assert.Equal("player", (string)login["userTag"]!);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Archive_saved_by_one_player_is_read_back_by_version(int channel)
    {
        await using var s = await Start();
        // Nothing has been saved yet, so the read must say so and not fail.
        Assert.Null(await ReadArchive(s, channel, "p1"));

        // Each value is itself JSON text inside a string, so ov_coins becomes a string holding t,
        // k and v. That is why the checks below parse twice.
        await SaveArchive(s, channel, "p1", 1, Content(("ov_coins", 1, "10"), ("ov_name", 0, "\"小明\"")));
        // The next upload carries only what changed since; the kept archive holds both.
        await SaveArchive(s, channel, "p1", 2, Content(("ov_coins", 1, "25"), ("ov_volume", 2, "0.8")));

        var newest = (await ReadArchive(s, channel, "p1"))!.Value;
        Assert.Equal(2, newest.version);
        // The keys are sorted before comparing, so the order in which a merge leaves them does not
        // matter.
        Assert.Equal(["ov_coins", "ov_name", "ov_volume"], newest.content.Select(p => p.Key).Order());
        Assert.Equal(25, (int)JsonNode.Parse((string)newest.content["ov_coins"]!)!["v"]!);
        Assert.Equal("小明", (string)JsonNode.Parse((string)newest.content["ov_name"]!)!["v"]!);

        // Version 1 must stay as it was uploaded: coins at 10 and no ov_volume, although version 2
        // has changed both.
        var first = (await ReadArchive(s, channel, "p1", 1))!.Value;
        Assert.Equal(1, first.version);
        Assert.Equal(10, (int)JsonNode.Parse((string)first.content["ov_coins"]!)!["v"]!);
        Assert.False(first.content.ContainsKey("ov_volume"));

        // A resend of the newest version (the game retries after a lost reply) lands in it, not beside it.
        await SaveArchive(s, channel, "p1", 2, Content(("ov_level", 1, "7")));
        var resent = (await ReadArchive(s, channel, "p1"))!.Value;
        Assert.Equal(2, resent.version);
        // Four keys are the three merged before plus ov_level; replacing the version instead of
        // merging into it would leave one.
        Assert.Equal(4, resent.content.Count);

        var login = TestServer.Ok(await s.GetAsync("mini/login/login?dataVersion=0&gameVersion=3&newArchiveVersion=1", TestServer.Player("p1")))!;
        Assert.Equal(2, (int)login["archivesVersion"]!);
        // Archives belong to one player, so p2 still has none.
        Assert.Null(await ReadArchive(s, channel, "p2"));
    }

    [SkippableFact]
    public async Task Two_servers_sharing_one_store_lose_no_concurrent_upload()
    {
        await using var s = await Start();
        await using var other = await s.StartAnotherAsync();
        var headers = TestServer.Player("p1");
        // Forty uploads of one player, each with a key of its own, sent all at once through both servers.
        var uploads = Enumerable.Range(1, 40).Select(async v =>
        {
            // Even versions go to the first server and odd ones to the second, so a lock held
            // inside one process could not keep them apart.
            string url = (v % 2 == 0 ? s.BaseUrl : other.BaseUrl) + "mini/archives/saveArchives";
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(new JsonObject { ["archivesVersion"] = v.ToString(), ["gameVersion"] = "3", ["archivesContent"] = B64(Content(("k" + v, 1, v.ToString()))) }.ToJsonString()),
            };
            foreach (var (k, val) in headers) request.Headers.TryAddWithoutValidation(k, val);
            using var response = await s.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        });
        // The sequence is lazy, and the requests start only as WhenAll walks through it.
        await Task.WhenAll(uploads);
        var newest = (await ReadArchive(s, 1, "p1"))!.Value;
        // Arrival order is open, so the newest version must be the highest number and not the last
        // to arrive. If version 12 comes in after version 40, its key k12 still has to appear in
        // the newest content; one lost merge would leave fewer than 40 keys.
        Assert.Equal(40, newest.version);
        Assert.Equal(40, newest.content.Count);
    }

    [SkippableFact]
    public async Task Two_servers_keep_province_totals_right_under_concurrent_saves()
    {
        await using var s = await Start();
        await using var other = await s.StartAnotherAsync();
        // Starts from the default document so that only the list of province boards differs and
        // the rest stays valid.
        var doc = OnlineConfig.DefaultDocument();
        doc["provinceBoards"] = new JsonArray(3);
        // Save returns null when it has taken the document.
        Assert.Null(s.Host.Config.Save(doc.ToJsonString()));
        // Thirty players save twice at once, half of them moving between two provinces in opposite directions.
        async Task Save(string url, int p, int round)
        {
            // Player 0 goes from 浙江 with 0 points to 江苏 with 1, while player 1 goes the other way,
            // from 10 points to 11. Every move has to take the old score from one total and add
            // the new one to the other.
            string province = (p + round) % 2 == 0 ? "浙江" : "江苏";
            var body = new JsonObject { ["rankContents"] = B64($"{{\"3\":{p * 10 + round}}}"), ["province"] = province, ["city"] = "" };
            using var request = new HttpRequestMessage(HttpMethod.Post, url + "mini/archives/saveRankArchive") { Content = new StringContent(body.ToJsonString()) };
            foreach (var (k, v) in TestServer.Player("p" + p)) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await s.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // The second round starts only after the first has been answered in full. Within a round
        // the order is open, but each player's last score and province are known.
        for (int round = 0; round < 2; round++)
            await Task.WhenAll(Enumerable.Range(0, 30).Select(p => Save(p % 2 == 0 ? s.BaseUrl : other.BaseUrl, p, round)));

        // A province board answers with a map by province name instead of a ranked list.
        var map = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p1&paramId=3", TestServer.Player("p1")))!.AsObject();
        // Repeats the second round's rule: 15 players end in each province, with sums of 2265 for
        // 浙江 and 2115 for 江苏. A total that missed or doubled one save would differ.
        var final = Enumerable.Range(0, 30).Select(p => (province: (p + 1) % 2 == 0 ? "浙江" : "江苏", value: p * 10 + 1)).ToList();
        foreach (var province in new[] { "浙江", "江苏" })
        {
            Assert.Equal(final.Count(f => f.province == province), (int)map[province]!["count"]!);
            Assert.Equal(final.Where(f => f.province == province).Sum(f => f.value), (int)map[province]!["sum"]!);
        }
    }

    [SkippableFact]
    public async Task A_write_the_database_refuses_fails_alone_and_the_writes_committed_with_it_are_kept()
    {
        await using var s = await Start();
        // The store is called directly, because only its own tasks show which single write failed.
        var store = s.Host.Store;
        // Sixty writes at once share transactions: events of three players and archive saves of one.
        // One event holds a NUL in its text, which PostgreSQL refuses (SQLite keeps it).
        var writes = Enumerable.Range(0, 60).Select(i => Task.Run(() => i % 4 == 3
            ? store.SaveArchiveAsync(new ArchiveUpload("game1", "p9", i, "3", 2, $"{{\"k{i}\":\"{i}\"}}", i))
            : store.AppendEventsAsync([new EventRecord("game1", "p" + i % 3, "levelRecord", "{}", i == 30 ? "{\"a\":\"\0\"}" : $"{{\"i\":{i}}}", i)]))).ToArray();
        // Write 30 is left out because it may fail by design; the other 59 must succeed even if
        // they shared its transaction.
        await Task.WhenAll(writes.Where((_, i) => i != 30));
        bool refused = store.Kind == "postgresql";
        if (refused) await Assert.ThrowsAnyAsync<Exception>(() => writes[30]);
        else await writes[30];

        // The last argument of each write is its index, stored as the received time, so the events
        // found name the writes that were kept: 45 of them, or 44 where write 30 is refused.
        var events = Enumerable.Range(0, 60).Where(i => i % 4 != 3 && (!refused || i != 30)).ToList();
        Assert.Equal(events, (await store.LatestEventsAsync(100)).Select(e => (int)e.ReceivedAt).Order());
        var archive = (await store.GetArchiveAsync("game1", "p9", null))!;
        // The archive saves are the indices 3, 7 and so on up to 59, which makes 59 the newest
        // version, holding 15 keys.
        Assert.Equal(59, archive.Version);
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 4 == 3).Select(i => "k" + i).Order(),
            JsonNode.Parse(archive.Content)!.AsObject().Select(m => m.Key).Order());
    }

    [SkippableFact]
    public async Task A_board_read_on_one_server_shows_what_another_saved_since()
    {
        await using var s = await Start();
        await using var other = await s.StartAnotherAsync();
        await SaveScore(s, "p1", "6", 10, "浙江", "杭州");
        // Takes the address as an argument so that either server can be asked, and folds each
        // entry into player, score and province total for a one-line comparison.
        async Task<string> Board(string url)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url + "mini/archives/getRankArchive?openId=p1&paramId=6");
            foreach (var (k, v) in TestServer.Player("p1")) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await s.Http.SendAsync(request);
            var list = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["rankList"]!.AsArray();
            return string.Join(",", list.Select(e => $"{e!["openId"]}:{e["value"]}:{e["provinceValue"]}"));
        }
        Assert.Equal("p1:10:10", await Board(s.BaseUrl));
        // The second read must repeat the first. A server that went on giving this answer after
        // the saves below would fail the later check.
        Assert.Equal("p1:10:10", await Board(s.BaseUrl));
        foreach (var (player, value) in new[] { ("p2", 30), ("p1", 5) })
        {
            var body = new JsonObject { ["rankContents"] = B64($"{{\"6\":{value}}}"), ["province"] = "浙江", ["city"] = "杭州" };
            using var request = new HttpRequestMessage(HttpMethod.Post, other.BaseUrl + "mini/archives/saveRankArchive") { Content = new StringContent(body.ToJsonString()) };
            foreach (var (k, v) in TestServer.Player(player)) request.Headers.TryAddWithoutValidation(k, v);
            using var response = await s.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // p1's 5 replaces its earlier 10 although it is lower, so the latest score counts and not
        // the best. Both entries carry the province total of 30 + 5 = 35.
        Assert.Equal("p2:30:35,p1:5:35", await Board(s.BaseUrl));
        Assert.Equal("p2:30:35,p1:5:35", await Board(other.BaseUrl));
    }

    /// <summary>
    /// The bodies cover the three forms these routes take: an object, nothing at all, and an array
    /// that holds several events.
    /// </summary>
    public static TheoryData<string, string> EventPaths => new()
    {
        { "mini/events/levelRecord", """{"gameVersion":"3","level":"4","model":"normal","time":"42","type":"1"}""" },
        { "mini/events/adRecord", """{"action":"show","clickLocation":"","location":"","advertId":"","type":"spot","clientTime":"1"}""" },
        { "app/events/customEventsPro", """{"eventCode":"c1","eventName":"open shop","gameVersion":"3"}""" },
        { "app/events/consumeOutputEvents", """{"gameVersion":"3","action":"get","content":"[{\"goods\":\"gold\",\"num\":5,\"balance\":20}]","eventType":"output"}""" },
        { "mini/events/shareEvents", "" },
        { "mini/events/saveInviteeData", "" },
        { "app/events/batchOutputConsumeRecord", """[{"eventName":"a","num":"1"},{"eventName":"b","num":"1"}]""" },
    };

    [SkippableTheory]
    [MemberData(nameof(EventPaths))]
    public async Task Events_are_appended_with_their_headers(string path, string body)
    {
        await using var s = await Start();
        var headers = TestServer.Player("p1");
        // A value outside ASCII, which has to come back unchanged from the stored headers.
        headers["location"] = "终点";
        var r = await s.PostJsonAsync(path, body, headers);
        Assert.Null(TestServer.Ok(r));

        var kept = await s.Host.Store.LatestEventsAsync(10, "game1", "p1");
        // The last segment of the path is the kind, so mini/events/levelRecord is stored as
        // levelRecord.
        string kind = path[(path.LastIndexOf('/') + 1)..];
        Assert.All(kept, e => Assert.Equal(kind, e.Kind));
        // An array is stored as one event for each element. This count also matters because
        // Assert.All passes on an empty list.
        Assert.Equal(path.EndsWith("batchOutputConsumeRecord") ? 2 : 1, kept.Count);
        // An object must be kept as the exact text that was sent, not parsed and written out
        // again.
        if (body.StartsWith('{')) Assert.Equal(body, kept[0].Body);
        Assert.Equal("终点", (string)JsonNode.Parse(kept[0].Headers)!["location"]!);
    }

    [SkippableFact]
    public async Task Events_survive_a_server_restart()
    {
        await using var s = await Start();
        for (int level = 1; level <= 3; level++)
            TestServer.Ok(await s.PostJsonAsync("mini/events/levelRecord", $$"""{"level":"{{level}}","type":"0"}""", TestServer.Player("p1")));
        await s.RestartAsync();
        var kept = await s.Host.Store.LatestEventsAsync(10, "game1", "p1");
        // The latest events come newest first, so the levels read 3, 2, 1.
        Assert.Equal(["3", "2", "1"], kept.Select(e => (string)JsonNode.Parse(e.Body)!["level"]!));
    }

    /// <summary>
    /// Saves one score through the route the game uses. The map has a single board, so board 7 with
    /// 100 is sent as {"7":100} in Base64. Province and city stay empty unless a case is about
    /// places.
    /// </summary>
    private static async Task SaveScore(TestServer s, string player, string board, long value, string province = "", string city = "")
    {
        var body = new JsonObject { ["rankContents"] = B64($"{{\"{board}\":{value}}}"), ["userName"] = "name-" + player, ["avatar"] = "", ["province"] = province, ["city"] = city };
        TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive", body.ToJsonString(), TestServer.Player(player)));
    }

    [SkippableFact]
    public async Task Board_entries_of_several_players_come_back_sorted()
    {
        // A page of three is smaller than the four players on board 7, so one of them has to fall
        // outside it.
        await using var s = await Start(o => o.BoardSize = 3);
        await SaveScore(s, "p1", "7", 100);
        await SaveScore(s, "p2", "7", 300);
        await SaveScore(s, "p3", "7", 200);
        await SaveScore(s, "p4", "7", 50);
        // 999 would lead board 7 if scores of different boards were mixed.
        await SaveScore(s, "p5", "8", 999);

        var board = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p4&paramId=7", TestServer.Player("p4")))!;
        var list = board["rankList"]!.AsArray();
        Assert.Equal(["p2", "p3", "p1"], list.Select(e => (string)e!["openId"]!));
        Assert.Equal(["300", "200", "100"], list.Select(e => (string)e!["value"]!));
        Assert.Equal([1, 2, 3], list.Select(e => (int)e!["rank"]!));
        // The asking player is outside the page but still told its own rank.
        Assert.Equal("p4", (string)board["userInfo"]!["openId"]!);
        // The rank counts the whole board and not only the page: three scores are above p4's 50.
        Assert.Equal(4, (int)board["userInfo"]!["rank"]!);
        Assert.Equal("50", (string)board["userInfo"]!["value"]!);

        // A new score replaces the player's old one and moves it.
        await SaveScore(s, "p1", "7", 500);
        board = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p1&paramId=7", TestServer.Player("p1")))!;
        Assert.Equal(["p1", "p2", "p3"], board["rankList"]!.AsArray().Select(e => (string)e!["openId"]!));
        Assert.Equal(1, (int)board["userInfo"]!["rank"]!);

        // A player with no score gets an empty entry of its own.
        board = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=nobody&paramId=7", TestServer.Player("nobody")))!;
        // Rank 0 means no rank, as real ranks start at 1.
        Assert.Equal(0, (int)board["userInfo"]!["rank"]!);
        Assert.Equal("nobody", (string)board["userInfo"]!["openId"]!);
    }

    [SkippableFact]
    public async Task Province_board_answers_totals_and_the_ip_lookup_a_place()
    {
        await using var s = await Start();
        var doc = OnlineConfig.DefaultDocument();
        doc["provinceBoards"] = new JsonArray(9);
        // These extra numbers are reported beside the real totals and not added in: the checks
        // below expect a count of 2 and a sum of 150, with 10 and 1000 apart.
        doc["provinceVirtual"] = new JsonObject { ["浙江"] = new JsonObject { ["virtualCount"] = 10, ["virtualSum"] = 1000 } };
        Assert.Null(s.Host.Config.Save(doc.ToJsonString()));
        await SaveScore(s, "p1", "9", 100, "浙江", "杭州");
        await SaveScore(s, "p2", "9", 50, "浙江", "宁波");
        await SaveScore(s, "p3", "9", 70, "江苏", "南京");

        var map = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p1&paramId=9", TestServer.Player("p1")))!.AsObject();
        Assert.Equal(2, (int)map["浙江"]!["count"]!);
        Assert.Equal(150, (int)map["浙江"]!["sum"]!);
        Assert.Equal(10, (int)map["浙江"]!["virtualCount"]!);
        Assert.Equal(1000, (int)map["浙江"]!["virtualSum"]!);
        // The list has one entry for each city, here 杭州 and 宁波.
        Assert.Equal(2, map["浙江"]!["list"]!.AsArray().Count);
        Assert.Equal(70, (int)map["江苏"]!["sum"]!);

        // A player who moves takes its count and score along.
        await SaveScore(s, "p2", "9", 80, "江苏", "南京");
        map = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p1&paramId=9", TestServer.Player("p1")))!.AsObject();
        Assert.Equal((1, 100), ((int)map["浙江"]!["count"]!, (int)map["浙江"]!["sum"]!));
        // 江苏 holds 70 + 80 = 150: the new score counts there, and the old 50 has left 浙江.
        Assert.Equal((2, 150), ((int)map["江苏"]!["count"]!, (int)map["江苏"]!["sum"]!));
        // 宁波 disappears from the list once its only player has moved away.
        Assert.Equal(["杭州"], map["浙江"]!["list"]!.AsArray().Select(c => (string)c!["name"]!));

        var place = (string)TestServer.Ok(await s.GetAsync("mini/archives/getProvinceByIp", TestServer.Player("p1")))!;
        // A caller on this machine has no place to look up and gets the same word for all three
        // parts, as one bracketed string and not a JSON array.
        Assert.Equal("[本机,本机,本机]", place);
    }

    [SkippableFact]
    public async Task Schema_migrates_forward_from_the_first_version_keeping_the_scores()
    {
        await using var s = await Start();
        await SaveScore(s, "p1", "5", 40, "浙江", "杭州");
        await SaveScore(s, "p2", "5", 60, "浙江", "杭州");
        // Back to the first schema: no totals and no change counts yet.
        await s.SqlAsync("DROP TABLE province_totals");
        await s.SqlAsync("DROP TABLE board_changes");
        await s.SqlAsync("CREATE INDEX scores_province ON scores (game, board, province, city, value)");
        // With only the first version on record, the restart has to run the later steps again, so
        // the tables they create must be gone by then.
        await s.SqlAsync("DELETE FROM schema_version WHERE version > 1");
        await s.RestartAsync();

        var board = TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?openId=p1&paramId=5", TestServer.Player("p1")))!;
        // The totals table was dropped, so a count of 2 and a sum of 40 + 60 = 100 can only have
        // been worked out again from the scores.
        Assert.Equal(2, (int)board["userInfo"]!["provinceUserCount"]!);
        Assert.Equal(100, (int)board["userInfo"]!["provinceValue"]!);
        Assert.Equal(["p2", "p1"], board["rankList"]!.AsArray().Select(e => (string)e!["openId"]!));
    }

    /// <summary>
    /// Builds an 18-character identity number from a six-digit area, the birth date, a three-digit
    /// order number and a check character. The first three parts must come to 17 digits, one for
    /// each weight; more would run past the end of the weights.
    /// </summary>
    private static string IdNumber(DateOnly birth, string area = "110105", string order = "123")
    {
        // The invariant culture keeps the year Gregorian whatever calendar the machine uses.
        string first = area + birth.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + order;
        int[] w = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = first.Select((c, i) => (c - '0') * w[i]).Sum();
        // The weighted sum modulo 11 picks the check character. For 17 May 1990 with the default
        // area and order, the sum is 218, the remainder 9 and the character 3.
        return first + "10X98765432"[sum % 11];
    }

    public static TheoryData<string, string, int, int> RealNameCases()
    {
        // The birth dates of the child and the unborn are counted from today, so those rows hold
        // on any day the test runs.
        var today = DateOnly.FromDateTime(DateTime.Now);
        string adult = IdNumber(new DateOnly(1990, 5, 17));
        // Besides the adult and the child, the accepted rows include the older 15-digit form, with
        // a two-digit year and no check character. The refused numbers have a changed check
        // character, a missing one, or a birth date still to come; an empty name has a code of its
        // own. The -1 is never compared, as refused cases return early.
        return new()
        {
            { "张三", adult, 200, 1 },
            { "李四", IdNumber(today.AddYears(-12)), 200, 0 },
            { "王五", "110105900517123", 200, 1 },
            { "张三", adult[..17] + (adult[17] == '0' ? '1' : '0'), 1002, -1 },
            { "张三", adult[..17], 1002, -1 },
            { "张三", IdNumber(today.AddDays(3)), 1002, -1 },
            { "", adult, 1001, -1 },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(RealNameCases))]
    public async Task Real_name_check_accepts_well_formed_numbers_and_tells_adults(string name, string number, int code, int isAdult)
    {
        await using var s = await Start();
        var r = await s.PostJsonAsync("app/antiAddiction/authenticationCheck",
            new JsonObject { ["idNum"] = number, ["realName"] = name, ["uuid"] = "uuid-p1" }.ToJsonString(), TestServer.Player("p1"));
        // A refusal here is still HTTP 200, and only the code in the reply tells the outcome.
        Assert.Equal(HttpStatusCode.OK, r.status);
        Assert.Equal(code, (int)r.reply["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)r.reply["msg"]));
        if (code != 200)
        {
            Assert.Null(r.reply["data"]);
            return;
        }
        Assert.Equal(isAdult, (int)r.reply["data"]!["isAdult"]!);
        Assert.Equal(64, ((string)r.reply["data"]!["pi"]!).Length);
        // Neither the number nor the name is kept anywhere in the database.
        if (s.Host.Store is Store.SqliteServerStore lite)
            foreach (var file in new[] { lite.File, lite.File + "-wal" }.Where(File.Exists))
            {
                // The server still has the database open, so the file must be opened with sharing
                // for writers. The -wal file is read too, because recent writes may not have
                // reached the main file yet.
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                string bytes = Encoding.UTF8.GetString(new BinaryReader(f).ReadBytes((int)f.Length));
                Assert.DoesNotContain(number, bytes);
                Assert.DoesNotContain(name, bytes);
            }
    }

    /// <summary>
    /// The rows show the choice of language: en-GB counts as English, and the weight decides over
    /// the order, so zh at 0.3 loses to en at 0.7 though it is listed first. A language the server
    /// lacks is passed over, which gives English for fr-FR followed by en. With nothing usable, or
    /// no header, the answer is Chinese.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, "", "身份证号码无效")]
    [InlineData("en-GB,en;q=0.8", "", "Invalid ID card number")]
    [InlineData("en-US", "张三", "Invalid name")]
    [InlineData("zh-CN,zh;q=0.9,en;q=0.8", "", "身份证号码无效")]
    [InlineData("fr-FR,en;q=0.5,zh;q=0.4", "", "Invalid ID card number")]
    [InlineData("de-DE", "", "身份证号码无效")]
    [InlineData("zh;q=0.3,en;q=0.7", "", "Invalid ID card number")]
    public async Task Real_name_refusals_answer_in_the_requests_language_where_it_has_one(string? acceptLanguage, string badName, string message)
    {
        await using var s = await Start();
        var headers = TestServer.Player("p1");
        if (acceptLanguage != null)
            headers["Accept-Language"] = acceptLanguage;
        // A bad name is refused for the name; otherwise the number is wrong.
        string name = badName.Length > 0 ? badName + "1" : "张三";
        // One of the two values is always good, so the message can only be about the other. The
        // bad name is bad because of the digit added to it.
        string number = badName.Length > 0 ? IdNumber(new DateOnly(1990, 5, 17)) : "12345";
        var r = await s.PostJsonAsync("app/antiAddiction/authenticationCheck",
            new JsonObject { ["idNum"] = number, ["realName"] = name, ["uuid"] = "uuid-p1" }.ToJsonString(), headers);
        Assert.Equal(message, (string)r.reply["msg"]!);
    }

    /// <summary>
    /// The rows fail at different depths: broken JSON, the wrong JSON type, bad Base64, good Base64
    /// around the wrong content, and a version that is no number. The last body has over 2 MiB of
    /// padding and must be refused for its size with 413.
    /// </summary>
    public static TheoryData<string, string, int> BadBodies => new()
    {
        { "mini/events/levelRecord", "{\"level\":", 400 },
        { "mini/events/levelRecord", "[1,2]", 400 },
        { "app/events/batchOutputConsumeRecord", "{\"a\":1}", 400 },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"archivesContent\":\"@@@\"}", 400 },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"archivesContent\":\"" + B64("[1]") + "\"}", 400 },
        { "mini/archives/saveArchives", "{\"archivesVersion\":\"one\",\"archivesContent\":\"\"}", 400 },
        { "mini/archives/saveRankArchive", "{\"rankContents\":\"" + B64("{\"1\":\"lots\"}") + "\"}", 400 },
        { "app/antiAddiction/authenticationCheck", "{\"idNum\":5}", 400 },
        { "mini/archives/mongoSaveArchives", "not gzip at all", 400 },
        { "mini/events/adRecord", "{\"pad\":\"" + new string('x', 2 << 20) + "\"}", 413 },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_body_gets_a_clear_refusal(string path, string body, int status)
    {
        await using var s = await Start();
        var headers = TestServer.Player("p1");
        // Gives the gzip route its version, so that its row is refused for the body and not for a
        // missing header.
        headers["archivesVersion"] = "1";
        var r = await s.PostJsonAsync(path, body, headers);
        Assert.Equal(status, (int)r.status);
        // These refusals carry the same number as HTTP status and as code, unlike those of the
        // real-name check.
        Assert.Equal(status, (int)r.reply["code"]!);
        string msg = (string)r.reply["msg"]!;
        Assert.False(string.IsNullOrWhiteSpace(msg));
        // Lines of a .NET stack trace begin like this, so the check keeps internals out of what
        // the caller reads.
        Assert.DoesNotContain("   at ", msg);
        Assert.DoesNotContain("Exception", msg);
        // A refused body must leave nothing behind, not even part of a batch.
        Assert.Empty(await s.Host.Store.LatestEventsAsync(10));
    }

    [SkippableFact]
    public async Task Requests_without_a_player_or_to_unknown_paths_are_refused()
    {
        await using var s = await Start();
        // No player headers are passed, and the message has to name the one that is missing.
        var r = await s.PostJsonAsync("mini/archives/saveArchives", "{\"archivesVersion\":\"1\",\"archivesContent\":\"e30=\"}");
        Assert.Equal(400, (int)r.reply["code"]!);
        Assert.Contains("openid", (string)r.reply["msg"]!);
        r = await s.GetAsync("mini/nothing/here");
        Assert.Equal(HttpStatusCode.NotFound, r.status);
        // An unknown path also answers in the usual JSON shape, so a client can read the code as
        // it does elsewhere.
        Assert.Equal(404, (int)r.reply["code"]!);
    }

    /// <summary>
    /// Returns finished text and not a JSON object, because the signature covers the exact
    /// characters sent; writing the object out twice could change them. The sequence numbers start
    /// at 1 and follow the order of the actions.
    /// </summary>
    private static string Batch(string uid, params string[] actions) => new JsonObject
    {
        ["$uid"] = uid, ["$client"] = "desk", ["$timezone"] = "+08",
        ["$events"] = new JsonArray(actions.Select((a, i) => (JsonNode)new JsonObject { ["$action"] = a, ["$time"] = 1, ["$seq"] = i + 1 }).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// The signature is written as lower-case hex over the UTF-8 bytes of the body followed by the
    /// key.
    /// </summary>
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [SkippableFact]
    public async Task Bi_batch_is_taken_only_with_its_signature()
    {
        // The setting lists pairs of application id and key, parted by semicolons. The second pair
        // has both sides empty.
        await using var s = await Start(o => o.BiApps = "cascade=secret-key;=");
        string body = Batch("u1", "$install", "$login");
        async Task<(HttpStatusCode status, JsonObject reply, string text)> Post(string app, string sign)
        {
            // The encoding without a byte order mark matches the bytes that were hashed for the
            // signature.
            var content = new StringContent(body, new UTF8Encoding(false), "application/json");
            return await s.SendAsync(HttpMethod.Post, "bi/v1/track/" + app, content, new Dictionary<string, string> { ["sign"] = sign });
        }

        var wrong = await Post("cascade", Md5(body + "other-key"));
        Assert.Equal(HttpStatusCode.Forbidden, wrong.status);
        Assert.Equal(403, (int)wrong.reply["code"]!);
        // A batch with a wrong signature must not be stored, even in part.
        Assert.Empty(await s.Host.Store.LatestEventsAsync(10));
        // An application that is not listed is refused as not found, although its signature is the
        // one a batch without a key would carry.
        Assert.Equal(HttpStatusCode.NotFound, (await Post("unknown", Md5(body))).status);

        TestServer.Ok(await Post("cascade", Md5(body + "secret-key")));
        // The tracker's own default: no application id and no key, the signature is the body's MD5.
        TestServer.Ok(await Post("", Md5(body)));
        // Events are filed under the application id as the game and the batch's $uid as the
        // player. Only the first batch belongs to cascade, so exactly two events are found, with
        // the later action first.
        var kept = await s.Host.Store.LatestEventsAsync(10, "cascade", "u1");
        Assert.Equal(["$login", "$install"], kept.Select(e => (string)JsonNode.Parse(e.Body)!["$action"]!));
    }
}

/// <summary>
/// Adds nothing but the store, and the test runner finds the inherited cases through this class.
/// </summary>
public sealed class SqliteServerContractTests : ServerContractTests
{
    protected override StoreKind NewStore() => new SqliteStoreKind();
}

/// <summary>
/// Start skips these cases, giving the reason, when the store reports that it is unavailable.
/// </summary>
public sealed class PostgresServerContractTests : ServerContractTests
{
    protected override StoreKind NewStore() => new PostgresStoreKind();
}
