/*
 * Runs OV.Init through its start-up steps and checks the order of events, the end state, the
 * stored login counters and the first interstitial. ChainPlatform answers the chain's questions
 * from static fields, which a test sets before it calls OV.Init. Where a step needs a screen, a
 * TestScreen template is registered under the dialog's path, and Close supplies the result a
 * player would have given. The _events list collects completion and online-data failure as they
 * are raised, so a test can also see that the chain is still waiting.
 */
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>A platform whose answers to the start-up chain's questions are the test's.</summary>
internal sealed class ChainPlatform : OVSDKBase
{
    /// <summary>
    /// Static because the tests hand over the type through EditorImplementation and do not hold the
    /// instance. The values outlive a test, so Reset has to run between tests.
    /// </summary>
    public static bool OnlineData, Privacy, RealName, Archive, EnterWithoutData = true;
    /// <summary>
    /// Null means the online data arrive; any text makes the request fail with that message.
    /// </summary>
    public static string? OnlineFailure;
    public static int Quits;

    public override bool IsUseOnlineData() => OnlineData;
    public override bool IsPrivacy() => Privacy;
    public override bool IsRealName() => RealName;
    public override bool IsArchive() => Archive;
    public override bool IsEnterGameNoData() => EnterWithoutData;
    /// <summary>
    /// Counts instead of quitting, so the test process lives on and can check how often the chain
    /// asked.
    /// </summary>
    public override void QuitGame() => Quits++;

    /// <summary>
    /// Calls back before it returns. A chain without screens can therefore finish inside OV.Init,
    /// with no frame run.
    /// </summary>
    public override void GetOnLineData(Action? suc, Action<string>? fail)
    {
        if (OnlineFailure != null)
            fail?.Invoke(OnlineFailure);
        else
            suc?.Invoke();
    }

    /// <summary>
    /// EnterWithoutData goes back to true, unlike the other switches, so a failed request does not
    /// stop the chain unless a test asks for it.
    /// </summary>
    public static void Reset()
    {
        OnlineData = Privacy = RealName = Archive = false;
        EnterWithoutData = true;
        OnlineFailure = null;
        Quits = 0;
    }
}

/// <summary>A screen that stays open until the test closes it with a result.</summary>
internal sealed class TestScreen : Dialog
{
}

