using System.Numerics;
using Cascade.Engine;
using Cascade.Game;

namespace Cascade;

/// <summary>
/// The simulated ad network's test ads, drawn over everything in the window: a banner strip along
/// the top, a full-window interstitial whose close control appears after a short countdown, a
/// reward video with a countdown (closed early: not earned; watched to the end: earned) and a
/// small custom-ad card. Each is labelled as a test ad. With auto-close (headless runs) the
/// countdowns are skipped and a tester's hand closes each full-window ad the frame after it
/// opened (a reward video counts as watched to the end).
/// </summary>
internal sealed class SimulatedAds
{
    public const float InterstitialSeconds = 3f;
    public const float RewardSeconds = 5f;

    private readonly bool _autoClose;
    private readonly Action<string> _answer;
    private AdLayer? _layer;

    public SimulatedAds(bool autoClose, Action<string> answer)
    {
        _autoClose = autoClose;
        _answer = answer;
    }

    /// <summary>What is on screen now, for tests and the report: "banner", "interstitial", "reward", "custom".</summary>
    public IEnumerable<string> Showing => Layer.Showing;

    public object? ShowBanner()
    {
        Layer.Banner.SetActive(true);
        return null;
    }

    public object? HideBanner()
    {
        Layer.Banner.SetActive(false);
        return null;
    }

    public object? ShowInterstitial(string kind)
    {
        Layer.Open(AdLayer.Kind.Interstitial, kind, InterstitialSeconds);
        return null;
    }

    public object? ShowReward()
    {
        Layer.Open(AdLayer.Kind.Reward, AdLayer.Text("host_ad_reward"), RewardSeconds);
        return null;
    }

    public object? ShowCustom(string? layout)
    {
        Layer.Custom.SetActive(true);
        return null;
    }

    public object? HideCustom()
    {
        Layer.Custom.SetActive(false);
        return null;
    }

    private AdLayer Layer
    {
        get
        {
            if (!_layer.IsAlive())
                _layer = AdLayer.Build(_autoClose, _answer);
            return _layer!;
        }
    }
}

/// <summary>The overlay canvas of the test ads and the countdown of the full-window ones.</summary>
internal sealed class AdLayer : Component
{
    public enum Kind { None, Interstitial, Reward }

    private static readonly Color Network = new(0.99f, 0.8f, 0.2f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Shade = new(0.05f, 0.06f, 0.1f, 0.94f);
    private static readonly Color Good = new(0.27f, 0.74f, 0.42f);
    private static readonly Color Muted = new(0.55f, 0.6f, 0.68f);

    public SceneObject Banner = null!;
    public SceneObject Custom = null!;
    private SceneObject _full = null!;
    private TextLabel _title = null!;
    private TextLabel _countdown = null!;
    private TextLabel _closeCaption = null!;
    private ImageView _closeFace = null!;
    private SceneObject _close = null!;
    private Kind _kind;
    private float _left;
    private int _shownSeconds = -1;
    private bool _autoClose;
    private Action<string> _answer = null!;

    public IEnumerable<string> Showing
    {
        get
        {
            if (Banner.ActiveSelf) yield return "banner";
            if (_kind == Kind.Interstitial) yield return "interstitial";
            if (_kind == Kind.Reward) yield return "reward";
            if (Custom.ActiveSelf) yield return "custom";
        }
    }

    public static AdLayer Build(bool autoClose, Action<string> answer)
    {
        var kit = GameScreens.NewKit();
        var canvas = kit.Canvas("SimulatedAds", sortingOrder: 5000);
        SceneObject.KeepAcrossLoads(canvas);
        var layer = canvas.AddComponent<AdLayer>();
        layer._autoClose = autoClose;
        layer._answer = answer;

        // The banner: a strip along the top edge (the game's top row moves down to make room).
        layer.Banner = kit.Place(canvas, "TestBanner", new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, BannerSpace.BannerHeight)));
        kit.Image(layer.Banner, Network);
        kit.Label(kit.Stretch(layer.Banner, "Caption"), Text("host_ad_banner"), 18, Ink, bold: true);
        layer.Banner.SetActive(false);

