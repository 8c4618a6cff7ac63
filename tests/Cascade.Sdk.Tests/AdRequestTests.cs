/*
 * Sends ad, reward and vibration requests through the SDK's public entry points and checks what
 * reaches a scripted Android host, what is logged, what is counted in storage and what the
 * callbacks receive. The constructor starts the SDK against that host, and a test then flips build
 * switches, feeds online settings or breaks a host method before its request. A reward ends in two
 * steps: the request goes to the host, and AndroidHostScript.Answer later delivers the message
 * that decides it. Switches, events and the SDK itself are static, so each test gets a new
 * fixture, disposed at its end.
 */
using Cascade.Engine;
using static Cascade.Sdk.DataAnalytics;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The facade's ad requests on the Android platform, against a scripted host.</summary>
public sealed class AdRequestTests : IDisposable
{
    /// <summary>
    /// Field initializers run in this order and before the constructor body, so the fixture and the
    /// scripted host both exist when OV.Init runs.
    /// </summary>
    private readonly SdkFixture _sdk = new();
    private readonly AndroidHostScript _host = new();

    public AdRequestTests()
    {
        // Set before Init, so the start does not depend on online data; tests that need some
        // supply it through Online.
        OVEditorConfig.NeedOnlineData = false;
        OV.Init();
    }

    public void Dispose() => _sdk.Dispose();

    private static StoragerManager Storage => OV.Storager;