public sealed class StartupChainTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The platform type and the event handlers must be in place before OV.Init, because the chain
    /// may reach its end during that call.
    /// </summary>
    public StartupChainTests()
    {
        ChainPlatform.Reset();
        SDKConfig.AddEditorComponent = true;
        OVSDKManager.EditorImplementation = typeof(ChainPlatform);
        SDKEvent.InitComplete.Add(() => _events.Add("complete"));
        SDKEvent.GetOnlineDataFail.Add(m => _events.Add("fail " + m));
    }

    public void Dispose()
    {
        // Templates live in the process's registry: leave none behind for the next test.
        foreach (var path in new[] { OVSDKManager.PrivacyLandscapePath, OVSDKManager.PrivacyConfirmLandscapePath, OVSDKManager.RealNameLandscapePath })
            ResourceRegistry.Unregister(path);
        ChainPlatform.Reset();
        _sdk.Dispose();
    }

    private static StoragerManager Storage => OV.Storager;

    [Fact]
    public void With_every_step_off_init_reaches_the_end_before_it_returns()
    {
        using var log = Log.Capture();
        // No frame is run after this call, so the "complete" below must have been raised
        // synchronously.
        OV.Init();

        Assert.Equal(["complete"], _events);
        Assert.Equal(1, Storage.GetInt(Storage.ov_login_times));
        Assert.Equal(1, Storage.GetInt(Storage.ov_login_days));
        Assert.IsType<ChainPlatform>(OV.SDK);
        Assert.Contains("OVSDK.OVSDKManager.Init version = 1.0.9 GameName:", log.Texts);
        Assert.Contains("OVSDK.OVSDKManager.InitEnd.times 0", log.Texts);
    }

    [Fact]
    public void Second_init_records_the_launch_again_but_starts_nothing_more()
    {
        OV.Init();
        var first = OV.SDK;
        var firstLaunch = Prefs.GetString(OVSDKManager.FirstLaunchKey);
        // Blanking the last launch makes the second write visible, while the first launch has to
        // keep the value saved above.
        Prefs.SetString(OVSDKManager.LastLaunchKey, "");

        OV.Init();
        // Gives anything the second Init might have put off one frame to show itself.
        _sdk.Host.Step();

        Assert.Same(first, OV.SDK);
        Assert.Equal(["complete"], _events);
        Assert.Equal(firstLaunch, Prefs.GetString(OVSDKManager.FirstLaunchKey));
        Assert.NotEqual("", Prefs.GetString(OVSDKManager.LastLaunchKey));
        // A second Init that built another platform would leave two living components here.
        Assert.Single(SceneObject.FindComponents<OVSDKBase>(), c => c.IsAlive());
    }

    [Theory]
    [InlineData(true, new[] { "complete" })]
    [InlineData(false, new[] { "fail no host" })]
    public void Failed_online_data_goes_on_only_when_the_platform_enters_without_data(bool enter, string[] events)
    {
        ChainPlatform.OnlineData = true;
        ChainPlatform.OnlineFailure = "no host";
        ChainPlatform.EnterWithoutData = enter;
        using var log = Log.Capture();

        OV.Init();

        Assert.Equal(events, _events);
        // The failure is logged only when it stops the chain; with EnterWithoutData on, the line
        // must be absent.
        Assert.Equal(!enter, log.Texts.Contains("OVSDK.InitOnlineData.fail no host"));
        Assert.Equal(enter ? SDKInitState.Complete : SDKInitState.OnlineDataFail, OV.API.InitState);
        // Ended covers failure as well as success, so it holds in both rows, while InitState tells
        // them apart.
        Assert.True(OV.API.IsInitEnded);
    }

    /// <summary>
    /// "None" stands for a screen closed without an answer. It must lead to the confirmation just
    /// as "Cancel" does in the row above, and not count as consent.
    /// </summary>
    public static TheoryData<string, int, string[], int> PrivacyAnswers => new()
    {
        // privacy result, confirmation result (0: not shown), events, quits
        { "OK", 0, new[] { "complete" }, 0 },
        { "Cancel", (int)UIResult.OK, new[] { "complete" }, 0 },
        { "None", (int)UIResult.Cancel, new string[0], 1 },
    };

    [Theory]
    [MemberData(nameof(PrivacyAnswers))]
    public void Privacy_refused_twice_ends_in_quit_and_anything_but_ok_asks_for_confirmation(string privacy, int confirmation, string[] events, int quits)
    {
        ChainPlatform.Privacy = true;
        var privacyPath = OVSDKManager.PrivacyLandscapePath;
        var confirmPath = OVSDKManager.PrivacyConfirmLandscapePath;
        ResourceRegistry.Register(privacyPath, Screen("privacy"));
        ResourceRegistry.Register(confirmPath, Screen("confirm"));

        OV.Init();
        // The chain is held at the privacy screen, so neither completion nor failure may have been
        // raised yet.
        Assert.Empty(_events);
        Close(privacyPath, Enum.Parse<UIResult>(privacy));
        // Close fails if the confirmation is not open, so these rows also prove that it was shown.
        if (confirmation != 0)
            Close(confirmPath, (UIResult)confirmation);
        _sdk.Host.RunFrames(2);

        Assert.Equal(events, _events);
        Assert.Equal(quits, ChainPlatform.Quits);
        Assert.Equal(quits == 1 ? SDKInitState.PrivacyRefused : SDKInitState.Complete, OV.API.InitState);
        Assert.False(DialogManager.Instance.Dialogs.ContainsKey(confirmPath));
    }

    [Fact]
    public void Start_up_state_changes_before_its_event_and_a_wait_holds_until_the_chain_ends_or_its_time_out()
    {
        ChainPlatform.Privacy = true;
        var privacyPath = OVSDKManager.PrivacyLandscapePath;
        ResourceRegistry.Register(privacyPath, Screen("privacy"));
        var seen = new List<(SDKInitState, bool)>();
        // Records state and flag at the moment the event fires. Reading them after the chain would
        // not show whether the state changed before or after its event.
        SDKEvent.InitComplete.Add(() => seen.Add((OV.API.InitState, OV.API.IsInitComplete)));
        Assert.Equal(SDKInitState.NotStarted, OV.API.InitState);
        // Made while the state is still NotStarted: such a wait must hold through the whole chain,
        // like one made after OV.Init.
        var madeBefore = OV.API.WaitForInit(60);

        OV.Init();
        // Half a second runs out within the one second of frames below, while the 60-second wait
        // is still open when the privacy screen is answered.
        var shortWait = OV.API.WaitForInit(0.5f);
        var longWait = OV.API.WaitForInit(60);
        var routineDone = false;
        RoutineManager.Instance.StartRoutine(HoldUntil(longWait, () => routineDone = true));
        Assert.Equal(SDKInitState.Running, OV.API.InitState);
        _sdk.Host.RunSeconds(1);

        Assert.True(shortWait.IsDone && shortWait.TimedOut);
        Assert.False(longWait.IsDone || madeBefore.IsDone || routineDone);
        Close(privacyPath, UIResult.OK);
        _sdk.Host.RunFrames(2);

        Assert.True(longWait.IsDone && madeBefore.IsDone && routineDone);
        // IsDone is also true after a time-out, so this check is needed to show that the end of
        // the chain released the wait.
        Assert.False(longWait.TimedOut);
        Assert.Equal([(SDKInitState.Complete, true)], seen);
    }

    /// <summary>
    /// Proves that a routine can yield the wait object itself: the action runs once the wait lets
    /// the routine go on.
    /// </summary>
    private static System.Collections.IEnumerator HoldUntil(SDKInitWait wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Privacy_screen_that_cannot_open_counts_as_refused()
    {
        ChainPlatform.Privacy = true;
        // The SDK has its own screens: a configured path that holds nothing stands for a missing one.
        SDKConfig.PrivacyPanel = "SDKPrefabs/Privacy/Missing";
        using var log = Log.Capture();

        OV.Init();

        Assert.Empty(_events);
        // No frame has run since OV.Init, so the quit was asked for inside that call. The captured
        // log is the failure message, to show which path the chain took.
        Assert.True(ChainPlatform.Quits == 1, string.Join("\n", log.Texts));
        Assert.Contains(log.Texts, t => t.StartsWith("OVSDK.OVSDKManager.ShowPrivacy.error", StringComparison.Ordinal));
    }

    [Fact]
    public void Real_name_screen_goes_on_whatever_its_result_and_the_archive_check_whatever_its_status()
    {
        ChainPlatform.RealName = true;
        ChainPlatform.Archive = true;
        var archives = new RecordingPool();
        // Replaced before OV.Init so that the recorder also sees the "init" call.
        Storage.Archives = archives;
        ResourceRegistry.Register(OVSDKManager.RealNameLandscapePath, Screen("realname"));

        OV.Init();
        // The archives are set up at once, but their check must wait for the real-name screen.
        Assert.Equal(["init"], archives.Calls);
        Close(OVSDKManager.RealNameLandscapePath, UIResult.Cancel);
        _sdk.Host.Step();

        // Later calls are left out: the rule tested is that the check follows the set-up.
        Assert.Equal(["init", "check"], archives.Calls.Take(2));
        Assert.Equal(["complete"], _events);
    }

    [Fact]
    public void With_privacy_and_real_name_both_on_the_consent_comes_first_then_the_real_name_then_the_archive_check()
    {
        ChainPlatform.OnlineData = ChainPlatform.Privacy = ChainPlatform.RealName = ChainPlatform.Archive = true;
        var archives = new RecordingPool();
        Storage.Archives = archives;
        var privacyPath = OVSDKManager.PrivacyLandscapePath;
        var realNamePath = OVSDKManager.RealNameLandscapePath;
        ResourceRegistry.Register(privacyPath, Screen("privacy"));
        ResourceRegistry.Register(realNamePath, Screen("realname"));
        // Fetched once and read after each step, where the key list shows which screen is open and
        // that no second one is open beside it.
        var dialogs = DialogManager.Instance.Dialogs;

        OV.Init();
        Assert.Equal([privacyPath], dialogs.Keys);
        Close(privacyPath, UIResult.OK);
        _sdk.Host.Step();
        Assert.Equal([realNamePath], dialogs.Keys);
        // Consent has been given, yet the archive check is still held back by the real-name
        // screen.
        Assert.Equal(["init"], archives.Calls);
        Assert.Empty(_events);

        Close(realNamePath, UIResult.OK);
        _sdk.Host.Step();
        Assert.Empty(dialogs);
        Assert.Equal(["init", "check"], archives.Calls.Take(2));
        Assert.Equal(["complete"], _events);
        Assert.Equal(SDKInitState.Complete, OV.API.InitState);
    }

    [Fact]
    public void Login_counters_count_start_ups_and_server_days()
    {
        const long day1 = 1_000_000_000_000;                 // 2001-09-09 01:46:40 UTC
        var stamp = day1;
        _sdk.TimeReply = _ => (200, "{\"code\":200,\"data\":" + stamp + "}");
        // One launch of the game. The server's time must have arrived before OV.Init, because the
        // login day is taken from that clock; otherwise the machine's date would be stored. The
        // reply reads the captured stamp, so changing it moves the next launch to another day.
        void Launch()
        {
            ServerTime.Reset();
            ServerTime.Instance.Init();
            _sdk.StepUntil(() => ServerTime.Instance.Now().Year == 2001, "server time");
            OV.Init();
        }

        Launch();
        Assert.Equal(ServerTime.Instance.Now().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), Storage.GetString(Storage.ov_cur_login_date));

        // Stored values survive the restart but the settings do not, so the editor platform has to
        // be chosen again before the next launch.
        _sdk.Restart();
        ChainPlatform.Reset();
        SDKConfig.AddEditorComponent = true;
        OVSDKManager.EditorImplementation = typeof(ChainPlatform);
        Launch();
        // The second launch falls on the same server day: two start-ups, one day.
        Assert.Equal((2, 1), (Storage.GetInt(Storage.ov_login_times), Storage.GetInt(Storage.ov_login_days)));

        _sdk.Restart();
        SDKConfig.AddEditorComponent = true;
        OVSDKManager.EditorImplementation = typeof(ChainPlatform);
        // 86,400,000 ms are exactly one day, so the next launch adds to both counters and gives 3
        // and 2.
        stamp = day1 + 86_400_000;
        Launch();
        Assert.Equal((3, 2), (Storage.GetInt(Storage.ov_login_times), Storage.GetInt(Storage.ov_login_days)));
    }

    /// <summary>
    /// In each row the pair that does not apply would give a different outcome. In the second,
    /// reading the old pair would show an ad after 1 s; in the third, the new pair would show it
    /// after 1 s, before the first check.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 3, 0, 0, 1)]     // new player, switched on after 3 s
    [InlineData(true, 0, 3, 1, 1, 0)]     // new player, switched off
    [InlineData(false, 1, 1, 1, 3, 1)]    // returning player, after 3 s
    public void Start_up_interstitial_comes_after_its_delay_and_is_not_counted(bool fresh, int newOpen, int newTime, int oldOpen, int oldTime, int shown)
    {
        // A stored uuid is what makes the player a returning one; without it the new-player
        // settings apply.
        if (!fresh)
            Prefs.SetString(OVSDKBase.UuidKey, "returning");
        ChainPlatform.OnlineData = true;
        ChainPlatform.OnlineFailure = null;
        var platformInters = 0;
        // Leaves the editor platform out, so the login answer and the ad call go through the
        // scripted Android host.
        SDKConfig.AddEditorComponent = false;
        var host = new AndroidHostScript
        {
            LoginAnswer = "{\"code\":200,\"data\":{\"gameConfig\":{\"gameStartSpot\":{\"newOpen\":" + newOpen + ",\"newTime\":" + newTime
                          + ",\"oldOpen\":" + oldOpen + ",\"oldTime\":" + oldTime + "}}}}",
        };

        OV.Init();
        // The check at 2.9 s catches an ad that comes too early; the further 0.2 s pass the 3 s
        // mark.
        _sdk.Host.RunSeconds(2.9f);
        platformInters = host.Count("showResultAd");
        Assert.Equal(0, platformInters);
        _sdk.Host.RunSeconds(0.2f);

        Assert.Equal(shown, host.Count("showResultAd"));
        // The ad was shown by the start-up chain and must not use up the player's interstitial
        // count.
        Assert.Equal(0, Storage.GetInt(Storage.intersTime));
    }

    private static ObjectTemplate Screen(string name)
    {
        var template = new ObjectTemplate(name);
        template.Root.AddComponent<LayoutRect>();
        template.Root.AddComponent<TestScreen>();
        return template;
    }

    /// <summary>
    /// The result is set before closing so that it is there when the close is reported to the
    /// chain. The lookup throws if no dialog is open at the path, which makes each call a check
    /// that the screen was shown.
    /// </summary>
    private static void Close(string path, UIResult result)
    {
        var dialog = DialogManager.Instance.Dialogs[path];
        dialog.Result = result;
        dialog.Close(false);
    }
}