        // The custom ad: a small card under the top bar.
        layer.Custom = kit.Place(canvas, "TestCustomAd", new Vector2(1, 1), new Vector2(-110, -170), new Vector2(190, 110));
        kit.RoundedImage(layer.Custom, Network, 18);
        kit.Label(kit.Place(layer.Custom, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 90)), Text("host_ad_custom"), 22, Ink, bold: true);
        layer.Custom.SetActive(false);

        // Interstitial and reward: the whole window.
        layer._full = kit.Stretch(canvas, "TestFullAd");
        kit.Image(layer._full, Shade);
        var card = kit.Place(layer._full, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 380));
        kit.RoundedImage(card, Network, 36);
        kit.Label(kit.Place(card, "Network", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(400, 50)), Text("host_ad_network"), 34, Ink, bold: true);
        layer._title = kit.Label(kit.Place(card, "Kind", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(400, 50)), "", 30, Ink);
        layer._countdown = kit.Label(kit.Place(card, "Countdown", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(400, 120)), "", 72, Ink, bold: true);
        layer._close = kit.Place(layer._full, "Close", new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(300, 76));
        layer._closeFace = kit.RoundedImage(layer._close, Good, 38);
        kit.Button(layer._close, layer.CloseByHand);
        layer._closeCaption = kit.Label(layer._close, Text("host_ad_close"), 30, Color.White, bold: true);
        layer._full.SetActive(false);
        return layer;
    }

    /// <summary>Shows a full-window ad; a newer one replaces one still open (a reward left open counts as not earned).</summary>
    public void Open(Kind kind, string title, float seconds)
    {
        if (_kind == Kind.Reward)
            _answer("{\"code\":2200,\"flag\":0}");
        _kind = kind;
        _left = _autoClose ? 0 : seconds;
        _title.Text = title;
        _full.SetActive(true);
        _full.Transform.SetAsLastSibling();
        Refresh();
    }

    /// <summary>A tester's keys: F6 asks the SDK for a reward video, F7 for a custom ad (F7 again hides it).</summary>
    private static void TesterKeys()
    {
        if (Input.KeyDown(Key.F6))
            Sdk.OV.API.ShowReward("tester", () => Framework.AlertManager.Instance.Show(Text("host_ad_reward_given"), 1.5f), null);
        if (Input.KeyDown(Key.F7))
        {
            var sdk = Sdk.OV.SDK;
            if (sdk == null) return;
            if (SceneObject.Find("TestCustomAd") is { ActiveSelf: true })
                sdk.HideCustomAd();
            else
                sdk.ShowCustomAd(0, 0, 0, 0);
        }
    }

    protected override void OnFrame()
    {
        TesterKeys();
        if (_kind != Kind.None && _autoClose)
        {
            CloseByHand();
            return;
        }
        if (_kind == Kind.None || _left <= 0)
            return;
        _left = Math.Max(0, _left - Clock.UnscaledDeltaTime);
        // The card changes once a second: its texts are made then, not every frame.
        if ((int)MathF.Ceiling(_left) != _shownSeconds) Refresh();
    }

    private void Refresh()
    {
        var whole = (int)MathF.Ceiling(_left);
        _shownSeconds = whole;
        if (_kind == Kind.Interstitial)
        {
            _countdown.Text = whole > 0 ? Seconds(whole) : Text("host_ad_picture");
            _close.SetActive(whole == 0);
            _closeCaption.Text = Text("host_ad_close");
            _closeFace.Color = Good;
        }
        else
        {
            _countdown.Text = whole > 0 ? Seconds(whole) : Text("host_ad_reward_done");
            _close.SetActive(true);
            _closeCaption.Text = Text(whole > 0 ? "host_ad_skip" : "host_ad_claim");
            // Skipping is the way out, not the offer: grey until the reward is there to collect.
            _closeFace.Color = whole > 0 ? Muted : Good;
        }
    }

    /// <summary>The test ads speak the player's language (the game's language files, "host_ad_…").</summary>
    public static string Text(string key) => Framework.LanguageManager.Instance.GetText(key);

    private static string Seconds(int whole) => string.Format(Text("host_ad_seconds"), whole);

    /// <summary>The close control: an interstitial just goes; a reward video reports whether it was watched to the end.</summary>
    public void CloseByHand()
    {
        if (_kind == Kind.Interstitial && _left > 0)
            return;
        if (_kind == Kind.Reward)
            _answer("{\"code\":2200,\"flag\":" + (_left <= 0 ? 1 : 0) + "}");
        _kind = Kind.None;
        _full.SetActive(false);
    }
}
