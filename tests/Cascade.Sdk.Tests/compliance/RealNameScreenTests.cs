/*
 * Drives the real-name dialog with taps and typed keys, then checks its request, toasts, stored
 * flag and log. Two servers take part: `_sdk.Server` records requests and can answer with whatever
 * `_sdk.Reply` returns, while `_server` is a running `ApiServerHost` that judges the number
 * itself. A test picks between them by setting the static `FrameworkConfig.BaseUrl` before the
 * confirm tap. `OpenAndFill` opens and fills the screen, the test confirms, and `StepUntil` runs
 * frames until the outcome shows.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Server;

namespace Cascade.Sdk.Tests;

/// <summary>The real-name screen: its own checks, then the makers' server's verdict, typed as a player would.</summary>
public sealed class RealNameScreenTests : IAsyncLifetime
{
    private readonly SdkFixture _sdk = new();
    /// <summary>
    /// xUnit builds a new instance for every case, so the GUID keeps one case's server data out of
    /// the next.
    /// </summary>
    private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "cascade-realname-server-" + Guid.NewGuid().ToString("N"));
    private ApiServerHost _server = null!;

    private const string Screen = OVSDKManager.RealNameLandscapePath;
    private const string Check = "/api/" + ApiServer.AuthenticationCheck;
    // A well-formed number: valid check character, born 1949.
    private const string GoodId = "11010519491231002X";
    private const string Name = "张三丰";

    public async Task InitializeAsync() => _server = await ApiServerHost.StartAsync(_serverFolder, port: 0);

    /// <summary>
    /// The order matters: the client goes first, then the server, and the folder only once the
    /// server has stopped using it. A file still held raises IOException, which is swallowed so
    /// that a leftover temp folder does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _sdk.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_serverFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns with the fields filled but nothing confirmed, so the caller can still choose the
    /// moment of sending. An empty argument leaves its field untouched, and the 0.6 seconds let the
    /// opening effect finish before the first tap.
    /// </summary>
    private Dialog OpenAndFill(string name, string id)
    {
        OVSDKManager.Instance._SDK = _sdk.AddPlatform<OVSDKBase>();
        var screen = ComplianceScreens.Open(Screen)!;
        _sdk.Host.RunSeconds(0.6f);
        if (name.Length > 0) ScreenSteps.Type(_sdk, screen, "NameInput", name);
        if (id.Length > 0) ScreenSteps.Type(_sdk, screen, "IDCardInput", id);
        return screen;
    }

    /// <summary>
    /// The name is checked before the number: with both wrong, as in the second row, only the
    /// name's complaint is expected. The number in that row and the last has 17 characters, one
    /// short of the accepted 18.
    /// </summary>
    [Theory]
    [InlineData("", "", ComplianceTexts.NameEmpty, "RealNamePanel.OnConfirmBtnClick.name is null")]
    [InlineData("", "12345678901234567", ComplianceTexts.NameEmpty, "RealNamePanel.OnConfirmBtnClick.name is null")]
    [InlineData(Name, "", ComplianceTexts.IdCardInvalid, "RealNamePanel.OnConfirmBtnClick.id is invalid")]
    [InlineData(Name, "12345678901234567", ComplianceTexts.IdCardInvalid, "RealNamePanel.OnConfirmBtnClick.id is invalid")]
    public void Entries_are_checked_here_before_anything_is_sent(string name, string id, string toastKey, string line)
    {
        using var log = Log.Capture();
        var screen = OpenAndFill(name, id);
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");

        Assert.Contains("OVSDK." + line, log.Texts);
        Assert.Contains(ScreenSteps.Text(toastKey), ScreenSteps.Toasts());
        Assert.Empty(_sdk.Requests(Check));
        Assert.True(DialogManager.Instance.HasDialog(Screen));
    }

    /// <summary>
    /// Eighteen letters pass as well as fifteen digits, so the screen's own check goes by length
    /// and leaves the rest to the server.
    /// </summary>
    [Theory]
    [InlineData("110105491231002")]
    [InlineData("ABCDEFGHIJKLMNOPQR")]
    public void Fifteen_and_eighteen_characters_are_sent_as_typed_with_the_devices_identifier(string id)
    {
        // The "api/" suffix makes the recorded path match `Check`, which starts with "/api/".
        FrameworkConfig.BaseUrl = _sdk.Server.BaseAddress + "api/";
        // Typed from the keyboard: Enter moves from the name to the number, Enter there sends.
        OVSDKManager.Instance._SDK = _sdk.AddPlatform<OVSDKBase>();
        var screen = ComplianceScreens.Open(Screen)!;
        _sdk.Host.RunSeconds(0.6f);
        // The leading space is deliberate: the body below must still contain it, so trimming the
        // name would fail here. The line break moves the focus, which is why the number is typed
        // next without tapping its field.
        ScreenSteps.Type(_sdk, screen, "NameInput", " " + Name + "\n");
        _sdk.Host.TypeText(id + "\n");
        _sdk.StepUntil(() => _sdk.Requests(Check).Length == 1, "the check");

        var request = _sdk.Requests(Check)[0];
        // The body is compared as text, so field order and spacing count, not just the values.
        Assert.Equal("{\"idNum\":\"" + id + "\",\"realName\":\" " + Name + "\",\"uuid\":\"" + OV.SDK!.GetUUID() + "\"}", request.BodyText);
        Assert.Equal("1", request.Header("platform"));
    }

    [Fact]
    public void The_servers_pass_is_stored_closes_the_screen_and_nothing_typed_is_logged()
    {
        FrameworkConfig.BaseUrl = _server.BaseUrl;
        using var log = Log.Capture();
        var closed = new List<int>();
        OVSDKManager.Instance._SDK = _sdk.AddPlatform<OVSDKBase>();
        // The callback records the stored flag at the moment it runs. A result of [1] therefore
        // shows that the pass was saved before the callback, and that it had been called once by
        // then.
        OVSDKManager.Instance.ShowRealName(() => closed.Add(OV.Storager.GetInt(OV.Storager.ov_isVerified)));
        var screen = ScreenSteps.Shown(_sdk, Screen);
        ScreenSteps.Type(_sdk, screen, "NameInput", Name);
        ScreenSteps.Type(_sdk, screen, "IDCardInput", GoodId);
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => closed.Count == 1, "the screen to close");

        Assert.Equal([1], closed);
        Assert.Contains(ScreenSteps.Text(ComplianceTexts.Verified), ScreenSteps.Toasts());
        // The number is searched without regard to case because it ends in X, which could be
        // logged as x.
        Assert.DoesNotContain(log.Texts, t => t.Contains(GoodId, StringComparison.OrdinalIgnoreCase) || t.Contains(Name, StringComparison.Ordinal));
    }

    [Fact]
    public void The_servers_refusal_shows_its_message_and_keeps_the_entries()
    {
        FrameworkConfig.BaseUrl = _server.BaseUrl;
        LanguageManager.Instance.SetLanguage(DeviceLanguage.ChineseSimplified);
        using var log = Log.Capture();
        // The check character is wrong.
        var screen = OpenAndFill(Name, "110105194912310021");
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => log.Contains(RealNamePanel.ErrorLine), "the refusal");
        // One further frame runs after the log line before the toasts are read, since the wait
        // ends on the line and not on the toast.
        _sdk.Host.Step();

        Assert.Contains("身份证号码无效", ScreenSteps.Toasts());
        Assert.Equal(0, OV.Storager.GetInt(OV.Storager.ov_isVerified));
        Assert.True(DialogManager.Instance.HasDialog(Screen));
        Assert.Equal("110105194912310021", screen.GetCompoentWithPath<TextInput>("IDCardInput")!.Text);
        Assert.DoesNotContain(log.Texts, t => t.Contains("110105194912310021", StringComparison.Ordinal) || t.Contains(Name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Works in two halves on one open screen: the judging server supplies the translated message,
    /// then a second confirm goes to the recording server, where the language header can be read.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.English, "en", "Invalid ID card number")]
    [InlineData(DeviceLanguage.ChineseSimplified, "zh-CN", "身份证号码无效")]
    public void The_refusal_comes_in_the_players_language(DeviceLanguage language, string asked, string toast)
    {
        FrameworkConfig.BaseUrl = _server.BaseUrl;
        LanguageManager.Instance.SetLanguage(language);
        using var log = Log.Capture();
        var screen = OpenAndFill(Name, "110105194912310021");
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => log.Contains(RealNamePanel.ErrorLine), "the refusal");
        _sdk.Host.Step();

        Assert.Contains(toast, ScreenSteps.Toasts());

        // What the request asked for, seen at a server that records it.
        FrameworkConfig.BaseUrl = _sdk.Server.BaseAddress + "api/";
        // The refusal kept the entries, so this tap sends them again with no retyping. The first
        // request went to the other server, so the recorded count starts from zero.
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => _sdk.Requests(Check).Length == 1, "the check");
        Assert.Equal(asked, _sdk.Requests(Check)[0].Header("Accept-Language"));
    }

    /// <summary>
    /// HTTP status is 200 in all three rows, so failure has to be recognised from the body. The
    /// first row carries a message, which is shown; a null toast stands for the general
    /// unknown-error text.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"msg\":\"没有数据\",\"data\":null}", "没有数据", false)]
    [InlineData("<html>bad gateway</html>", null, false)]
    [InlineData("", null, false)]
    public void An_answer_without_data_or_not_json_is_a_failure(string answer, string? toast, bool loadingLeft)
    {
        FrameworkConfig.BaseUrl = _sdk.Server.BaseAddress + "api/";
        _sdk.Reply = _ => (200, answer);
        using var log = Log.Capture();
        var screen = OpenAndFill(Name, GoodId);
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => log.Contains(RealNamePanel.ErrorLine), "the failure");
        _sdk.Host.Step();

        Assert.Contains(toast ?? ScreenSteps.Text(ComplianceTexts.UnknownError), ScreenSteps.Toasts());
        // Only active loading indicators count, so one that is merely hidden under the canvas does
        // not fail the check.
        Assert.Equal(loadingLeft, AlertManager.Instance.AlertCanvas!.Owner.GetComponentsInChildren<AlertLoading>().Any(l => l.Owner.ActiveSelf));
        Assert.Equal(0, OV.Storager.GetInt(OV.Storager.ov_isVerified));
        Assert.True(DialogManager.Instance.HasDialog(Screen));
    }

    [Fact]
    public void Without_a_network_the_screen_says_so_and_stays_open()
    {
        // A free port has no listener, so the connection itself fails and no HTTP answer arrives.
        FrameworkConfig.BaseUrl = "http://127.0.0.1:" + Cascade.TestSupport.TestServer.FreePort() + "/";
        using var log = Log.Capture();
        var screen = OpenAndFill(Name, GoodId);
        ScreenSteps.Tap(_sdk, screen, "ConfirmBtn");
        _sdk.StepUntil(() => log.Contains(RealNamePanel.ErrorLine), "the failure");
        _sdk.Host.Step();

        Assert.Contains(ScreenSteps.Text(ComplianceTexts.UnknownError), ScreenSteps.Toasts());
        Assert.True(DialogManager.Instance.HasDialog(Screen));
        Assert.DoesNotContain(log.Texts, t => t.Contains(GoodId, StringComparison.OrdinalIgnoreCase));
    }
}
