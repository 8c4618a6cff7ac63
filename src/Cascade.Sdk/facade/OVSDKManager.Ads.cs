using Cascade.Engine;

namespace Cascade.Sdk;

public sealed partial class OVSDKManager
{
    /// <summary>
    /// Asks for the banner when the build switch and the platform's online switch allow it
    /// (each refusal is one line); a banner that passes is counted.
    /// </summary>
    /// <remarks>
    /// Refusals log "ShowBanner fail, SDKConfig.EnableBanner = false", "ShowBanner fail, IsOpenBanner = false"
    /// or, before <see cref="Init"/>, "ShowBanner fail, the SDK is not started". The rectangle is the
    /// platform's to use; an empty one lets the host place the banner.
    /// </remarks>
    public void ShowBanner(Rect rect)
    {
        if (!BannerAllowed("ShowBanner"))
            return;
        Count(Storage.bannerTime);
        _showBanner++;
        _SDK!.ShowBanner(rect);
    }

    /// <summary>Hides the banner; refused (one line, the count kept) by the same switches as <see cref="ShowBanner"/>.</summary>
    public void HideBanner()
    {
        if (!BannerAllowed("HideBanner"))
            return;
        _showBanner = 0;
        _SDK!.HideBanner();
    }

    /// <summary>Whether a banner request went to the platform since the last hide.</summary>
    public bool IsShowBanner() => _showBanner > 0;

    /// <summary>A plain interstitial; one that passes the switches is counted.</summary>
    /// <remarks>
    /// <paramref name="complate"/> hears whether the platform took the ad (Android: true once the host
    /// has it, false when the host call fails). Refused by <see cref="SDKConfig.EnableInterAd"/>
    /// ("ShowInters fail, SDKConfig.EnableInterAd = false"), the online switch ("ShowInters fail,
    /// IsOpneInters = false") or before <see cref="Init"/>: one line, no callback.
    /// </remarks>
    public void ShowInters(Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowInters", scene))
            return;
        Count(Storage.intersTime);
        _SDK!.ShowInters(complate, scene);
    }

