using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace MinimalGame;

/// <summary>
/// The sample's one scene: a title, the count of rewards earned and a button that asks the SDK
/// for a reward video. It is the first scene of the build, so it also starts the SDK.
/// </summary>
internal static class RewardScene
{
    public const int BuildIndex = 0;
    public const string Name = "Reward";

    private static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    private static readonly Color Calm = new(0.28f, 0.55f, 0.92f);

    /// <summary>The live counter (none before the scene is built).</summary>
    public static RewardCounter? Counter { get; private set; }

    public static void Build(bool askAtOnce)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.93f, 0.95f, 0.98f);

        var kit = new ScreenKit(new Vector2(540, 960));
        var canvas = kit.Canvas("SampleCanvas");
        kit.Label(kit.Place(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(480, 80)), "MinimalGame", 56, Ink, bold: true);
        kit.Label(kit.Place(canvas, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -270), new Vector2(480, 40)), GI.Language.GetText(SampleTexts.Hint), 24, Calm);
        var count = kit.Label(kit.Place(canvas, "Rewards", new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(480, 70)), "", 40, Ink, bold: true);

        var counter = new SceneObject("RewardCounter").AddComponent<RewardCounter>();
        counter.countLabel = count;
        counter.askAtOnce = askAtOnce;
        var button = kit.Place(canvas, "WatchButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        kit.PillButton(button, GI.Language.GetText(SampleTexts.Watch), Calm, counter.AskForReward);
        counter.button = button.GetComponent<LayoutRect>();
        Counter = counter;
    }

    /// <summary>Where a player taps the button, in screen pixels.</summary>
    public static Vector2 ButtonScreenPoint() =>
        Counter?.button?.GetScreenRect().Center ?? new Vector2(Screen.Width / 2f, Screen.Height / 2f);
}

/// <summary>Starts the SDK on the first frame and counts the rewards its videos earn.</summary>
internal sealed class RewardCounter : Component
{
    public TextLabel? countLabel;
    public LayoutRect? button;
    public bool askAtOnce;

    public int Rewards { get; private set; }

    private readonly Action<bool> _onRewardClose = earned => Log.Info("MinimalGame: reward video closed, earned = " + earned);

    protected override void OnEnabled() => SDKEvent.RewardClose.Add(_onRewardClose);

    // Handler lists are static: remove what was added, or it outlives the scene.
    protected override void OnDisabled() => SDKEvent.RewardClose.Remove(_onRewardClose);

    protected override void OnFirstFrame()
    {
        OVSDKManager.Instance.Init();
        OVSDKManager.Instance.ShowBanner(new Rect(0, 0, 0, 0));
        // The SDK records no ad events of its own: a game reports the ads it asks for.
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.banner, "");
        Show();
        if (askAtOnce)
            AskForReward();
    }

    /// <summary>The button: one reward video; the count goes up only when it was watched to the end.</summary>
    public void AskForReward()
    {
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.reward, Placement);
        OVSDKManager.Instance.ShowReward(Placement,
            suc: () =>
            {
                // Watched to the end: the record's time is counted from the request.
                OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.playEnd, DataAnalytics.AdEventType.reward, Placement);
                Rewards++;
                Show();
            },
            fail: () => Log.Info("MinimalGame: no reward this time"));
    }

    /// <summary>The button's placement name, in the reward request and in its ad records.</summary>
    private const string Placement = "sample_button";

    private void Show()
    {
        if (countLabel != null)
            countLabel.Text = string.Format(GI.Language.GetText(SampleTexts.Rewards), Rewards);
    }
}
