/*
 * Covers how a player's own value is merged into a ranking board, and how boards, provinces and
 * locations travel between the SDK and the server. The merge tests call RetSortData on boards
 * built in memory. The others start an online fixture, save scores through the Save helper under
 * changing open ids, and read them back with Fetch or the province calls. The platform's open id
 * and the location switch are static, so their order matters: set the player before a request, and
 * the server configuration and the switch before Launch.
 */
using Cascade.Engine;
using Cascade.Server;
using static Cascade.Sdk.RankManager;

namespace Cascade.Sdk.Tests;

public sealed class RankMergeTests
{
    /// <summary>A board of ten entries valued 100, 90 … 10, players "p1" … "p10", and the asking player.</summary>
    private static RankData Board(string self, params (string id, int value)[] extra)
    {
        // The value is 110 - 10 * i, so p1 has 100, p6 has 50 and p10 has 10. Values are text, as
        // in the data the merge works on.
        var list = Enumerable.Range(1, 10).Select(i => new RankInfos { openId = "p" + i, value = (110 - i * 10).ToString(), rank = i }).ToList();
        foreach (var (id, value) in extra)
            list.Add(new RankInfos { openId = id, value = value.ToString() });
        return new RankData { userInfo = new RankInfos { openId = self, userName = "me" }, rankList = list };
    }

    /// <summary>
    /// With 5, "me" falls below p10 and off the board; with 500 they lead and push p10 out. p9 is
    /// already listed, so 95 moves them from ninth to second and p10 stays last. With 50, "me" ties
    /// with p6 and is placed after them, seventh.
    /// </summary>
    [Theory]
    // the player, their value, their rank afterwards, the board's ids afterwards (first three and last)
    [InlineData("me", 5, OffBoardRank, "p1,p2,p3", "p10")]
    [InlineData("me", 500, 1, "me,p1,p2", "p9")]
    [InlineData("p9", 95, 2, "p1,p9,p2", "p10")]
    [InlineData("me", 50, 7, "p1,p2,p3", "p9")]
    public void The_player_takes_the_place_their_value_earns_and_the_board_never_grows(string self, int value, int rank, string first, string last)
    {
        var board = RankManager.GetInstance().RetSortData(value, Board(self));

        Assert.Equal(10, board.rankList!.Count);
        Assert.Equal(rank, board.userInfo!.rank);
        // The value is written to the player's own record even when they earned no place on the
        // board.
        Assert.Equal(value.ToString(), board.userInfo.value);
        Assert.Equal(first, string.Join(",", board.rankList.Take(3).Select(e => e.openId)));
        Assert.Equal(last, board.rankList[^1].openId);
        // Ranks are numbered again after the move, without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, 10), board.rankList.Select(e => e.rank));
    }

    [Fact]
    public void Equal_values_keep_the_servers_order_and_an_added_player_comes_after_them()
    {
        // The board has three entries, so adding "me" forces one out. The null value sorts below 7
        // and "c" is dropped, which leaves "me" third behind the tied "b" and "a".
        var board = new RankData
        {
            userInfo = new RankInfos { openId = "me" },
            rankList = [new RankInfos { openId = "b", value = "7" }, new RankInfos { openId = "a", value = "7" }, new RankInfos { openId = "c", value = null }],
        };
        // The result is ignored here because the merge changes the board it is given.
        RankManager.GetInstance().RetSortData(7, board);
        Assert.Equal(["b", "a", "me"], board.rankList!.Select(e => e.openId));
        Assert.Equal(3, board.userInfo!.rank);
    }
}

public sealed class RankTests : IDisposable
{
    /// <summary>
    /// Three places are few enough for a handful of saves to overflow the board.
    /// </summary>
    private readonly OnlineFixture _online = new(new ApiServerOptions { BoardSize = 3 });

    public void Dispose() => _online.Dispose();

    private static RankManager Rank => OV.Rank;