    /// <summary>
    /// Replaces the login data as a server answer would, so a test can change the online switches
    /// after the SDK has started.
    /// </summary>
    private static void Online(string gameConfig) => OV.SDK!.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>(gameConfig) });

    /// <summary>
    /// Requests come in pairs, one row refused by the build switch and one by the online setting.
    /// The last row sets ad_icon to 1 and otherspot to 0, so the refusal can come from the second
    /// setting alone. A null host call means the allowed request is not checked for one.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Refusals => new()
    {
        // request, build switch off ("" none), online config, refusal line, host call when it passes
        { "ShowBanner", "EnableBanner", "{}", "ShowBanner fail, SDKConfig.EnableBanner = false", "callAndroid" },
        { "ShowBanner", "", "{\"ad_offer\":0}", "ShowBanner fail, IsOpenBanner = false", "callAndroid" },
        { "HideBanner", "EnableBanner", "{}", "HideBanner fail, SDKConfig.EnableBanner = false", "callAndroid" },
        { "HideBanner", "", "{\"ad_offer\":0}", "HideBanner fail, IsOpenBanner = false", "callAndroid" },
        { "ShowInters", "EnableInterAd", "{}", "ShowInters fail, SDKConfig.EnableInterAd = false", "showResultAd" },
        { "ShowInters", "", "{\"ad_icon\":0}", "ShowInters fail, IsOpneInters = false", "showResultAd" },
        { "ShowIntersByPause", "EnableInterAd", "{}", "ShowIntersByPause fail, SDKConfig.EnableInterAd = false", "showPauseAd" },
        { "ShowIntersByPause", "", "{\"ad_icon\":0}", "ShowIntersByPause fail, IsOpneInters = false", "showPauseAd" },
        { "ShowIntersByFinish", "EnableInterAd", "{}", "ShowIntersByFinish fail, SDKConfig.EnableInterAd = false", "showResultAd" },
        { "ShowIntersByFinish", "", "{\"ad_icon\":0}", "ShowIntersByFinish fail, IsOpneInters = false", "showResultAd" },
        { "ShowInsterByOther", "EnableInterAd", "{}", "ShowInsterByOther fail, SDKConfig.EnableInterAd = false", null },
        { "ShowInsterByOther", "", "{\"ad_icon\":1,\"otherspot\":0}", "ShowInsterByOther fail, IsOpneOtherInters = false", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_request_logs_its_line_and_reaches_no_host(string request, string buildSwitch, string online, string line, string? hostCall)
    {
        if (buildSwitch == "EnableBanner") SDKConfig.EnableBanner = false;
        if (buildSwitch == "EnableInterAd") SDKConfig.EnableInterAd = false;
        Online(online);
        var answers = new List<bool>();
        // Capture starts after the online data is set, so the log holds the lines of the request
        // and not those of the set-up.
        using var log = Log.Capture();

        Request(request, answers);

        Assert.Contains("OVSDK." + line, log.Texts);
        // The three named methods are plain reads that may be recorded apart from the request; a
        // call to anything else means the refusal let it through.
        Assert.DoesNotContain(_host.Calls, c => c.Method is not ("getChannel" or "getValue2" or "getHeader"));
        // Only the "other" switch answers its refusal, with false.
        Assert.Equal(line.EndsWith("IsOpneOtherInters = false") ? [false] : [], answers);

        // Allowed again, the same request reaches the host.
        SDKConfig.EnableBanner = SDKConfig.EnableInterAd = true;
        // With the build switches on and the online settings at 1, the same request must now pass,
        // which shows that the switch caused the refusal and not a broken request.
        Online("{\"ad_offer\":1,\"ad_icon\":1,\"otherspot\":1}");
        Request(request, answers);
        if (hostCall != null)
            Assert.Equal(1, _host.Count(hostCall));
    }

    /// <summary>
    /// Turns a row's name into the call. The default branch is ShowInsterByOther, so a new request
    /// name needs a case of its own or it will run that one.
    /// </summary>
    private static void Request(string request, List<bool> answers)
    {
        var api = OV.API;
        switch (request)
        {
            case "ShowBanner": api.ShowBanner(default); break;
            case "HideBanner": api.HideBanner(); break;
            case "ShowInters": api.ShowInters(answers.Add, "s"); break;
            case "ShowIntersByPause": api.ShowIntersByPause(1, answers.Add, "s"); break;
            case "ShowIntersByFinish": api.ShowIntersByFinish(1, answers.Add, "s"); break;
            default: api.ShowInsterByOther(1, answers.Add, "s"); break;
        }
    }

    [Fact]
    public void Banners_and_plain_interstitials_that_pass_are_counted_and_hide_with_the_switch_off_keeps_the_banner()
    {
        var api = OV.API;
        api.ShowBanner(default);
        api.ShowBanner(default);
        api.ShowInters(null, "");
        api.ShowIntersByFinish(0, null, "");

        // Two banner requests count 2. Two interstitial requests were made as well, yet their
        // counter reads 1, so ShowInters and ShowIntersByFinish do not both add to it.
        Assert.Equal(2, Storage.GetInt(Storage.bannerTime));
        Assert.Equal(1, Storage.GetInt(Storage.intersTime));
        // The first argument tells the host which action is meant: 2102 for each show here, and
        // 2103 for the hide below.
        Assert.Equal([2102, 2102], _host.Calls.Where(c => c.Method == "callAndroid").Select(c => (int)c.Args[0]!));
        Assert.Equal([true, 300f], _host.LastArgs("showResultAd"));

        SDKConfig.EnableBanner = false;
        // A refused hide must leave the shown state alone. If it were cleared here, the game would
        // believe the banner gone while the host still displays it.
        api.HideBanner();
        Assert.True(api.IsShowBanner());
        SDKConfig.EnableBanner = true;
        api.HideBanner();
        Assert.False(api.IsShowBanner());
        Assert.Equal(2103, (int)_host.LastArgs("callAndroid")[0]!);
    }

    [Fact]
    public void Interstitial_answers_true_once_the_host_took_it_and_false_when_the_host_fails()
    {
        var answers = new List<bool>();
        OV.API.ShowIntersByFinish(0, answers.Add, "");
        // The pause request uses another host method than the finish request, and it is broken
        // after the finish has gone through. The first answer is therefore true and the second
        // false.
        _host.Broken.Add("showPauseAd");
        using var log = Log.Capture();
        OV.API.ShowIntersByPause(0, answers.Add, "");

        Assert.Equal([true, false], answers);
        Assert.Contains(log.Texts, t => t.StartsWith("OVSDK.ShowIntersByFinish.error", StringComparison.Ordinal));
    }

    /// <summary>
    /// An answer ends the reward when its code is 2200: flag 1 earns it, and flag 0 or no flag
    /// fails it. Another code or unreadable text runs neither callback and raises no close event.
    /// </summary>
    public static TheoryData<string, string, int, string[]> RewardAnswers => new()
    {
        // case, host message, successes/failures as "s"/"f", events
        { "earned", "{\"code\":2200,\"flag\":1}", 1, new[] { "s", "close True" } },
        { "not earned", "{\"code\":2200,\"flag\":0}", 1, new[] { "f", "close False" } },
        { "no flag", "{\"code\":2200}", 1, new[] { "f", "close False" } },
        { "another code", "{\"code\":100,\"flag\":1}", 0, new string[0] },
        { "zero code", "{\"code\":0}", 0, new string[0] },
        { "not JSON", "flag=1", 0, new string[0] },
    };

    [Theory]
    [MemberData(nameof(RewardAnswers))]
    public void Reward_ends_as_the_host_answers(string @case, string message, int calls, string[] journal)
    {
        var seen = new List<string>();
        SDKEvent.RewardClose.Add(earned => seen.Add("close " + earned));

        OV.API.ShowReward(() => seen.Add("s"), () => seen.Add("f"));
        Assert.Equal(1, _host.Count("callPay"));
        // The code sent to the host is the one its answer must carry to end this reward.
        Assert.Equal(2200, (int)_host.LastArgs("callPay")[0]!);
        using var log = Log.Capture();
        AndroidHostScript.Answer(message);

        // Order matters as well as content: the game's callback runs first and the close event
        // follows.
        Assert.True(journal.SequenceEqual(seen), @case + ": " + string.Join(",", seen));
        // Close entries read "close True" or "close False", so they are left out of this count,
        // which shows that a callback ran at most once.
        Assert.Equal(calls, seen.Count(s => s is "s" or "f"));
        // The counter goes up with the request, not with the result: it reads 1 even in the rows
        // where no valid answer comes.
        Assert.Equal(1, Storage.GetInt(Storage.rewardTime));
        if (@case == "not JSON")
            Assert.Contains("OVSDK.AndroidReceiver.ReceiverResult.error = the message is not a JSON object", log.Texts);
    }

    [Fact]
    public void Reward_host_call_that_throws_fails_without_the_close_event()
    {
        var seen = new List<string>();
        SDKEvent.RewardClose.Add(earned => seen.Add("close"));
        // The host now throws on the call itself, so no ad was opened. The failure callback still
        // runs, but there is nothing to close and no event is raised.
        _host.Broken.Add("callPay");

        OV.API.ShowReward("shop", () => seen.Add("s"), () => seen.Add("f"));

        Assert.Equal(["f"], seen);
    }

    [Fact]
    public void Free_reward_succeeds_at_once_without_the_host_or_the_counter()
    {
        // With this switch on, the request succeeds inside the call, so no host answer is
        // delivered before the checks.
        SDKConfig.IsFreeReward = true;
        var seen = new List<string>();
        SDKEvent.RewardClose.Add(earned => seen.Add("close " + earned));

        OV.API.ShowReward(() => seen.Add("s"), () => seen.Add("f"));

        Assert.Equal(["s", "close True"], seen);
        Assert.Equal(0, _host.Count("callPay"));
        // Checks that the key is absent, which is stricter than a count of 0: the counter was not
        // written at all.
        Assert.False(Storage.HasKey(Storage.rewardTime));
    }

    /// <summary>
    /// A size of 0, 0 is sent as 600 by 800 and a position of 0, 0 as -440, 860; other values go
    /// through as given. The default position fits half the screen in whole numbers, less 100: 1080
    /// / 2 = 540 gives -440 and 1920 / 2 = 960 gives 860. The 1081 by 1921 row gives the same,
    /// since the odd pixel is dropped.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 0, 0, "{\"adtype\":0,\"pageType\":\"OTHER\",\"winSize\":{\"width\":1080,\"height\":1920,\"x\":0,\"y\":0,\"z\":0},\"nowSize\":{\"width\":600,\"height\":800,\"x\":0,\"y\":0,\"z\":0},\"nowPos\":{\"width\":0,\"height\":0,\"x\":-440,\"y\":860,\"z\":0}}")]
    [InlineData(1081, 1921, 0, 0, 0, 0, "\"nowPos\":{\"width\":0,\"height\":0,\"x\":-440,\"y\":860,\"z\":0}")]
    [InlineData(1080, 1920, 300, 200, 5, -7, "\"nowSize\":{\"width\":300,\"height\":200,\"x\":0,\"y\":0,\"z\":0},\"nowPos\":{\"width\":0,\"height\":0,\"x\":5,\"y\":-7,\"z\":0}")]
    public void Custom_ad_sends_its_layout(int width, int height, float sizeX, float sizeY, float posX, float posY, string expected)
    {
        Screen.Width = width;
        Screen.Height = height;

        OV.SDK!.ShowCustomAd(sizeX, sizeY, posX, posY);

        Assert.Contains(expected, (string)_host.LastArgs("showSpotsAd")[0]!);
    }

    [Fact]
    public void Vibration_reaches_the_host_only_while_switched_on()
    {
        OV.SDK!.VibrateShort();
        OV.SDK.VibrateLong();
        OV.SDK.IsOpenVibrate = false;
        OV.SDK.VibrateShort();

        // Three calls are made but two arrive: 50 for the short one and 80 for the long one. The
        // last short one comes after the switch is turned off.
        Assert.Equal([50, 80], _host.Calls.Where(c => c.Method == "Vibrate").Select(c => (int)c.Args[0]!));
    }

    [Fact]
    public void Request_before_the_sdk_starts_is_one_line()
    {
        // Undoes the start made in the constructor, so the request meets an SDK that is not
        // running.
        OVSDKManager.Reset();
        using var log = Log.Capture();
        OV.API.ShowIntersByFinish(0, null, "");
        Assert.Contains("OVSDK.ShowIntersByFinish fail, the SDK is not started", log.Texts);
    }

    [Fact]
    public void No_ad_request_and_no_finished_reward_records_an_ad_event_of_its_own()
    {
        // Answers each web request with success, so a record that is sent is accepted.
        _sdk.Reply = r => (200, "{\"code\":200}");
        var api = OV.API;
        api.ShowBanner(default);
        api.ShowInters(null, "menu");
        api.ShowIntersByPause(1, null, "pause");
        api.ShowIntersByFinish(1, null, "finish");
        api.ShowInsterByOther(1, null, "shop");
        var earned = 0;
        api.ShowReward("double", () => earned++, null);
        AndroidHostScript.Answer("{\"code\":2200,\"flag\":1}");
        // Confirms that the reward really finished, since the test also claims that a finished
        // reward sends no record.
        Assert.Equal(1, earned);

        // The game's own record goes out; once it has arrived, anything the requests sent would have too.
        OV.Analytics.SendAdEvent(AdEventAction.show, AdEventType.banner, "marker");
        _sdk.StepUntil(() => _sdk.Requests("/api/mini/events/adRecord").Length > 0, "the game's ad record");

        var records = _sdk.Requests("/api/mini/events/adRecord");
        // The requests above passed names such as "menu" and "shop", so a record of their own
        // would show up as an extra entry beside the marker.
        Assert.Equal(["marker"], records.Select(r => System.Text.Json.Nodes.JsonNode.Parse(r.BodyText)!["advertId"]!.GetValue<string>()));
    }

    [Fact]
    public void A_reward_before_the_sdk_starts_fails_and_is_not_counted()
    {
        OVSDKManager.Reset();
        var seen = new List<string>();
        using var log = Log.Capture();

        OV.API.ShowReward("shop", () => seen.Add("s"), () => seen.Add("f"));

        // The caller still gets its failure at once and is not left waiting for an answer that
        // cannot come.
        Assert.Equal(["f"], seen);
        Assert.Contains("OVSDK.ShowReward fail, no platform", log.Texts);
        Assert.False(Storage.HasKey(Storage.rewardTime));
    }
}
