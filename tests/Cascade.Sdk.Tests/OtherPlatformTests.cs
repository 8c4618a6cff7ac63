/*
 * Exercises OVEditor, OViOS and the mini-game utilities without a device. Editor tests call the
 * platform directly or through OV.API, and where an alert opens they run simulated time and tap
 * its button. iOS tests play the host by sending messages to iOSReceiver's scene object, which
 * pass on to callbacks held by OViOS and iOSUtil. iOSUtil keeps static state, so it is reset
 * before and after each test, and the language is put back as well.
 */
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The editor's simulated answers, the iOS host's messages and the mini-game utilities.</summary>
public sealed class OtherPlatformTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    /// <summary>
    /// The fixture already exists here, because field initialisers run before the constructor body.
    /// </summary>
    public OtherPlatformTests() => iOSUtil.Reset();

    public void Dispose()
    {
        iOSUtil.Reset();
        // One reward case switches to English; this returns to the device's language so that later
        // tests see their expected texts.
        LanguageManager.Instance.SetLanguage(DeviceLanguages.Current);
        _sdk.Dispose();
    }

    private T Platform<T>() where T : OVSDKBase, new()
    {
        var platform = _sdk.AddPlatform<T>();
        // Points the manager at the platform the test holds, so SDK code that goes through
        // OVSDKManager meets the same object without OV.Init.
        OVSDKManager.Instance._SDK = platform;
        return platform;
    }

    /// <summary>The open message box's button, pressed.</summary>
    private void Press(string button)
    {
        // Lets the box open before it is searched for. Single then throws unless exactly one box
        // is open, so two stacked alerts fail the test too.
        _sdk.Host.RunSeconds(0.5f);
        var box = AlertManager.Instance.AlertCanvas!.Owner.GetComponentsInChildren<AlertOK>().Single();
        // Taps the centre of the button's rectangle on the screen instead of calling its handler,
        // so layout and input are tested as well.
        _sdk.Host.Tap(box.Transform.Find(button)!.Owner.GetComponent<LayoutRect>()!.GetScreenRect().Center);
        // Gives the press time to take effect before the caller checks callbacks and toasts.
        _sdk.Host.RunSeconds(0.6f);
    }

    [Fact]
    public void The_editor_banner_is_made_once_and_shown_and_hidden_again()
    {
        var editor = Platform<OVEditor>();
        editor.ShowBanner(default);
        var banner = editor.BannerObject;
        editor.ShowBanner(default);
        Assert.NotNull(banner);
        Assert.Same(banner, editor.BannerObject);
        Assert.Equal(OVEditorConfig.BannerStyle.Height, banner!.GetComponent<LayoutRect>()!.Size.Y);
        // Inactive objects are included, so a second banner that was made and then hidden would
        // still be counted.
        Assert.Single(AlertManager.Instance.AlertCanvas!.Owner.GetComponentsInChildren<ImageView>(includeInactive: true), i => i.Owner.Name.StartsWith("BannerImage", StringComparison.Ordinal));

        editor.HideBanner();
        // Hiding only deactivates the object; BannerObject remains, and the next ShowBanner
        // activates the same one.
        Assert.False(banner.ActiveSelf);
        editor.ShowBanner(default);
        Assert.Same(banner, editor.BannerObject);
        Assert.True(banner.ActiveSelf);
    }

    /// <summary>
    /// Columns: button, whether the reward is earned, success count, failure count, language and
    /// the toast for a failure. The third row repeats the cancel in English to show that the toast
    /// follows the player's language.
    /// </summary>
    [Theory]
    [InlineData("OkBtn1", true, 1, 0)]
    [InlineData("CancelBtn", false, 0, 1)]
    [InlineData("CancelBtn", false, 0, 1, DeviceLanguage.English, "The video could not be played")]
    public void The_editor_reward_alert_decides_the_reward(string button, bool earned, int successes, int failures,
        DeviceLanguage language = DeviceLanguage.ChineseSimplified, string failedToast = "视频播放失败")
    {
        LanguageManager.Instance.SetLanguage(language);
        // Both settings must stand before OV.Init: the first makes it choose OVEditor, which is
        // checked below, and the second starts it without online data.
        SDKConfig.AddEditorComponent = true;
        OVEditorConfig.NeedOnlineData = false;
        OV.Init();
        Assert.IsType<OVEditor>(OV.SDK);
        var closes = new List<bool>();
        SDKEvent.RewardClose.Add(closes.Add);
        int suc = 0, fail = 0;

        OV.API.ShowReward("test", () => suc++, () => fail++);
        Press(button);

        Assert.Equal((successes, failures), (suc, fail));
        // RewardClose fires once for either button and carries whether the reward was earned.
        Assert.Equal([earned], closes);
        // A toast appears only when the reward is missed; an earned one must leave the screen
        // without any.
        Assert.Equal(earned, ScreenSteps.Toasts().Length == 0);
        if (!earned)
            Assert.Contains(failedToast, ScreenSteps.Toasts());
    }

    [Fact]
    public void The_editor_interstitial_answers_true_when_its_alert_is_closed()
    {
        var editor = Platform<OVEditor>();
        var answers = new List<bool>();
        int closed = 0;
        SDKEvent.IntersClose.Add(() => closed++);
        editor.ShowIntersByFinish(3, answers.Add, "finish");
        // The box needs simulated time to open before its labels can be read.
        _sdk.Host.RunSeconds(0.5f);
        var message = AlertManager.Instance.AlertCanvas!.Owner.GetComponentsInChildren<AlertOK>().Single()
            .Owner.GetComponentsInChildren<TextLabel>().Select(l => l.Text);
        Assert.Contains(OVEditor.IntersByFinishText, message);

        Press("OkBtn");
        // One press gives exactly one answer and one close event.
        Assert.Equal([true], answers);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_editor_answers_with_test_data_and_saves_pictures_to_the_data_folder()
    {
        var editor = Platform<OVEditor>();
        List<InviteDataList>? invited = null;
        // The editor answers before the call returns, so the list can be read on the next line.
        editor.QueryInviteData(list => invited = list);
        Assert.Equal(["test0", "test1", "test2", "test3", "test4"], invited!.Select(i => i.nickName));
        Assert.Equal([0, 1, 2, 3, 4], invited!.Select(i => i.id));
        Assert.All(invited!, i => Assert.Equal(OVEditorConfig.AvatarUrl, i.avatar));

        UserInfo? user = null;
        editor.GetUserInfo(u => user = u, null);
        Assert.Equal("Test NickName", user!.nickName);
        bool? shared = null;
        editor.Share("menu", ok => shared = ok);
        Assert.True(shared);
        Assert.Equal(OVEditorConfig.OpenId, editor.GetOpenId());

        var picture = new Texture(4, 3);
        picture.Fill(new Color(1, 0, 0));
        int saved = 0;
        editor.SaveImageToAlbum(picture, () => saved++, null);
        Assert.Equal(1, saved);
        // Single requires exactly one matching file in the root directory, so a leftover test_
        // picture there would fail this check.
        var file = Assert.Single(Directory.GetFiles(OV.File.GetRootDirectory(), "test_*.png"));
        Assert.Equal(4, Texture.Decode(File.ReadAllBytes(file))!.Width);
    }

    [Fact]
    public void The_editor_asks_for_consent_only_until_the_player_has_agreed()
    {
        var editor = Platform<OVEditor>();
        OVEditorConfig.IsPrivacy = true;
        Assert.True(editor.IsPrivacy());
        ComplianceScreens.StoreAgreement();
        // The setting is still on; the stored agreement alone turns the answer to false.
        Assert.False(editor.IsPrivacy());
    }

    [Fact]
    public void On_iOS_rewards_fail_at_once_and_the_finish_interstitial_is_false()
    {
        var ios = Platform<OViOS>();
        int fail = 0;
        // The failure comes within the call, without any message from the host, and the success
        // callback may be null here.
        ios.ShowReward("s", null, () => fail++);
        Assert.Equal(1, fail);
        bool? shown = null;
        ios.ShowIntersByFinish(1, ok => shown = ok, "");
        Assert.False(shown);
        // The header's platform is "3" here, where Android sends "2"; the runtime platform is a
        // separate number, 8.
        Assert.Equal(("3", "appstore", 8), (ios.GetHttpHeader()["platform"], ios.GetHttpHeader()["channel"], ios.GetRuntimePlatform()));
        Assert.NotNull(SceneObject.Find(iOSReceiver.ObjectName));
        string? failure = null;
        ios.SaveImageToAlbum(new Texture(1, 1), null, f => failure = f);
        Assert.Equal("iOSUtil.SaveImageToAlbum.fail", failure);
    }

    /// <summary>
    /// The rows are no data source at all, a source with unreadable text, and a source with valid
    /// data; only the last one sets login data and raises the event.
    /// </summary>
    [Theory]
    [InlineData(null, null, " iOSUtil.Instance.GetOnLineData fail")]
    [InlineData("not json {", null, "OViOS.GetOnLineData.error not json {")]
    [InlineData("{\"userTag\":\"ios\",\"gameConfig\":{\"AgeAppropriate\":1}}", "ios", null)]
    public void The_iOS_start_up_message_answers_the_online_data_request_once(string? hostData, string? tag, string? failure)
    {
        var ios = Platform<OViOS>();
        // A null source differs from a source returning bad text: each has its own failure
        // message.
        iOSUtil.Instance.OnlineData = hostData == null ? null : () => hostData;
        var answers = new List<string>();
        var raised = new List<LoginData>();
        SDKEvent.GetOnlineDataSuc.Add(raised.Add);
        // The request only leaves its callbacks waiting; the host's start-up message is what
        // answers them.
        ios.GetOnLineData(() => answers.Add("suc"), f => answers.Add("fail:" + f));

        Messages.Send(iOSReceiver.ObjectName, "SDKInitComplete", "1");
        // The repeated message finds no waiting callbacks, so there is still one answer. Valid
        // data are handled again, however, which is why the event is raised twice.
        Messages.Send(iOSReceiver.ObjectName, "SDKInitComplete", "1");

        Assert.Equal([failure == null ? "suc" : "fail:" + failure], answers);
        Assert.Equal(tag, ios.GetLoginData()?.userTag);
        Assert.Equal(tag == null ? 0 : 2, raised.Count);
        // AgeAppropriate 1 gives 8 here, whereas the Android age is taken from isAgeApp.
        if (tag != null)
            Assert.Equal(8, ios.GetAge());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_iOS_hosts_reward_and_album_answers(string text, bool ok)
    {
        var ios = Platform<OViOS>();
        var closes = new List<bool>();
        SDKEvent.RewardClose.Add(closes.Add);
        var outcome = new List<string>();
        // Sets the waiting callbacks directly, without showing an ad, so that only the handling of
        // the host's message is tested.
        ios.RewardAdSuc = () => outcome.Add("reward");
        ios.RewardAdFail = () => outcome.Add("no reward");
        // "1" means success and "0" failure; the same result goes to the callback and to
        // RewardClose.
        Messages.Send(iOSReceiver.ObjectName, "CallRewardComplete", text);
        Assert.Equal([ok ? "reward" : "no reward"], outcome);
        Assert.Equal([ok], closes);

        iOSUtil.Instance.SaveImageToAlbumSuc = () => outcome.Add("saved");
        iOSUtil.Instance.SaveImageToAlbumFail = f => outcome.Add("not saved " + f);
        Messages.Send(iOSReceiver.ObjectName, "SaveImageToAlbumResult", text);
        // Looks at the last entry because the reward's outcome is already in the list; the failure
        // callback receives the host's text, here "0".
        Assert.Equal(ok ? "saved" : "not saved 0", outcome[^1]);
    }

    [Fact]
    public void Mini_game_utilities_answer_as_off_their_hosts()
    {
        var ks = new List<(int, string)>();
        KSUtil.Instance.AddShortcut(null, (code, msg) => ks.Add((code, msg)));
        KSUtil.Instance.CheckCommonUse(null, (code, msg) => ks.Add((code, msg)));
        // Both calls answer at once with code 0 and the reason, instead of leaving the caller
        // waiting.
        Assert.Equal([(0, "is not ORVIK_KS"), (0, "is not ORVIK_KS")], ks);

        Assert.False(TTUtil.instance.IsLaunchFrom());
        Assert.False(TTUtil.instance.IsSidebarCard());
        using var log = Log.Capture();
        bool called = false;
        // All three callbacks set the same flag, so the check below shows that none of them ran;
        // the log line is the only sign of the call.
        TTUtil.instance.CheckScene(_ => called = true, () => called = true, () => called = true);
        Assert.False(called);
        Assert.Contains("OV.check scene error,do not support", log.Texts);

        bool? auth = null;
        WXSystemBtn.HasUserInfoAuth(a => auth = a);
        Assert.False(auth);
        // Both calls must return the same object.
        Assert.Same(WeChatSaveToAlbum.GetInstance(), WeChatSaveToAlbum.GetInstance());
    }

    [Fact]
    public void The_ios_receiver_writes_its_own_lines_on_the_framework_channel_and_the_data_and_album_lines_on_the_sdk_channel()
    {
        Platform<OViOS>();
        const string data = "{\"userTag\":\"ios\"}";
        // The source is called again for each start-up message, so replacing it further down
        // changes what the second message reads.
        iOSUtil.Instance.OnlineData = () => data;
        using var log = Log.Capture();

        Messages.Send(iOSReceiver.ObjectName, "SDKInitComplete", "1");
        Messages.Send(iOSReceiver.ObjectName, "CallRewardComplete", "1");
        Messages.Send(iOSReceiver.ObjectName, "SaveImageToAlbumResult", "0");
        iOSUtil.Instance.OnlineData = () => "not json";
        Messages.Send(iOSReceiver.ObjectName, "SDKInitComplete", "2");

        // The order counts as well as the text: each start-up message is logged on the OVFM
        // channel before its data are read and logged on the OVSDK channel. No request is waiting
        // here, yet the data are still read and the unreadable text is reported.
        string[] expected =
        [
            "OVFM.iOSReceiver.SDKInitComplete.message = 1",
            "OVSDK.OViOS.GetOnLineData.str = " + data,
            "OVFM.iOSReceiver.CallRewardComplete.message = 1",
            "OVSDK.iOSReceiver.CallRewardComplete.message = 0",
            "OVFM.iOSReceiver.SDKInitComplete.message = 2",
            "OVSDK.OViOS.GetOnLineData.str = not json",
            "OVSDK.OViOS.GetOnLineData.error the start-up data are not a JSON object",
        ];
        // Keeps only lines that name the receiver or GetOnLineData, so other log output cannot
        // disturb the comparison.
        Assert.Equal(expected, log.Texts.Where(t => t.Contains("iOSReceiver.", StringComparison.Ordinal) || t.Contains("OViOS.GetOnLineData", StringComparison.Ordinal)));
    }
}
