using System.Collections;
using Cascade.Engine;
using Cascade.Sdk;

namespace Cascade.Game;

/// <summary>
/// The loading screen: starts the publisher SDK, asks it for a banner, and fills its bar on a
/// fixed clock (half the bar a second) while the game scene loads in the background; when the
/// bar is full it holds "100%" for half a second and lets the game scene in. It never waits for
/// the SDK's start-up.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The bar; its fill starts where the scene set it.</summary>
    public ImageView? loadingImage;

    /// <summary>The percentage.</summary>
    public TextLabel? loadingText;

    /// <summary>The build index of the scene the bar leads to.</summary>
    public const int NextScene = 1;

    protected override void OnCreate() => SDKConfig.AddEditorComponent = false;

    protected override void OnFirstFrame()
    {
        OVSDKManager.Instance.Init();
        OVSDKManager.Instance.ShowBanner(new Rect(0, 0, 0, 0));
        // The SDK records no ad events of its own: the game reports what it asks for.
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.banner, "");
        StartRoutine(StartLoadingAnimation());
    }

    public IEnumerator StartLoadingAnimation()
    {
        var load = Scenes.LoadInBackground(NextScene);
        load.AllowActivation = false;
        yield return null;
        while (true)
        {
            var fill = Math.Min(1f, Fill + Clock.DeltaTime * 0.5f);
            Fill = fill;
            SetText((int)(fill * 100) + "%");
            if (fill >= 1f)
                break;
            yield return null;
        }
        SetText("100%");
        yield return new WaitSeconds(0.5f);
        load.AllowActivation = true;
        Owner.SetActive(false);
    }

    private float Fill
    {
        get => loadingImage?.FillAmount ?? _fill;
        set
        {
            _fill = value;
            if (loadingImage != null)
                loadingImage.FillAmount = value;
        }
    }

    // Without a bar in the scene the clock still runs on this value.
    private float _fill;

    private void SetText(string text)
    {
        if (loadingText != null)
            loadingText.Text = text;
    }
}