    /// <summary>
    /// Saves a score on board "7" as the given player and waits for either callback, so a refusal
    /// fails at once with its text and not by a timeout. The open id stays changed afterwards; a
    /// caller that goes on as another player must set it again.
    /// </summary>
    private void Save(string player, int value, bool withUser = false)
    {
        OnlinePlatform.OpenId = player;
        string? failure = null;
        var saved = false;
        if (withUser)
            Rank.SetRankWithUserInfo("7", value, () => saved = true, e => failure = e);
        else
            Rank.SetRank("7", value, "extra " + player, () => saved = true, e => failure = e);
        _online.StepUntil(() => saved || failure != null, "the save of " + player);
        Assert.True(saved, failure);
    }

    /// <summary>
    /// Asks for board 7, the one Save writes to, passing the player's value for the merge. The
    /// value is not saved on the server.
    /// </summary>
    private RankData Fetch(int selfValue)
    {
        RankData? board = null;
        string? failure = null;
        Rank.GetRank(7, selfValue, b => board = b, e => failure = e);
        _online.StepUntil(() => board != null || failure != null, "the board");
        Assert.True(board != null, failure);
        return board!;
    }

    [Fact]
    public void A_board_from_the_server_is_merged_with_the_players_value_cut_to_its_length_and_cached()
    {
        _online.Launch();
        Save("alice", 50);
        Save("bob", 40);
        Save("carol", 30);
        Save("dave", 20);
        Save(OnlineFixture.PlayerOne, 10);
        OnlinePlatform.OpenId = OnlineFixture.PlayerOne;

        // The server holds 10 for this player, outside its top three of 50, 40 and 30. The merge
        // uses 45 instead, which lands between alice and bob and pushes carol out.
        var board = Fetch(45);
        Assert.Equal(["alice", OnlineFixture.PlayerOne, "bob"], board.rankList!.Select(e => e.openId));
        Assert.Equal((2, "45"), (board.userInfo!.rank, board.userInfo.value));
        Assert.Equal("extra alice", board.rankList![0].extendField);

        // From the cache, with no server: the same record, merged again (the player's entry stays on it).
        _online.StopServer();
        Assert.True(Rank.HasCache(7));
        // The cached board holds 50, 45 and 40. Lowering the player's own entry to 25 puts it
        // behind bob, and carol does not return because the cached record was already cut.
        var again = Fetch(25);
        Assert.Equal(["alice", "bob", OnlineFixture.PlayerOne], again.rankList!.Select(e => e.openId));
        Assert.Equal(3, again.userInfo!.rank);
        // Board 99 was never fetched, so clearing it must pass quietly.
        Rank.ClearCache(99);
        Rank.ClearCache(7);
        Assert.False(Rank.HasCache(7));
    }

    [Fact]
    public void A_refused_save_and_a_failed_fetch_reach_their_failure_callbacks()
    {
        _online.Launch();
        string? failure = null;
        // An id of 65 characters is refused by the server, whose message reaches the failure
        // callback.
        Rank.SetRank(new string('x', 65), 1, null, e => failure = e);
        _online.StepUntil(() => failure != null, "the refusal");
        Assert.Contains("board id", failure!);

        _online.StopServer();
        failure = null;
        Rank.GetRank(8, -1, null, e => failure = e);
        _online.StepUntil(() => failure != null, "the failure");
        // An unreachable server gives an empty text, not null, so the wait above can still tell
        // that the callback ran.
        Assert.Equal("", failure);
        Assert.False(Rank.HasCache(8));
    }

