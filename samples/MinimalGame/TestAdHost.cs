using System.Numerics;
using Cascade.Engine;
using Cascade.Sdk;

namespace MinimalGame;

/// <summary>
/// A scripted stand-in for the Android host application, for running the game on the desktop:
/// it registers the host classes the SDK's Android path calls ("com.util.JsUtil",
/// "com.util.JniUtil") on the engine's host bridge, shows a test banner and a test reward video
/// over the window, and answers the way the real host does: a message to the SDK's receiver
/// object a frame later. Interstitials are accepted and not shown. With
/// <c>watchAtOnce</c> (headless runs) every video counts as watched a second after it opens.
/// </summary>
internal sealed class TestAdHost(bool watchAtOnce)
{
    public const float VideoSeconds = 3f;

    private TestAdLayer? _layer;

    /// <summary>Reward videos the host was asked for.</summary>
    public int VideosShown { get; private set; }

    public void Register()
    {
        HostBridge.Register(new HostClass(AndroidUtil.JsUtilClassName)
            .OnStatic("getHeader", _ => "{\"uuid\":\"minimalgame-desktop\",\"channel\":\"desktop\",\"device\":\"desktop\"}")
            .OnStatic("getValue2", _ => "")
            .OnStatic("getStringValue", _ => "")
            .OnStatic("callAndroid", args => Layer.Banner.SetActive(args.Length > 0 && Equals(args[0], AndroidUtil.ACTION_BANNER_SHOW)))
            .OnStatic("showResultAd", _ => { })
            .OnStatic("showPauseAd", _ => { })
            .OnStatic("callPay", _ =>
            {
                VideosShown++;
                Layer.OpenVideo(watchAtOnce ? 1f : VideoSeconds, watchAtOnce);
            }));
        // No login answer: the SDK goes on without online data, and the online ad switches stay open.
        HostBridge.Register(new HostClass(AndroidUtil.JniUtilClassName)
            .OnStatic("getChannel", _ => "desktop")
            .OnStatic("getLoginData", _ => "")
            .OnStatic("getStringValue", _ => false));
    }

    private TestAdLayer Layer => _layer.IsAlive() ? _layer! : (_layer = TestAdLayer.Build());

    /// <summary>The host's answer about a reward video: 1 = watched to the end.</summary>
    internal static void AnswerReward(bool earned) =>
        Messages.Post(AndroidReceiver.ObjectName, "ReceiverResult",
            "{\"code\":" + AndroidUtil.ACTION_AD_REWARD + ",\"flag\":" + (earned ? 1 : 0) + "}");
}

/// <summary>The test ads over everything: a banner strip and a reward video with a countdown.</summary>
internal sealed class TestAdLayer : Component
{
    private static readonly Color Network = new(0.99f, 0.8f, 0.2f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Shade = new(0.05f, 0.06f, 0.1f, 0.92f);
    private static readonly Color Good = new(0.27f, 0.74f, 0.42f);

    public SceneObject Banner = null!;
    private SceneObject _video = null!;
    private TextLabel _countdown = null!;
    private TextLabel _closeCaption = null!;
    private float _left;
    private bool _open, _closeByItself;

    public static TestAdLayer Build()
    {
        var kit = new ScreenKit(new Vector2(540, 960));
        var canvas = kit.Canvas("TestAds", sortingOrder: 5000);
        SceneObject.KeepAcrossLoads(canvas);
        var layer = canvas.AddComponent<TestAdLayer>();

        layer.Banner = kit.Place(canvas, "TestBanner", new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 64)));
        kit.Image(layer.Banner, Network);
        kit.Label(kit.Stretch(layer.Banner, "Caption"), "TEST AD · banner", 22, Ink, bold: true);
        layer.Banner.SetActive(false);

        layer._video = kit.Stretch(canvas, "TestRewardVideo");
        kit.Image(layer._video, Shade);
        var card = kit.Place(layer._video, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(440, 340));
        kit.RoundedImage(card, Network, 36);
        kit.Label(kit.Place(card, "Network", new Vector2(0.5f, 1f), new Vector2(0, -55), new Vector2(400, 50)), "TEST AD", 40, Ink, bold: true);
        kit.Label(kit.Place(card, "Kind", new Vector2(0.5f, 1f), new Vector2(0, -115), new Vector2(400, 44)), "reward video", 30, Ink);
        layer._countdown = kit.Label(kit.Place(card, "Countdown", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 100)), "", 64, Ink, bold: true);
        var close = kit.Place(layer._video, "Close", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(320, 80));
        kit.RoundedImage(close, Good, 40);
        kit.Button(close, layer.Close);
        layer._closeCaption = kit.Label(close, "", 28, Color.White, bold: true);
        layer._video.SetActive(false);
        return layer;
    }

    public void OpenVideo(float seconds, bool closeByItself)
    {
        if (_open)
            TestAdHost.AnswerReward(false); // a video replaced before its end earns nothing
        _open = true;
        _closeByItself = closeByItself;
        _left = seconds;
        _video.SetActive(true);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!_open || _left <= 0)
            return;
        _left = MathF.Max(0, _left - Clock.UnscaledDeltaTime);
        Refresh();
        if (_left <= 0 && _closeByItself)
            Close();
    }

    private void Refresh()
    {
        var whole = (int)MathF.Ceiling(_left);
        _countdown.Text = whole > 0 ? whole + " s" : "watched";
        _closeCaption.Text = whole > 0 ? "Skip (no reward)" : "Collect the reward";
    }

    /// <summary>The close control: the video reports whether it was watched to the end.</summary>
    private void Close()
    {
        if (!_open)
            return;
        _open = false;
        _video.SetActive(false);
        TestAdHost.AnswerReward(_left <= 0);
    }
}