    /// <summary>An interstitial when the player pauses at <paramref name="level"/>; the switches and lines of <see cref="ShowInters"/>, not counted.</summary>
    public void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowIntersByPause", scene))
            return;
        _SDK!.ShowIntersByPause(level, complate, scene);
    }

    /// <summary>An interstitial at the end of <paramref name="level"/>; the switches and lines of <see cref="ShowInters"/>, not counted.</summary>
    public void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowIntersByFinish", scene))
            return;
        _SDK!.ShowIntersByFinish(level, complate, scene);
    }

    /// <summary>An interstitial anywhere else; refused by the "other" switch it answers false.</summary>
    public void ShowInsterByOther(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowInsterByOther", scene))
            return;
        if (!_SDK!.IsOpneOtherInters())
        {
            Refused("ShowInsterByOther", scene, "IsOpneOtherInters = false", "the online switch otherspot");
            complate?.Invoke(false);
            return;
        }
        _SDK.ShowInsterByOther(level, complate, scene);
    }

    /// <summary>The SDK text key of the toast of a reward video that failed.</summary>
    public const string VideoFailedText = "sdk_video_failed";

    /// <summary>A reward video with no placement name; see <see cref="ShowReward(string, Action?, Action?)"/>.</summary>
    public void ShowReward(Action? suc, Action? fail) => ShowReward("", suc, fail);

    /// <summary>
    /// A reward video: free rewards succeed at once; otherwise the loading indicator shows (at most
    /// 7 s) until the platform answers, and a failure shows "视频播放失败" (in the player's
    /// language: the SDK text <see cref="VideoFailedText"/>) for 1.6 s.
    /// </summary>
    /// <remarks>
    /// <paramref name="suc"/> runs when the video was watched to the end, <paramref name="fail"/> when
    /// it was not or could not be shown (before <see cref="Init"/>: "ShowReward fail, no platform").
    /// <see cref="SDKEvent.RewardClose"/> follows the platform's answer. Every request sets
    /// <see cref="StartShowRewardAdTime"/>; one that reaches the platform is counted in
    /// "ov_show_reward_times". No ad request records an analytics event: the game sends its ad
    /// records itself (<see cref="DataAnalytics.SendAdEvent"/>).
    /// </remarks>
    public void ShowReward(string scene, Action? suc, Action? fail)
    {
        if (SDKConfig.IsFreeReward)
        {
            SDKTrace.Add(SDKTraceKind.Ad, AdWhat("ShowReward", scene), "earned at once", "SDKConfig.IsFreeReward = true");
            suc?.Invoke();
            SDKEvent.RewardClose.Raise(true);
            return;
        }
        ShowLoading(7.0f);
        StartShowRewardAdTime = DateTime.Now;
        if (_SDK == null)
        {
            // Nothing to play the video: as a platform that cannot show one, and not counted.
            Log("ShowReward fail, no platform");
            SDKTrace.Add(SDKTraceKind.Ad, AdWhat("ShowReward", scene), "refused", "no platform: the SDK is not started");
            RewardFailed(fail);
            return;
        }
        Count(Storage.rewardTime);
        SDKTrace.Add(SDKTraceKind.Ad, AdWhat("ShowReward", scene), "passed to the platform", "reward videos pass no switch");
        _SDK.ShowReward(scene, () =>
        {
            SDKTrace.Add(SDKTraceKind.Ad, AdWhat("ShowReward", scene), "earned", "the video was watched to the end");
            HideLoading();
            suc?.Invoke();
        }, () =>
        {
            SDKTrace.Add(SDKTraceKind.Ad, AdWhat("ShowReward", scene), "not earned", "the platform could not show it or it was closed early");
            RewardFailed(fail);
        });
    }

    private void RewardFailed(Action? fail)
    {
        ShowAlert(Cascade.Framework.LanguageManager.Instance.GetText(VideoFailedText), 1.6f);
        HideLoading();
        fail?.Invoke();
    }

    private bool BannerAllowed(string request)
    {
        if (!SDKConfig.EnableBanner)
            return Refused(request, "", "SDKConfig.EnableBanner = false");
        if (!PlatformReady(request, ""))
            return false;
        if (!_SDK!.IsOpenBanner())
            return Refused(request, "", "IsOpenBanner = false", "the online switch ad_offer");
        return Passed(request, "", "SDKConfig.EnableBanner and the online switch ad_offer are on");
    }

    private bool IntersAllowed(string request, string scene)
    {
        if (!SDKConfig.EnableInterAd)
            return Refused(request, scene, "SDKConfig.EnableInterAd = false");
        if (!PlatformReady(request, scene))
            return false;
        if (!_SDK!.IsOpneInters())
            return Refused(request, scene, "IsOpneInters = false", "the online switch ad_icon");
        return Passed(request, scene, "SDKConfig.EnableInterAd and the online switch ad_icon are on");
    }

    /// <summary>A request before <see cref="Init"/> has nowhere to go: one line, nothing else.</summary>
    private bool PlatformReady(string request, string scene)
    {
        if (_SDK.IsAlive())
            return true;
        return Refused(request, scene, "the SDK is not started");
    }

    /// <summary>A refusal: its one log line, and the trace entry naming the switch or rule.</summary>
    private static bool Refused(string request, string scene, string line, string? rule = null)
    {
        Log(request + " fail, " + line);
        SDKTrace.Add(SDKTraceKind.Ad, AdWhat(request, scene), "refused", rule == null ? line : $"{rule}: {line}");
        return false;
    }

    private static bool Passed(string request, string scene, string why)
    {
        SDKTrace.Add(SDKTraceKind.Ad, AdWhat(request, scene), "passed to the platform", why);
        return true;
    }

    private static string AdWhat(string request, string scene) => scene.Length == 0 ? request : $"{request} '{scene}'";

    private static void Count(string key) => Storage.SetInt(key, Storage.GetInt(key) + 1);
}
