/*
 * Checks the entries the SDK raises through SDKTrace and the inspector that displays them. Tests
 * listen to SDKTrace.Entry while calling the SDK, then compare an entry's kind, subject, outcome
 * and detail. Ad decisions and placement rules are heard while the call runs, whereas online
 * exchanges need frames until the server has replied. SDKTrace.Recent keeps entries oldest first,
 * while the saved file and the inspector's rows put the newest first. The trace is static, so a
 * fixture is created first in each test to start it afresh.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Server;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The SDK's trace: every ad decision with what decided it, host calls with their answers, and the online exchanges with their outcomes.</summary>
public sealed class SDKTraceTests
{
    /// <summary>
    /// Collects only what is raised while act runs; an entry that arrives in a later frame is
    /// missed. The finally removes the handler even when act throws, so one capture does not go on
    /// collecting during the next.
    /// </summary>
    private static List<SDKTraceEntry> Heard(Action act)
    {
        var heard = new List<SDKTraceEntry>();
        SDKTrace.Entry += heard.Add;
        try { act(); }
        finally { SDKTrace.Entry -= heard.Add; }
        return heard;
    }

    [Fact]
    public void Ad_requests_name_the_switch_that_refused_them_and_host_calls_carry_their_answers()
    {
        using var sdk = new SdkFixture();
        var host = new AndroidHostScript();
        // Online data is turned off before Init, and the test hands in login data itself to move
        // the online switch.
        OVEditorConfig.NeedOnlineData = false;
        OV.Init();
        var answers = new List<bool>();

        // Walks the gates in turn: the build switch refuses first, then the online ad_icon 0
        // refuses with the build switch on, then both are open and the call reaches the host.
        SDKConfig.EnableInterAd = false;
        var refusedByBuild = Heard(() => OV.API.ShowIntersByFinish(3, answers.Add, "finish"));
        SDKConfig.EnableInterAd = true;
        OV.SDK!.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>("{\"ad_icon\":0}") });
        var refusedOnline = Heard(() => OV.API.ShowIntersByFinish(3, answers.Add, "finish"));
        OV.SDK!.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>("{\"ad_icon\":1}") });
        var shown = Heard(() => OV.API.ShowIntersByFinish(3, answers.Add, "finish"));
        var reward = Heard(() =>
        {
            OV.API.ShowReward("double", () => answers.Add(true), () => answers.Add(false));
            // The host's answer is given inside the capture, so the request, the result code and
            // the reward land in one list in that order.
            AndroidHostScript.Answer("{\"code\":2200,\"flag\":1}");
        });

        // A single entry also proves that a refused request made no host call.
        var entry = Assert.Single(refusedByBuild);
        Assert.Equal((SDKTraceKind.Ad, "ShowIntersByFinish 'finish'", "refused", "SDKConfig.EnableInterAd = false"),
            (entry.Kind, entry.What, entry.Outcome, entry.Detail));
        Assert.Equal("the online switch ad_icon: IsOpneInters = false", Assert.Single(refusedOnline).Detail);
        // The "or" belongs to the pattern, so the filter reads as (Ad or Host) and not a getter.
        // Host getters are traced as well and would otherwise sit among the two expected entries.
        Assert.Equal(["Ad passed to the platform", "Host done"], shown.Where(e => e.Kind is SDKTraceKind.Ad or SDKTraceKind.Host && !e.What.StartsWith("get")).Select(e => $"{e.Kind} {e.Outcome}"));
        Assert.Contains(shown, e => e.Kind == SDKTraceKind.Host && e.What == "showResultAd(true, 300)");
        var channel = Assert.Single(Heard(() => AndroidUtil.Instance.GetPlatformString()));
        // A string answer from the host appears in the outcome with its quotation marks.
        Assert.Equal((SDKTraceKind.Host, "getChannel", "\"host-channel\""), (channel.Kind, channel.What, channel.Outcome));
        Assert.Equal(["passed to the platform", "code 2200", "earned"],
            reward.Where(e => e.What.Contains("ShowReward") || e.What.StartsWith("ReceiverResult")).Select(e => e.Outcome));
        // Numbers run without a gap across captures, so setting the login data in between raised
        // no entry.
        Assert.Equal(entry.Number + 1, refusedOnline[0].Number);
        Assert.Contains(entry, SDKTrace.Recent);

        // Makes that host method fail when called; the trace must then show the outcome "failed"
        // with the host's message in the detail.
        host.Broken.Add("showPauseAd");
        var failed = Heard(() => OV.API.ShowIntersByPause(1, answers.Add, "pause"));
        Assert.Contains(failed, e => e.Kind == SDKTraceKind.Host && e.What.StartsWith("showPauseAd") && e.Outcome == "failed" && e.Detail.Contains("host failed"));
    }

    [Fact]
    public void Placement_rules_say_which_rule_decided_with_its_figures()
    {
        using var sdk = new SdkFixture();
        var platform = sdk.AddPlatform<RulesPlatform>();
        platform.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>("{\"ad_interval\":{\"interval\":30}}") });
        var time = Heard(() =>
        {
            platform.CheckCanShowSpot("finish", 2);
            // Moves the last showing 12 seconds back instead of waiting. The first check had none
            // before it and was allowed; the second finds 12 of the required 30 seconds and is
            // refused.
            platform.LastSpotTime -= 12;
            platform.CheckCanShowSpot("finish", 3);
        });
        Assert.Equal(["allowed time rule: none before, interval 30 s", "refused time rule: 12 s since the last, interval 30 s; 插屏限制：没到最小间隔时间30"],
            time.Select(e => $"{e.Outcome} {e.Detail}"));
        Assert.Equal("interstitial placement 'finish' at level 3", time[1].What);

        // An interval of 0 leaves the decision to the count rule and the level threshold.
        platform.SetLoginData(new LoginData
        {
            gameConfig = SdkJson.Read<GameConfig>("{\"ad_interval\":{\"interval\":0,\"rates\":[{\"rate\":2,\"index\":1},{\"rate\":2,\"index\":4}]}}"),
        });
        // The count rises with every check here, refused ones included. At count 0 level 2 is
        // below the threshold 4, at count 1 the rate of 2 is not reached, and at count 2 with
        // level 5 both conditions are met.
        var count = Heard(() =>
        {
            platform.CheckCanShowSpot("finish", 2);
            platform.CheckCanShowSpot("finish", 2);
            platform.CheckCanShowSpot("finish", 5);
        });
        Assert.Equal(new[]
        {
            "refused count rule: count 0, rate 2; level threshold: level 2 is below 4",
            "refused count rule: count 1, rate 2; 插屏限制：没到结束间隔次数2",
            "allowed count rule: count 2, rate 2; level threshold 4 reached",
        }, count.Select(e => $"{e.Outcome} {e.Detail}"));
    }

    [Fact]
    public void Online_exchanges_are_entries_with_their_code_time_and_sizes_and_no_ids()
    {
        const string key = "bi-key-for-the-trace";
        using var online = new OnlineFixture(new ApiServerOptions { BiApps = "cascade=" + key + ";=" });
        var heard = new List<SDKTraceEntry>();
        // Subscribed before Launch, and directly instead of through Heard, because the requests of
        // the launch and the replies of later frames are wanted too.
        SDKTrace.Entry += heard.Add;
        online.Launch();
        // The same id and key the server was given in BiApps, set before Init.
        OV.PelmarBI.APPID = "cascade";
        OV.PelmarBI.APPKey = key;
        Prefs.SetInt(PelmarBI.InstalledKey, 1);
        OV.PelmarBI.Init();

        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.reward, "double");
        OV.Storager.SetInt("coins", 7);
        OV.Archives.Flash();
        OV.Rank.SetRank("best", 12, null, null);
        OV.PelmarBI.TrackLogin("English", -1, -1);
        var replied = new[] { SDKTraceKind.Analytics, SDKTraceKind.Archive, SDKTraceKind.Board, SDKTraceKind.BI };
        // A call and its reply share a kind, so the outcome "200" is what shows that a service has
        // answered. The wait needs one from all four.
        online.StepUntil(() => replied.All(k => heard.Any(e => e.Kind == k && e.Outcome == "200")), "a reply of each service");

        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.Analytics, What: "analytics SendAdEvent", Detail: "request reward 'double'" });
        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.Analytics, What: "POST /mini/events/adRecord", Outcome: "200" } && e.Detail.Contains(" ms, "));
        Assert.Contains(heard, e => e.Kind == SDKTraceKind.Archive && e.What.StartsWith("archive upload") && e.Detail.StartsWith("version "));
        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.Archive, Outcome: "200" });
        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.Board, What: "board save" });
        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.Board, Outcome: "200" });
        Assert.Contains(heard, e => e.Kind == SDKTraceKind.BI && e.Detail.StartsWith("1 event(s), "));
        Assert.Contains(heard, e => e is { Kind: SDKTraceKind.BI, Outcome: "200" });
        Assert.Contains(heard, e => e.What.StartsWith("GET /") && e.Kind == SDKTraceKind.Request);
        // Searches the full text of all entries heard, so the player's id may not turn up in any
        // field.
        Assert.DoesNotContain(heard, e => e.ToString().Contains(OnlineFixture.PlayerOne, StringComparison.Ordinal));

        var file = Path.Combine(online.Host.DataFolder, "inspector.txt");
        SDKTrace.SaveTo(file);
        var lines = File.ReadAllLines(file);
        // The last element of Recent is the first line of the file, and each entry takes exactly
        // one line.
        Assert.Equal(SDKTrace.Recent[^1].ToString(), lines[0]);
        Assert.Equal(SDKTrace.Recent.Count, lines.Length);
    }

    [Fact]
    public void The_inspector_opens_with_F9_filters_by_kind_scrolls_and_saves_newest_first()
    {
        using var sdk = new SdkFixture();
        var inspector = SDKInspector.Install();
        Assert.Same(inspector, SDKInspector.Install());
        sdk.Host.Step();
        Assert.False(inspector.IsOpen);
        // A key press takes effect in the next step, so the state is read after stepping.
        sdk.Host.PressKey(Key.F9);
        sdk.Host.Step();
        Assert.True(inspector.IsOpen);

        // Entry numbers start at 1, so "call 29" is #30. Every third call is a Board entry, from 0
        // to 27: ten in all, with "call 27" the newest.
        for (int i = 0; i < 30; i++) SDKTrace.Note(i % 3 == 0 ? SDKTraceKind.Board : SDKTraceKind.Host, "call " + i, "done");
        sdk.Host.Step();
        // The row labels are fetched once and reused below: filtering and scrolling change their
        // texts, which are read again after a step.
        var rows = inspector.Owner.GetComponentsInChildren<TextLabel>().Where(l => l.Transform.Parent?.Owner.Name.StartsWith("Row") == true).ToArray();
        Assert.StartsWith("#30 ", rows[0].Text);

        inspector.ShowKind(SDKTraceKind.Board);
        sdk.Host.Step();
        Assert.Equal(10, inspector.Shown().Count);
        Assert.All(inspector.Shown(), e => Assert.Equal(SDKTraceKind.Board, e.Kind));
        Assert.Contains("call 27", rows[0].Text);

        inspector.ShowKind(null);
        inspector.Scroll(1);
        sdk.Host.Step();
        Assert.Equal(SDKInspector.PageEntries, inspector.Offset);
        Assert.StartsWith($"#{30 - SDKInspector.PageEntries} ", rows[0].Text);
        // Five more pages would pass the end, so the offset stops where the last full page begins.
        inspector.Scroll(5);
        Assert.Equal(30 - SDKInspector.PageEntries, inspector.Offset);

        var saved = File.ReadAllLines(inspector.Save());
        Assert.StartsWith(App.PersistentDataPath, inspector.Save());
        // Thirty lines although the view is scrolled: saving writes the whole list, not just the
        // visible page.
        Assert.Equal(30, saved.Length);
        Assert.StartsWith("#30 ", saved[0]);
        sdk.Host.PressKey(Key.F9);
        sdk.Host.Step();
        Assert.False(inspector.IsOpen);
    }
}
