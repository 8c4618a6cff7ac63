using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace FromTheGuide;

/// <summary>
/// A stand-in for the Android host application on the desktop: every call the SDK makes is
/// answered, a test banner and a test reward video are shown above the SDK's loading indicator,
/// and the video's end is answered as the host does, with a message to the SDK's receiver.
/// </summary>
internal sealed class ScriptedHost(bool watchToTheEnd)
{
    public const float VideoSeconds = 2f;

    private TestAds? _ads;

    /// <summary>Host calls by name, as the SDK made them.</summary>
    public Dictionary<string, int> Calls { get; } = new();

    public void Register()
    {
        HostBridge.Register(new HostClass(AndroidUtil.JsUtilClassName)
            .OnStatic("getHeader", _ => Count("getHeader", "{\"uuid\":\"fromtheguide-desktop\",\"channel\":\"desktop\",\"device\":\"desktop\"}"))
            .OnStatic("getValue2", _ => Count("getValue2", ""))
            .OnStatic("getStringValue", _ => Count("getStringValue", ""))
            .OnStatic("callAndroid", args => { Count("callAndroid", 0); Ads.ShowBanner(Equals(args[0], AndroidUtil.ACTION_BANNER_SHOW)); })
            .OnStatic("showResultAd", _ => Count("showResultAd", 0))
            .OnStatic("showPauseAd", _ => Count("showPauseAd", 0))
            .OnStatic("callPay", _ => { Count("callPay", 0); Ads.OpenVideo(); })
            .OnStatic("showSpotsAd", _ => Count("showSpotsAd", 0))
            .OnStatic("closeSpotsAd", _ => Count("closeSpotsAd", 0))
            .OnStatic("Vibrate", _ => Count("Vibrate", 0)));
        HostBridge.Register(new HostClass(AndroidUtil.JniUtilClassName)
            .OnStatic("getChannel", _ => Count("getChannel", "desktop"))
            .OnStatic("getLoginData", _ => Count("getLoginData", ""))
            .OnStatic("getStringValue", _ => Count("getStringValue", false)));
    }

    private T Count<T>(string call, T answer)
    {
        Calls[call] = Calls.GetValueOrDefault(call) + 1;
        return answer;
    }

    private TestAds Ads => _ads.IsAlive() ? _ads! : (_ads = TestAds.Build(watchToTheEnd));

    /// <summary>The host's answer about a reward video: flag 1 = watched to the end.</summary>
    internal static void AnswerReward(bool earned) =>
        Messages.Post(AndroidReceiver.ObjectName, "ReceiverResult",
            "{\"code\":" + AndroidUtil.ACTION_AD_REWARD + ",\"flag\":" + (earned ? 1 : 0) + "}");
}

/// <summary>The test banner and reward video, on a canvas above the SDK's loading indicator.</summary>
internal sealed class TestAds : Component
{
    private static readonly Color Yellow = new(0.99f, 0.8f, 0.2f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);

    public SceneObject banner = null!, video = null!;
    public TextLabel countdown = null!;
    public bool watchToTheEnd;
    private float _left;
    private bool _open;

    public static TestAds Build(bool watchToTheEnd)
    {
        var kit = new ScreenKit(ScreenKit.PortraitReference);
        var canvas = kit.Canvas("TestAds", sortingOrder: FrameworkConfig.AlertSortingOrder + 1);
        SceneObject.KeepAcrossLoads(canvas);
        var ads = canvas.AddComponent<TestAds>();
        ads.watchToTheEnd = watchToTheEnd;
        ads.banner = kit.Place(canvas, "TestBanner", new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 120)));
        kit.Image(ads.banner, Yellow);
        kit.Label(kit.Stretch(ads.banner, "Caption"), "TEST AD · banner", 44, Ink, bold: true);
        ads.banner.SetActive(false);

        ads.video = kit.Stretch(canvas, "TestVideo");
        kit.Image(ads.video, new Color(0.05f, 0.06f, 0.1f, 0.92f));
        kit.Label(kit.Place(ads.video, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(900, 120)), "TEST AD · reward video", 56, Yellow, bold: true);
        ads.countdown = kit.Label(kit.Place(ads.video, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(600, 140)), "", 96, Color.White, bold: true);
        kit.PillButton(kit.Place(ads.video, "CloseVideo", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(600, 150)), "Close", Yellow, ads.Close);
        ads.video.SetActive(false);
        return ads;
    }

    public void ShowBanner(bool on) => banner.SetActive(on);

    public void OpenVideo()
    {
        _open = true;
        _left = ScriptedHost.VideoSeconds;
        video.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!_open)
            return;
        _left = MathF.Max(0, _left - Clock.UnscaledDeltaTime);
        countdown.Text = _left > 0 ? MathF.Ceiling(_left) + " s" : "watched";
    }

    /// <summary>The close button: earned when the video had run to its end.</summary>
    public void Close()
    {
        if (!_open)
            return;
        _open = false;
        video.SetActive(false);
        ScriptedHost.AnswerReward(watchToTheEnd && _left <= 0);
    }
}