    [Fact]
    public void Province_totals_add_their_virtual_part_and_sort_by_either_total()
    {
        // The configuration has to be in place before Launch, which loads the online data. It
        // makes board 7 a province board and gives 浙江 a virtual count of 10, though no player
        // there saves a score.
        _online.Configure(doc =>
        {
            doc["provinceBoards"] = new System.Text.Json.Nodes.JsonArray("7");
            doc["provinceVirtual"] = new System.Text.Json.Nodes.JsonObject
            {
                ["浙江"] = new System.Text.Json.Nodes.JsonObject { ["virtualCount"] = 10, ["virtualSum"] = 0 },
            };
        });
        SDKConfig.SetRankWithLocation = true;
        _online.Launch();
        foreach (var (player, province, value) in new[] { ("a", "广东", 300), ("b", "广东", 200), ("c", "江苏", 900) })
        {
            // Province and city are set for the session before each save, so the save carries
            // them.
            Rank.SetProvince(province);
            Rank.SetCity(province + "市");
            Save(player, value, withUser: true);
        }

        Dictionary<string, ProvinceRankData>? bySum = null, byCount = null;
        Rank.GetProvinceRankSortSum(7, m => bySum = m, null);
        Rank.GetProvinceRankSortCount(7, m => byCount = m, null);
        _online.StepUntil(() => bySum != null && byCount != null, "the province totals");

        // The sums are 900 for 江苏, 300 + 200 = 500 for 广东 and 0 for 浙江.
        Assert.Equal(["江苏", "广东", "浙江"], bySum!.Keys);
        // The counts are 0 + 10 for 浙江, 2 for 广东 and 1 for 江苏, which reverses the order. The
        // virtual part is seen in sortCount.
        Assert.Equal(["浙江", "广东", "江苏"], byCount!.Keys);
        Assert.Equal((2, 500, 2, 500), (bySum["广东"].count, bySum["广东"].sum, bySum["广东"].sortCount, bySum["广东"].sortSum));
        Assert.Equal(10, byCount["浙江"].sortCount);
    }

    [Fact]
    public void The_location_lookup_gives_province_and_city_and_a_save_with_location_looks_them_up_first()
    {
        // The test's requests come from the loopback range, so this entry matches them. The second
        // element of the location becomes the province and the third the city.
        _online.Configure(doc => doc["locations"] = System.Text.Json.Nodes.JsonNode.Parse(
            "[{\"network\":\"127.0.0.0/8\",\"location\":[\"a\",\"b\",\"c\"]}]"));
        SDKConfig.SetRankWithLocation = true;
        _online.Launch();

        Save(OnlineFixture.PlayerOne, 5, withUser: true);
        // The save looked the place up by itself and left it in keyed storage, where a later save
        // can find it.
        Assert.Equal(("b", "c"), (OV.Storager.GetString(ProvinceKey), OV.Storager.GetString(CityKey)));

        string? province = null, city = null;
        Rank.GetProvince(p => province = p, null, real: false);
        Rank.GetCity(c => city = c, null, real: false);
        _online.StepUntil(() => province != null && city != null, "the lookups");
        Assert.Equal(("b", "c"), (province, city));

        var entry = Fetch(-1).rankList!.Single();
        Assert.Equal(("玩家" + OnlineFixture.PlayerOne, "b", "c"), (entry.userName, entry.province, entry.city));
    }

    [Fact]
    public void A_save_with_location_takes_province_and_city_from_keyed_storage_when_the_session_has_none()
    {
        // A lookup would answer otherwise: the stored place must win without one.
        _online.Configure(doc => doc["locations"] = System.Text.Json.Nodes.JsonNode.Parse(
            "[{\"network\":\"127.0.0.0/8\",\"location\":[\"中国\",\"江苏\",\"南京\"]}]"));
        SDKConfig.SetRankWithLocation = true;
        _online.Launch();
        // Written straight to storage without SetProvince or SetCity, so the session itself holds
        // no place when the save begins.
        OV.Storager.SetString(ProvinceKey, "广东");
        OV.Storager.SetString(CityKey, "广州");

        Save(OnlineFixture.PlayerOne, 5, withUser: true);

        var entry = Fetch(-1).rankList!.Single();
        // The lookup would have given 江苏 and 南京, so these names can come from keyed storage alone.
        Assert.Equal(("广东", "广州"), (entry.province, entry.city));
    }
}
