/*
 * Checks what the analytics calls send by reading the events the server has stored. Each test
 * launches the online fixture, calls OV.Analytics and steps frames until enough events of a kind
 * have arrived. Where something must not be sent, Settle runs first, so that a stray request has
 * time to show up. Server settings changed with Configure reach the game at Launch, or later
 * through GetOnLineData.
 */
using System.Text.Json.Nodes;
using Cascade.Engine;
using Cascade.Server.Store;
using static Cascade.Sdk.DataAnalytics;

namespace Cascade.Sdk.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly OnlineFixture _online = new();

    public void Dispose() => _online.Dispose();

    private static JsonObject Body(EventRecord e) => (JsonObject)JsonNode.Parse(e.Body)!;
    private static JsonObject Headers(EventRecord e) => (JsonObject)JsonNode.Parse(e.Headers)!;

    /// <summary>
    /// Returns whatever has arrived, which can be more than count. Callers that need an exact
    /// number add Single, or Settle and compare the full list.
    /// </summary>
    private List<EventRecord> WaitFor(string kind, int count)
    {
        _online.StepUntil(() => _online.Events(kind).Count >= count, count + " " + kind + " events");
        return _online.Events(kind);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 42,700 ms gives "42", 400 ms gives "0", and a progress
    /// of 0.456 gives 45. The -1 in the win rows is not passed on, since GameWin is called without
    /// a progress.
    /// </summary>
    [Theory]
    // what, milliseconds since the start, progress, the time sent, the device header sent
    [InlineData("win", 42_700, -1f, "42", "")]
    [InlineData("win", 400, -1f, "0", "")]
    [InlineData("fail", 3_000, 0.456f, "3", "{\"progress\":45}")]
    public void Level_records_carry_the_level_the_mode_the_whole_seconds_and_the_progress(string what, int elapsedMs, float progress, string time, string device)
    {
        _online.Launch();

        OV.Analytics.GameStart(3, "normal");
        // Moves the start back instead of waiting. Real time passes on top of this, so the rows
        // keep clear of the next whole second: 42,700 leaves 300 ms, whereas 42,990 could tip over
        // to "43".
        OV.Analytics._gameStartTime -= elapsedMs;
        if (what == "win")
            OV.Analytics.GameWin(3, "normal");
        else
            OV.Analytics.GameFail(3, "normal", progress);

        // Requests travel side by side: order them by their type.
        var records = WaitFor("levelRecord", 2).OrderBy(e => (string)Body(e)["type"]!).ToList();
        // The start has type "0" and sorts before a win ("1") or a fail ("2"), so the first record
        // is the start.
        Assert.Equal("{\"gameVersion\":\"1\",\"level\":\"3\",\"model\":\"normal\",\"time\":\"0\",\"type\":\"0\"}", records[0].Body);
        var end = Body(records[1]);
        Assert.Equal((time, what == "win" ? "1" : "2"), ((string)end["time"]!, (string)end["type"]!));
        Assert.Equal(device, (string?)Headers(records[1])["device"]);
        Assert.Equal(OnlineFixture.PlayerOne, records[1].Player);
        Assert.Equal((3, "normal"), (OV.API.GetCurLevel(), OV.API.GetLevelModel()));
    }

    [Fact]
    public void Three_revives_of_a_level_are_reported_and_the_fourth_is_refused()
    {
        _online.Launch();
        using var log = Log.Capture();

        OV.Analytics.GameStart(1, "");
        // One start and four revives: the first three revives go out as types 3, 4 and 5, and the
        // fourth would be action 6, which is logged and not sent.
        for (var i = 0; i < 4; i++)
            OV.Analytics.GameRevive(1, "", 0.5f);

        WaitFor("levelRecord", 4);
        // WaitFor returns at four records; settling gives a wrongly sent fifth the time to arrive
        // and break the comparison.
        _online.Settle();
        Assert.Equal(["0", "3", "4", "5"], _online.Events("levelRecord").Select(e => (string)Body(e)["type"]!).Order());
        Assert.Contains("OVSDK.DataAnalytics.GameRevive.fail action = 6", log.Texts);
    }

    [Fact]
    public void A_win_without_a_start_and_levels_with_tracking_off_send_nothing()
    {
        // With this value LevelTrack() is false after the launch, so both the start and the win
        // below stop at that check and log it.
        _online.Configure(doc => doc["gameConfig"]!["trackNum"] = "50");
        _online.Launch();
        using var log = Log.Capture();

        OV.Analytics.GameStart(1, "");
        OV.Analytics.GameWin(1, "");
        Assert.Equal(2, log.Texts.Count(t => t == "OVSDK.DataAnalytics.SetLevelTrack.fail LevelTrack = false"));

        _online.Configure(doc => doc["gameConfig"]!["trackNum"] = "100");
        // The running game still holds the old configuration, so it has to ask for the new one
        // before LevelTrack() can turn true.
        OV.SDK!.GetOnLineData(null, null);
        _online.StepUntil(() => OV.SDK.LevelTrack(), "the new configuration");
        // Tracking is on now, but the earlier start was turned away, so this win has no start time
        // to measure from.
        OV.Analytics.GameWin(1, "");
        Assert.Contains("OVSDK.game time error", log.Texts);
        _online.Settle();
        Assert.Empty(_online.Events("levelRecord"));
    }

    [Fact]
    public void A_play_end_carries_the_time_since_the_reward_was_asked_for()
    {
        _online.Launch();
        // Places the request 1.5 seconds in the past, so the reported cost must be at least 1500;
        // the wide upper bound leaves room for a slow machine.
        OV.API.StartShowRewardAdTime = DateTime.Now.AddMilliseconds(-1500);

        OV.Analytics.SendAdEvent(AdEventAction.playEnd, AdEventType.reward, "unit-7");
        // The counter-example: a banner being shown must not carry eventCostTime, even though the
        // reward's start time is set.
        OV.Analytics.SendAdEvent(AdEventAction.show, AdEventType.banner, "unit-1");

        var records = WaitFor("adRecord", 2);
        var end = records.Select(Body).Single(b => (string)b["action"]! == "playEnd");
        Assert.Equal(["action", "clickLocation", "location", "advertId", "type", "clientTime", "eventCostTime"], end.Select(m => m.Key));
        Assert.InRange(long.Parse((string)end["eventCostTime"]!), 1500, 60_000);
        Assert.Equal(("unit-7", "reward"), ((string)end["advertId"]!, (string)end["type"]!));
        Assert.DoesNotContain("eventCostTime", records.Select(Body).Single(b => (string)b["action"]! == "show").Select(m => m.Key));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_report_flag_gates_custom_and_economy_events_only(int flag)
    {
        _online.Configure(doc => doc["gameConfig"]!["orvik_reportFlag"] = flag);
        _online.Launch();
        using var log = Log.Capture();

        OV.Analytics.CustomEvent("c1", "opened", "", "tap", "p1");
        OV.Analytics.ConsumeOutputEvent(new ConsumeOutput
        {
            action = "get", source = "level", level = 4,
            content = [new ConsumeOutputContent { goods = "gold", num = 5, balance = 25 }],
        }, ConsumeOutputEventType.output);
        OV.Analytics.ShareEvent("menu", "wx", ShareAction.click, "");
        OV.Analytics.SaveInviteeData(new Dictionary<string, string> { ["umid"] = OVEditorConfig.UMID, ["openid"] = "inviter" });
        OV.Analytics.SendEvent("opened_shop", new Dictionary<string, object?> { ["shop"] = "main" });

        // These three kinds must arrive whichever flag the row sets, so they are awaited before
        // the branch.
        foreach (var kind in new[] { "shareEvents", "saveInviteeData", "batchOutputConsumeRecord" })
            WaitFor(kind, 1);
        if (flag == 0)
        {
            _online.Settle();
            Assert.Empty(_online.Events("customEventsPro"));
            Assert.Empty(_online.Events("consumeOutputEvents"));
            // The line is expected twice because the custom event and the economy event are both
            // stopped by the same check.
            Assert.Equal(2, log.Texts.Count(t => t == "OVSDK.DataAnalytics.ConsumeOutputEvent.Can = false"));
            return;
        }
        var custom = WaitFor("customEventsPro", 1).Single();
        // The empty third argument leaves no member in the body, and "p1" travels in the device
        // header instead.
        Assert.Equal("{\"eventCode\":\"c1\",\"eventName\":\"opened\",\"action\":\"tap\",\"gameVersion\":\"1\"}", custom.Body);
        Assert.Equal("{\"pattern\":\"p1\"}", (string?)Headers(custom)["device"]);
        var economy = Body(WaitFor("consumeOutputEvents", 1).Single());
        // The content is a JSON array stored as text inside the body, so it is compared as a
        // string.
        Assert.Equal("[{\"goods\":\"gold\",\"num\":5,\"balance\":25}]", (string)economy["content"]!);
        Assert.Equal(("output", "1", "1"), ((string)economy["eventType"]!, (string)economy["startNumber"]!, (string)economy["startDayNumber"]!));
        // The server stores an event before the game has handled the answer, so the success lines
        // need a wait of their own.
        _online.StepUntil(() => log.Contains("DataAnalytics.ConsumeOutputEvent.suc") && log.Contains("DataAnalytics.UpLoading.suc"), "the answers");
    }

    [Fact]
    public void Queued_events_go_up_as_a_batch_with_their_added_members_and_an_empty_queue_sends_nothing()
    {
        _online.Launch();
        OV.Analytics.Flash();
        _online.Settle();
        Assert.Empty(_online.Events("batchOutputConsumeRecord"));

        OV.Analytics.SendEvent("level_menu", new Dictionary<string, object?> { ["count"] = 3 });

        // Nothing calls Flash after SendEvent, so the queue has to go up by itself while frames
        // run.
        var record = WaitFor("batchOutputConsumeRecord", 1).Single();
        var body = Body(record);
        // The caller's own member comes first and the added ones follow in a fixed order.
        Assert.Equal(["count", "eventName", "DataTime", "gameversion", "type", "mode", "originNum", "num"], body.Select(m => m.Key));
        Assert.Equal((3, "level_menu", 1, "1"), ((int)body["count"]!, (string)body["eventName"]!, (int)body["gameversion"]!, (string)body["num"]!));
        Assert.Equal(OVEditorConfig.Platform, (string?)Headers(record)["miniplatform"]);
    }
}
