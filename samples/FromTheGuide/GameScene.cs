using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace FromTheGuide;

/// <summary>The game scene: a title, the coins and a button that earns more with a reward video.</summary>
internal static class GameScene
{
    private static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    private static readonly Color Calm = new(0.28f, 0.55f, 0.92f);

    public static void Build(DeviceLanguage? chooseLanguage)
    {
        new SceneObject("Main Camera").AddComponent<Camera>().Background = new Color(0.93f, 0.95f, 0.98f);
        var kit = new ScreenKit(ScreenKit.PortraitReference);
        var canvas = kit.Canvas("GameCanvas");
        var screen = canvas.AddComponent<GameScreen>();
        screen.chooseLanguage = chooseLanguage;
        screen.title = kit.Label(kit.Place(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(960, 140)), "", 84, Ink, bold: true);
        screen.coins = kit.Label(kit.Place(canvas, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(960, 120)), "", 72, Ink, bold: true);
        screen.watch = kit.PillButton(kit.Place(canvas, "WatchButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 180)), "", Calm, screen.Watch);
    }
}

/// <summary>Reads the coins once the SDK has started, greets the player, and earns coins with reward videos.</summary>
internal sealed class GameScreen : Component
{
    public const string CoinsKey = "coins";
    public const string Placement = "watch_button";

    public TextLabel? title, coins;
    public Button? watch;
    public DeviceLanguage? chooseLanguage;
    private int _coins;

    private readonly Action<bool> _onRewardClose = earned => Journal.RewardCloses++;

    protected override void OnEnabled() => SDKEvent.RewardClose.Add(_onRewardClose);

    // Handler lists are static: what was added goes when the scene does.
    protected override void OnDisabled() => SDKEvent.RewardClose.Remove(_onRewardClose);

    protected override void OnFirstFrame()
    {
        Journal.GameStarted(OVSDKManager.Instance.InitState);
        if (chooseLanguage is { } language)
            GI.Language.SetLanguage(language);          // the player's choice, kept for the next start
        _coins = OV.Storager.GetInt(CoinsKey, 0);
        Journal.CoinsAtStart = _coins;
        Show();

        GI.DialogMgr.Open(WelcomeDialog.Path, string.Format(GI.Language.GetText(GameTexts.Welcome), _coins), result =>
        {
            Journal.DialogResult = result;
            if (result is UIResult.OK)
                GI.Alert.Show(GI.Language.GetText(GameTexts.Thanks), 1.5f);
        });

        OV.PelmarBI.APPID = "mygame";
        OV.PelmarBI.APPKey = "mygame-dev-key";         // the reference server's development key
        OV.PelmarBI.Init();
        OV.PelmarBI.TrackLogin(App.SystemLanguage, 1, episode: -1);
    }

    /// <summary>The button: a reward video; watched to the end, 10 coins, stored at once.</summary>
    public void Watch()
    {
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.reward, Placement);
        OVSDKManager.Instance.ShowReward(Placement,
            suc: () =>
            {
                OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.playEnd, DataAnalytics.AdEventType.reward, Placement);
                _coins += 10;
                OV.Storager.SetInt(CoinsKey, _coins);
                Journal.Rewards++;
                Show();
            },
            fail: () => Log.Info("FromTheGuide: no reward this time"));
    }

    private void Show()
    {
        if (title != null)
            title.Text = GI.Language.GetText(GameTexts.Title);
        if (coins != null)
            coins.Text = string.Format(GI.Language.GetText(GameTexts.Coins), _coins);
        if (watch?.Owner.GetComponentInChildren<TextLabel>() is { } caption)
            caption.Text = GI.Language.GetText(GameTexts.Watch);
    }
}
