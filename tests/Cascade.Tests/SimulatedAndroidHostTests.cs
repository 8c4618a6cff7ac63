/*
 * Starts the SDK on a simulated Android phone inside a headless engine and checks what reaches the
 * phone and what comes back to the game. Start builds the engine, the phone and then the SDK, in
 * that order; tests call the SDK, run frames by hand to let simulated time pass, and read the
 * phone's recorded calls, the ads showing and the callbacks received. The bridge, platform and
 * event lists are static, so Dispose clears them between tests.
 */
using Cascade.Engine;
using Cascade.Sdk;

namespace Cascade.Tests;

/// <summary>The program's simulated Android host with the SDK started on it, headless.</summary>
public sealed class SimulatedAndroidHostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-host-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Start runs, and a test may never call Start, so Dispose allows for null.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        HostBridge.Clear();
        _host?.Dispose();
        App.Platform = RuntimePlatform.Desktop;
        // Handlers added by a test would otherwise stay in the static event and be called during
        // later tests.
        SDKEvent.RewardClose.Clear();
        OVSDKManager.AndroidImplementation = null;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Boots the engine, the phone and the SDK. With autoClose false an ad stays up until the test
    /// clicks its close button. The login file can be edited through editLogin, and the engine
    /// keeps its data in a subfolder of the phone's folder.
    /// </summary>
    private SimulatedAndroidHost Start(bool autoClose, Action<string>? editLogin = null, bool compliance = false)
    {
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, "engine") });
        var android = new SimulatedAndroidHost(_folder, online: false, autoClose) { AskForCompliance = compliance };
        // Runs after the phone knows its file's path and before Register and OV.Init, so the SDK's
        // login already reads the edited text.
        editLogin?.Invoke(android.LoginFile);
        android.Register();
        SDKConfig.AddEditorComponent = false;
        OV.Init();
        return android;
    }

    [Fact]
    public void With_compliance_asked_for_start_up_shows_the_consent_then_the_real_name_screen()
    {
        // These flags are static; the finally block restores them even when an assertion fails.
        var saved = (AndroidConfig.IsPrivacy, AndroidConfig.IsRealName);
        (AndroidConfig.IsPrivacy, AndroidConfig.IsRealName) = (true, true);
        try
        {
            var completed = 0;
            // Subscribed before Start, because completion could otherwise come during start-up and
            // be missed.
            SDKEvent.InitComplete.Add(() => completed++);
            Start(autoClose: true, compliance: true);
            var dialogs = Cascade.Framework.DialogManager.Instance.Dialogs;
            var consent = Assert.IsType<PrivacyPanel>(Assert.Single(dialogs).Value);

            consent.OnOKBtnClick();
            // Gives the consent time to close and the next dialog time to open; Single then proves
            // that just one is left.
            _host!.RunSeconds(1f);
            Assert.IsType<RealNamePanel>(Assert.Single(dialogs).Value);
            // Consent alone does not complete start-up: the real-name screen is still waiting for
            // its answer.
            Assert.Equal(0, completed);
            Assert.Equal(1, OV.Storager.GetInt(OV.Storager.ov_isPrivacy));
        }
        finally
        {
            (AndroidConfig.IsPrivacy, AndroidConfig.IsRealName) = saved;
            SDKEvent.InitComplete.Clear();
        }
    }

    /// <summary>
    /// The cases are a gameConfig inside "data", an answer without a gameConfig, which gains one at
    /// the top level, and text that is not JSON, which comes back unchanged. In the first,
    /// isprotocol goes from 1 to 0, isVerified is added and ad_icon is kept. Strings are compared
    /// exactly, so spacing and key order count.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"gameConfig\":{\"isprotocol\":1,\"ad_icon\":0}}}", "{\"code\":200,\"data\":{\"gameConfig\":{\"isprotocol\":0,\"ad_icon\":0,\"isVerified\":true}}}")]
    [InlineData("{\"userTag\":\"t\"}", "{\"userTag\":\"t\",\"gameConfig\":{\"isprotocol\":0,\"isVerified\":true}}")]
    [InlineData("not json", "not json")]
    public void The_compliance_switch_asks_for_consent_and_real_name_in_either_login_shape(string answer, string expected) =>
        Assert.Equal(expected, SimulatedAndroidHost.WithCompliance(answer));

    [Fact]
    public void The_simulated_phone_runs_the_android_implementation_with_cloud_archives_on()
    {
        Start(autoClose: true);
        var phone = Assert.IsType<SimulatedPhonePlatform>(OV.SDK);
        Assert.IsAssignableFrom<OVAndroid>(phone);
        Assert.True(phone.IsArchive());
    }

    [Fact]
    public void Offline_login_comes_from_the_editable_file_written_on_the_first_run()
    {
        using var log = Log.Capture();
        // Replace changes nothing if the default text no longer contains this exact spelling and
        // spacing, so the edit depends on how DefaultLogin is written.
        var android = Start(autoClose: true, file =>
            File.WriteAllText(file, SimulatedAndroidHost.DefaultLogin.Replace("\"ad_icon\": 1", "\"ad_icon\": 0")));

        Assert.Contains("getLoginData()", android.Calls);
        Assert.Equal("wxv,wxicon,x", OV.SDK!.GetGameConfig()!.spots);
        Assert.False(OV.SDK.IsOpneInters());
        Assert.True(OV.SDK.IsOpenBanner());
        Assert.Equal(SimulatedAndroidHost.Channel, OV.SDK.GetHttpHeader()["channel"]);
        Assert.False(log.Contains("is not valid JSON"));
    }

    [Fact]
    public void A_broken_login_file_is_named_in_one_warning_and_the_game_still_starts()
    {
        // Capture starts before the SDK does, since the warning is logged during start-up.
        using var log = Log.Capture();
        // The text breaks off inside gameConfig, as a half-saved file would.
        var android = Start(autoClose: true, file => File.WriteAllText(file, "{\"code\": 200, \"data\": {\"gameConfig\": {\"ad_offer\": 1,"));

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("login.json is not valid JSON", StringComparison.Ordinal));
        Assert.Contains("getLoginData()", android.Calls);
        Assert.NotNull(OV.SDK);
    }

    [Fact]
    public void Reward_watched_to_the_end_is_earned_a_frame_or_more_later()
    {
        var android = Start(autoClose: true);
        var seen = new List<string>();
        SDKEvent.RewardClose.Add(earned => seen.Add("close " + earned));

        OV.API.ShowReward(() => seen.Add("earned"), () => seen.Add("failed"));
        // Neither callback may run inside ShowReward itself: the ad is up, but the answer waits
        // for later frames.
        Assert.Empty(seen);
        Assert.Contains("reward", android.Ads.Showing);
        _host!.RunFrames(3);

        // The order matters: the caller's success callback runs before the RewardClose event,
        // which carries True for an earned reward.
        Assert.Equal(["earned", "close True"], seen);
        Assert.DoesNotContain("reward", android.Ads.Showing);
        Assert.Contains("callPay(2200)", android.Calls);
    }

    [Fact]
    public void Reward_skipped_before_its_end_is_not_earned()
    {
        var android = Start(autoClose: false);
        var seen = new List<string>();
        OV.API.ShowReward(() => seen.Add("earned"), () => seen.Add("failed"));
        _host!.RunSeconds(1f);

        // One second in, the reward ad already offers its close button; clicking it now counts as
        // skipping.
        SceneObject.Find("Close")!.GetComponent<Button>()!.Click();
        _host.RunFrames(2);

        Assert.Equal(["failed"], seen);
    }

    [Fact]
    public void Interstitial_offers_its_close_control_only_after_its_countdown()
    {
        var android = Start(autoClose: false);
        var answers = new List<bool>();
        OV.API.ShowIntersByFinish(0, answers.Add, "");
        // The answer arrives when the ad is shown, before any frame runs and well before it is
        // closed.
        Assert.Equal([true], answers);

        // Stops half a second short of the countdown, where no close button may exist; the next
        // 0.6 seconds end 0.1 past it.
        _host!.RunSeconds(SimulatedAds.InterstitialSeconds - 0.5f);
        Assert.Null(SceneObject.Find("Close"));
        _host.RunSeconds(0.6f);
        SceneObject.Find("Close")!.GetComponent<Button>()!.Click();

        Assert.DoesNotContain("interstitial", android.Ads.Showing);
        Assert.Contains("showResultAd(True, 300)", android.Calls);
    }

    [Fact]
    public void The_offline_login_file_and_the_servers_first_configuration_give_one_age_rating_and_one_pacing()
    {
        // Both configurations are parsed and compared with each other, so changing a value in one
        // without the other fails here.
        var offline = System.Text.Json.Nodes.JsonNode.Parse(SimulatedAndroidHost.DefaultLogin)!["data"]!["gameConfig"]!;
        var server = Cascade.Server.OnlineConfig.DefaultDocument()["gameConfig"]!;
        foreach (var key in new[] { "isAgeApp", "AgeAppropriate" })
            Assert.Equal((int)server[key]!, (int)offline[key]!);
        Assert.Equal((int)server["ad_interval"]!["interval"]!, (int)offline["ad_interval"]!["interval"]!);

        // The badge the player sees from the offline answer.
        Start(autoClose: true);
        Assert.Equal(12, OV.SDK!.GetAge());
    }

    /// <summary>
    /// A null interval leaves the login file untouched and so tests its own value of 30; the other
    /// two write the number given.
    /// </summary>
    [Theory]
    [InlineData(null, 30f)] // the shipped login file
    [InlineData(0, 0f)]
    [InlineData(12, 12f)]
    public void Interstitials_are_paced_by_the_login_answers_interval(int? interval, float expected)
    {
        var android = Start(autoClose: false, file =>
        {
            if (interval is int seconds)
                File.WriteAllText(file, SimulatedAndroidHost.DefaultLogin.Replace("\"interval\": 30", "\"interval\": " + seconds));
        });
        Assert.Equal(expected, android.Pacing.Interval);
        int Shown() => android.Ads.Showing.Count(a => a == "interstitial");
        // Time passes even when no ad is up; the null check then skips the click. Held-back and
        // shown interstitials thus follow the same timeline.
        void CloseIt()
        {
            _host!.RunSeconds(SimulatedAds.InterstitialSeconds + 0.1f);
            SceneObject.Find("Close")?.GetComponent<Button>()!.Click();
            _host.Step();
        }

        // The trace is shared by the process, so the last number marks where this test's entries
        // begin; 0 serves for an empty trace.
        long before = Cascade.Sdk.SDKTrace.Recent.LastOrDefault()?.Number ?? 0;
        OV.API.ShowIntersByFinish(0, null, "");
        Assert.Equal(1, Shown());
        CloseIt();
        // A short level later: within the interval none comes; with no interval it does.
        _host!.RunSeconds(2f);
        OV.API.ShowIntersByFinish(0, null, "");
        // The first ad was opened InterstitialSeconds + 0.1 + 2 seconds ago. That is less than 12
        // or 30, so the request is held back and counted, while an interval of 0 lets it through.
        Assert.Equal(expected > 0 ? 0 : 1, Shown());
        Assert.Equal(expected > 0 ? 1 : 0, android.PacedInterstitials);
        CloseIt();

        // Waiting the full interval again puts the last shown ad at least that far back, so the
        // third request is due in all three cases.
        _host.RunSeconds(expected);
        OV.API.ShowIntersByFinish(0, null, "");
        Assert.Equal(1, Shown());
        // Three requests give three results: one that is held back is still reported to the game.
        Assert.Equal(3, android.Calls.Count(c => c.StartsWith("showResultAd(", StringComparison.Ordinal)));
        // The inspector hears what the host decided and by which rule.
        var paced = Cascade.Sdk.SDKTrace.Recent.Where(e => e.Number > before && e.What == "the host's interstitial").ToArray();
        Assert.Equal(expected > 0 ? ["shown", "held back", "shown"] : ["shown", "shown", "shown"], paced.Select(e => e.Outcome));
        Assert.Equal("time rule: none before, interval " + expected + " s", paced[0].Detail);
        // The elapsed time is the same sum of InterstitialSeconds, 0.1 and 2, rounded to whole
        // seconds by the ":0" format.
        Assert.Matches($@"^time rule: {SimulatedAds.InterstitialSeconds + 2.1f:0} s since the last, interval {expected} s$", paced[1].Detail);
    }

    [Fact]
    public void Banner_vibration_and_album_reach_their_simulated_device()
    {
        var android = Start(autoClose: true);
        // The counter is static and may already have counted other tests' vibrations, so only the
        // difference is checked.
        var shakes = DeviceInfo.DefaultVibrations;

        OV.API.ShowBanner(default);
        OV.SDK!.VibrateLong();
        var saved = new List<string>();
        OV.API.SaveImageToAlbum(new Texture(2, 2), () => saved.Add("suc"), e => saved.Add(e));

        Assert.Contains("banner", android.Ads.Showing);
        Assert.Equal(shakes + 1, DeviceInfo.DefaultVibrations);
        Assert.Equal(["suc"], saved);
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "android-host", "sdcard", "DCIM", "Camera"), "image_*.png"));
        Assert.Contains(android.Calls, c => c.StartsWith("scanFile(", StringComparison.Ordinal));
    }

    [Fact]
    public void The_games_ticks_are_felt_and_longer_haptics_shake_the_view_every_time()
    {
        // Initialize is not public, hence the reflection; it must run after Start has registered
        // the phone.
        Start(autoClose: true);
        // The haptics take the vibrator from the host registered now, as at a phone's start.
        var initialize = typeof(Cascade.Game.AndroidTaptic).GetMethod("Initialize", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        initialize.Invoke(null, null);
        try
        {
            var shakes = DeviceInfo.DefaultVibrations;
            for (int i = 0; i < 3; i++) Cascade.Game.Taptic.Light();
            // Light ticks are felt but not counted as shakes, so three of them leave the counter
            // alone; the last effect made is 20 ms long.
            Assert.Equal(shakes, DeviceInfo.DefaultVibrations);
            Assert.Equal(20L, Cascade.Game.AndroidTaptic.VibrationEffect!.Get<long>("milliseconds"));
            Cascade.Game.Taptic.Heavy();
            Cascade.Game.Taptic.Light();
            Cascade.Game.Taptic.Heavy();
            // Two heavy haptics with a light one between them add exactly two, so neither the
            // light one nor a repeat alters the count.
            Assert.Equal(shakes + 2, DeviceInfo.DefaultVibrations);
            Assert.Equal(80L, Cascade.Game.AndroidTaptic.VibrationEffect!.Get<long>("milliseconds"));
        }
        finally
        {
            // The bridge is cleared first, so that initializing again lets go of this test's phone
            // instead of taking its vibrator once more.
            HostBridge.Clear();
            initialize.Invoke(null, null);
        }
    }

    [Theory]
    [InlineData(DeviceLanguage.English, "Close ×", "INTERSTITIAL")]
    [InlineData(DeviceLanguage.ChineseSimplified, "关闭 ×", "插屏 · INTERSTITIAL")]
    public void Test_ads_speak_the_players_language(DeviceLanguage language, string close, string label)
    {
        // Without automatic closing the interstitial is still up when its texts are read.
        Start(autoClose: false);
        GameTexts.Register();
        Framework.LanguageManager.Instance.SetLanguage(language);
        OV.API.ShowBanner(default);
        OV.API.ShowIntersByFinish(0, null, "");
        // The close label appears only after the countdown, so the run goes 0.1 seconds past it.
        _host!.RunSeconds(SimulatedAds.InterstitialSeconds + 0.1f);

        var texts = SceneObject.Find("SimulatedAds")!.GetComponentsInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains(close, texts);
        // The host cannot tell an end-of-level interstitial from a start-up one: its label names neither.
        Assert.Contains(label, texts);
        // A label starting with host_ad_ would be showing its key instead of a text.
        Assert.DoesNotContain(texts, t => t.StartsWith("host_ad_", StringComparison.Ordinal));
        // Only English is checked for foreign script, because the Chinese label itself contains
        // the Latin word INTERSTITIAL.
        if (language == DeviceLanguage.English)
            Assert.DoesNotContain(texts, t => t.Any(c => c is >= '\u4e00' and <= '\u9fff'));
    }
}
