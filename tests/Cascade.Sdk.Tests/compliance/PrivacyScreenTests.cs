/*
 * Drives the consent screens through the start-up chain and opens the policy and agreement viewers
 * on their own. Each test starts with a real ApiServerHost on a temporary folder, and DataUrl
 * points to it. Tests that need missing, late or reordered answers redirect DataUrl to the
 * fixture's scripted server instead. Some of those answers are held by events until the test
 * releases them, so the order of arrival does not depend on the machine's speed. The ScreenSteps
 * helpers wait for screens, tap their buttons and wait until they are gone.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Server;

namespace Cascade.Sdk.Tests;

/// <summary>The consent screens in the start-up chain, and the two document viewers against the makers' own server.</summary>
public sealed class PrivacyScreenTests : IAsyncLifetime
{
    private readonly SdkFixture _sdk = new();
    /// <summary>
    /// The random suffix gives each test its own folder, so no server finds what another left
    /// behind.
    /// </summary>
    private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "cascade-privacy-server-" + Guid.NewGuid().ToString("N"));
    private ApiServerHost _server = null!;
    private readonly List<string> _events = new();

    private const string Consent = OVSDKManager.PrivacyLandscapePath;
    private const string LastChance = OVSDKManager.PrivacyConfirmLandscapePath;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        _server = await ApiServerHost.StartAsync(_serverFolder, port: 0);
        FrameworkConfig.DataUrl = _server.DataUrl;
        SDKEvent.InitComplete.Add(OnComplete);
    }

    /// <summary>
    /// The folder goes last, after the server has stopped using it. A leftover in the temporary
    /// directory is no reason to fail a test, so an IOException is ignored.
    /// </summary>
    public async Task DisposeAsync()
    {
        ChainPlatform.Reset();
        _sdk.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_serverFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the stored consent at the moment of completion. A value written after the event would
    /// be recorded as 0.
    /// </summary>
    private void OnComplete()
    {
        var storage = StoragerManager.Instance;
        _events.Add("complete, agreed = " + storage.GetInt(storage.ov_isPrivacy));
    }

    /// <summary>The editor platform asking for consent, without online data.</summary>
    private static void EditorAsksForConsent()
    {
        SDKConfig.AddEditorComponent = true;
        OVEditorConfig.NeedOnlineData = false;
        OVEditorConfig.IsPrivacy = true;
    }

    [Fact]
    public void Agreeing_is_stored_before_the_chain_goes_on_and_the_screen_is_not_shown_again()
    {
        EditorAsksForConsent();
        OV.Init();
        var consent = ScreenSteps.Shown(_sdk, Consent);
        Assert.IsType<PrivacyPanel>(consent);
        Assert.Empty(_events);

        ScreenSteps.Tap(_sdk, consent, "OKBtn");
        ScreenSteps.Gone(_sdk, Consent);
        Assert.Equal(["complete, agreed = 1"], _events);

        // The next launch, on the same data folder.
        _events.Clear();
        _sdk.Restart();
        // Handlers do not survive the restart, so this one is added again; a surviving one would
        // have put two entries in the list.
        SDKEvent.InitComplete.Add(OnComplete);
        EditorAsksForConsent();
        OV.Init();
        // Consent is read from storage, so the chain completes inside OV.Init without waiting for
        // a screen.
        Assert.Equal(["complete, agreed = 1"], _events);
        Assert.False(DialogManager.Instance.HasDialog());
    }

    [Theory]
    [InlineData("OKBtn", true)]
    [InlineData("CancelBtn", false)]
    public void Refusing_leads_to_the_last_chance_which_decides(string secondAnswer, bool agreed)
    {
        SDKConfig.AddEditorComponent = true;
        OVSDKManager.EditorImplementation = typeof(ChainPlatform);
        ChainPlatform.Privacy = true;
        OV.Init();

        ScreenSteps.Tap(_sdk, ScreenSteps.Shown(_sdk, Consent), "CancelBtn");
        var lastChance = ScreenSteps.Shown(_sdk, LastChance);
        // The first screen has closed by the time the last chance is up, and refusing it has
        // stored nothing.
        Assert.False(DialogManager.Instance.HasDialog(Consent));
        Assert.Equal(0, OV.Storager.GetInt(OV.Storager.ov_isPrivacy));

        ScreenSteps.Tap(_sdk, lastChance, secondAnswer);
        ScreenSteps.Gone(_sdk, LastChance);
        Assert.Equal(agreed ? 1 : 0, OV.Storager.GetInt(OV.Storager.ov_isPrivacy));
        Assert.Equal(agreed ? ["complete, agreed = 1"] : [], _events);
        // Refused twice: the quit was asked once by the screen and once by the chain that received false.
        Assert.Equal(agreed ? 0 : 2, ChainPlatform.Quits);
    }

    [Fact]
    public void The_policy_viewer_shows_the_servers_text_and_scrolls_it_whole()
    {
        using var log = Log.Capture();
        var consent = ComplianceScreens.Open(Consent)!;
        _sdk.Host.RunSeconds(0.6f);

        ScreenSteps.Tap(_sdk, consent, "PrivacyBtn");
        // A second press as quick as the first, before the viewer covers the link.
        ((PrivacyPanel)consent).OnPrivacyBtnClick();
        var viewer = (PrivacyDetailPPanel)ScreenSteps.Shown(_sdk, PrivacyDetailPPanel.LandscapePath);
        Assert.Single(log.Texts, t => t == "Dialog already exists，path:" + PrivacyDetailPPanel.LandscapePath);

        var label = viewer.Transform.Find("ScrollView/Viewport/Content/ContentText")!.Owner.GetComponent<TextLabel>()!;
        // The label starts with the template's own text, so the test waits for the beginning of
        // the policy itself.
        _sdk.StepUntil(() => label.Text.StartsWith("隐私政策", StringComparison.Ordinal), "the policy text");
        _sdk.Host.RunSeconds(0.2f);
        var content = viewer.GetCompoentWithPath<ScrollView>("ScrollView")!.Content!;
        Assert.Equal(label.PreferredHeight + ComplianceScreens.DocumentMargin, content.Size.Y, 1);
        // Without this the height check could pass on a text too short to need scrolling.
        Assert.True(content.Size.Y > viewer.GetCompoentWithPath<ScrollView>("ScrollView")!.Viewport!.Size.Y, "the policy is longer than its window");

        ScreenSteps.Tap(_sdk, viewer, "OKBtn");
        ScreenSteps.Gone(_sdk, PrivacyDetailPPanel.LandscapePath);
        // Closing the viewer is not an answer to the consent question, so its result stays None.
        Assert.Equal(UIResult.None, viewer.Result);
        Assert.True(DialogManager.Instance.HasDialog(Consent), "the consent screen stays under the viewer");
    }

    [Fact]
    public void A_custom_address_replaces_the_makers_policy_and_a_missing_one_leaves_the_templates_text()
    {
        // Moves both addresses to the scripted server, which answers 404 to everything except the
        // game's own policy.
        FrameworkConfig.DataUrl = _sdk.Server.BaseAddress + "data/";
        _sdk.Reply = r => r.Path == "/own/policy.txt" ? (200, "Our own policy") : (404, "");

        SDKConfig.CustomPrivacy = _sdk.Server.BaseAddress + "own/policy.txt";
        var viewer = ComplianceScreens.Open(PrivacyDetailPPanel.LandscapePath)!;
        var label = viewer.Transform.Find("ScrollView/Viewport/Content/ContentText")!.Owner.GetComponent<TextLabel>()!;
        _sdk.StepUntil(() => label.Text == "Our own policy", "the game's own policy");
        // With a custom address set, the makers' document must not be requested even once.
        Assert.Empty(_sdk.Requests("/data/comm/company/orvik/app/src/main/assets/privacypolicy.txt"));
        viewer.Close(false);
        _sdk.Host.Step();

        // The makers' document missing: one request, no retry, the template's own text stays.
        SDKConfig.CustomPrivacy = "";
        viewer = ComplianceScreens.Open(PrivacyDetailPPanel.LandscapePath)!;
        label = viewer.Transform.Find("ScrollView/Viewport/Content/ContentText")!.Owner.GetComponent<TextLabel>()!;
        _sdk.StepUntil(() => _sdk.Requests("/data/comm/company/orvik/app/src/main/assets/privacypolicy.txt").Length == 1, "the request");
        // A further second of frames gives a retry the chance to appear before the single request
        // is counted.
        _sdk.Host.RunSeconds(1f);
        Assert.Equal(ScreenSteps.Text(ComplianceTexts.DocumentLoading), label.Text);
        Assert.Single(_sdk.Requests("/data/comm/company/orvik/app/src/main/assets/privacypolicy.txt"));
    }

    [Fact]
    public void A_viewer_closed_before_its_text_arrives_drops_the_request()
    {
        FrameworkConfig.DataUrl = _sdk.Server.BaseAddress + "data/";
        // The server holds its answer until the viewer has gone, however slow the machine.
        using var viewerGone = new ManualResetEventSlim();
        _sdk.Reply = _ =>
        {
            // The limit keeps a failed test from blocking the server for good.
            viewerGone.Wait(TimeSpan.FromSeconds(30));
            return (200, "late text");
        };
        using var log = Log.Capture();
        var viewer = ComplianceScreens.Open(PrivacyDetailPPanel.LandscapePath)!;
        // Closing must happen while the request is under way, so the test first waits until the
        // server has it.
        _sdk.StepUntil(() => _sdk.Server.Received.Count(r => r.Path.EndsWith("privacypolicy.txt", StringComparison.Ordinal)) == 1, "the request to reach the server");
        viewer.Close(false);
        _sdk.Host.RunSeconds(0.5f);
        Assert.False(viewer.IsAlive());
        viewerGone.Set();
        // Gives the released answer time to arrive, so that the checks below would see it if it
        // were still handled.
        _sdk.Host.RunSeconds(1f);
        Assert.DoesNotContain(log.Texts, t => t.Contains("late text", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Agreement_pictures_stand_in_their_order_whatever_order_they_arrive_in()
    {
        // Picture 3 first, then 1, then 2: the server holds each answer until the one before has
        // been shown. The makers' pictures are 720 × 700.
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "compliance", "agreement.jpg"));
        FrameworkConfig.DataUrl = _sdk.Server.BaseAddress + "data/";
        using var release1 = new ManualResetEventSlim();
        using var release2 = new ManualResetEventSlim();
        _sdk.Server.BytesResponder = r =>
        {
            // Picture 3 has no gate and is answered at once; the other two wait for their own
            // event.
            var gate = r.Path.EndsWith("_1.jpg", StringComparison.Ordinal) ? release1 : r.Path.EndsWith("_2.jpg", StringComparison.Ordinal) ? release2 : null;
            gate?.Wait(TimeSpan.FromSeconds(30));
            return (200, picture);
        };
        var viewer = (TermsDetailPanel)ComplianceScreens.Open(TermsDetailPanel.LandscapePath)!;
        var content = viewer.GetCompoentWithPath<ScrollView>("ScrollView")!.Content!;
        var pages = Enumerable.Range(1, 3).Select(n => content.Transform.Find("Page" + n)!.Owner).ToArray();
        var arrived = new List<int>();
        // Adds newly filled pages to the arrival list and reports whether the given page is among
        // them. Two pages filled between checks would be listed by page number, so the gates are
        // what make the recorded order reliable.
        bool Shown(int page)
        {
            for (int i = 0; i < 3; i++)
                if (pages[i].GetComponent<TextureView>()!.Texture != null && !arrived.Contains(i + 1))
                    arrived.Add(i + 1);
            return arrived.Contains(page);
        }
        _sdk.StepUntil(() => Shown(3), "picture 3");
        release1.Set();
        _sdk.StepUntil(() => Shown(1), "picture 1");
        release2.Set();
        _sdk.StepUntil(() => Shown(2), "picture 2");

        Assert.Equal([3, 1, 2], arrived);
        var tops = pages.Select(p => p.GetComponent<LayoutRect>()!.AnchoredPosition.Y).ToArray();
        // Each page is 700 high and Y falls downwards, so the tops follow the page number although
        // picture 3 came first. Together they make 2100.
        Assert.Equal([0f, -700f, -1400f], tops);
        Assert.Equal(2100f, viewer.TotalHeight);
        Assert.Equal(2100f, content.Size.Y, 1);
    }

    [Fact]
    public void Pictures_that_arrive_after_their_viewer_has_gone_are_dropped()
    {
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "compliance", "agreement.jpg"));
        FrameworkConfig.DataUrl = _sdk.Server.BaseAddress + "data/";
        // The server answers once the viewer has gone.
        using var closed = new ManualResetEventSlim();
        _sdk.Server.BytesResponder = _ =>
        {
            closed.Wait(TimeSpan.FromSeconds(30));
            return (200, picture);
        };
        using var log = Log.Capture();
        var viewer = (TermsDetailPanel)ComplianceScreens.Open(TermsDetailPanel.LandscapePath)!;
        // Closed before any frame is stepped here, yet the three requests still reach the server.
        // What is tested is that their answers are dropped.
        viewer.Close(false);
        _sdk.StepUntil(() => _sdk.Server.Received.Count(r => r.Path.EndsWith(".jpg", StringComparison.Ordinal)) == 3, "the three requests");
        closed.Set();
        // Waits until no answer is outstanding; the extra step after it lets any late handler run
        // before the checks.
        _sdk.StepUntil(() => _sdk.Host.WebRequestsInFlight == 0, "the three answers");
        _sdk.Host.Step();

        Assert.Equal(0f, viewer.TotalHeight);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_missing_agreement_picture_stays_empty_and_does_not_count()
    {
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "compliance", "agreement.jpg"));
        FrameworkConfig.DataUrl = _sdk.Server.BaseAddress + "data/";
        // An empty 404 for page 2 and the real picture for the others.
        _sdk.Server.BytesResponder = r => r.Path.EndsWith("_2.jpg", StringComparison.Ordinal) ? (404, []) : (200, picture);
        using var log = Log.Capture();
        var viewer = (TermsDetailPanel)ComplianceScreens.Open(TermsDetailPanel.LandscapePath)!;
        // The height alone could be reached before the failed request was seen, so both are
        // awaited: two pictures of 700 make 1400.
        _sdk.StepUntil(() => viewer.TotalHeight == 1400f && _sdk.Server.Received.Count(r => r.Path.EndsWith(".jpg", StringComparison.Ordinal)) == 3, "two pictures");
        _sdk.Host.RunSeconds(0.5f);

        var content = viewer.GetCompoentWithPath<ScrollView>("ScrollView")!.Content!;
        Assert.Null(content.Transform.Find("Page2")!.Owner.GetComponent<TextureView>()!.Texture);
        // Page 3 moves up to -700, directly below page 1, because the missing page takes no
        // height.
        Assert.Equal(-700f, content.Transform.Find("Page3")!.Owner.GetComponent<LayoutRect>()!.AnchoredPosition.Y);
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning);
    }
}
