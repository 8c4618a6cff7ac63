using System.Collections;
using Cascade.Engine;
using Cascade.Sdk;

namespace FromTheGuide;

/// <summary>
/// The first scene: starts the SDK and builds the game scene, but shows it only once the SDK's
/// start-up has ended (keyed storage then holds a restored archive), or after 10 s at the most.
/// </summary>
internal sealed class MyLoading : Component
{
    public const float MaxWaitSeconds = 10f;

    protected override void OnFirstFrame()
    {
        OVSDKManager.Instance.Init();
        OVSDKManager.Instance.ShowBanner(new Rect(0, 0, 0, 0));
        OV.Analytics.SendAdEvent(DataAnalytics.AdEventAction.request, DataAnalytics.AdEventType.banner, "");
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        var load = Scenes.LoadInBackground(1);
        load.AllowActivation = false;
        var sdk = OVSDKManager.Instance.WaitForInit(MaxWaitSeconds);
        yield return sdk;
        if (sdk.TimedOut)
            Log.Warning("FromTheGuide: the SDK is still starting: " + OVSDKManager.Instance.InitState);
        load.AllowActivation = true;
        while (!load.IsDone)
            yield return null;
    }
}
