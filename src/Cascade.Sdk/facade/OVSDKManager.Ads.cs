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
        if (!IntersAllowed("ShowInters"))
            return;
        Count(Storage.intersTime);
        _SDK!.ShowInters(complate, scene);
    }

    /// <summary>An interstitial when the player pauses at <paramref name="level"/>; the switches and lines of <see cref="ShowInters"/>, not counted.</summary>
    public void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowIntersByPause"))
            return;
        _SDK!.ShowIntersByPause(level, complate, scene);
    }

    /// <summary>An interstitial at the end of <paramref name="level"/>; the switches and lines of <see cref="ShowInters"/>, not counted.</summary>
    public void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowIntersByFinish"))
            return;
        _SDK!.ShowIntersByFinish(level, complate, scene);
    }

    /// <summary>An interstitial anywhere else; refused by the "other" switch it answers false.</summary>
    public void ShowInsterByOther(int level, Action<bool>? complate, string scene)
    {
        if (!IntersAllowed("ShowInsterByOther"))
            return;
        if (!_SDK!.IsOpneOtherInters())
        {
            Log("ShowInsterByOther fail, IsOpneOtherInters = false");
            complate?.Invoke(false);
            return;
        }
        _SDK.ShowInsterByOther(level, complate, scene);
    }

    /// <summary>A reward video with no placement name; see <see cref="ShowReward(string, Action?, Action?)"/>.</summary>
    public void ShowReward(Action? suc, Action? fail) => ShowReward("", suc, fail);

    /// <summary>
    /// A reward video: free rewards succeed at once; otherwise the loading indicator shows (at most
    /// 7 s) until the platform answers, and a failure shows "视频播放失败" for 1.6 s.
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
            RewardFailed(fail);
            return;
        }
        Count(Storage.rewardTime);
        _SDK.ShowReward(scene, () =>
        {
            HideLoading();
            suc?.Invoke();
        }, () => RewardFailed(fail));
    }

    private void RewardFailed(Action? fail)
    {
        ShowAlert("视频播放失败", 1.6f);
        HideLoading();
        fail?.Invoke();
    }

    private bool BannerAllowed(string request)
    {
        if (!SDKConfig.EnableBanner)
        {
            Log(request + " fail, SDKConfig.EnableBanner = false");
            return false;
        }
        if (!PlatformReady(request))
            return false;
        if (!_SDK!.IsOpenBanner())
        {
            Log(request + " fail, IsOpenBanner = false");
            return false;
        }
        return true;
    }

    private bool IntersAllowed(string request)
    {
        if (!SDKConfig.EnableInterAd)
        {
            Log(request + " fail, SDKConfig.EnableInterAd = false");
            return false;
        }
        if (!PlatformReady(request))
            return false;
        if (!_SDK!.IsOpneInters())
        {
            Log(request + " fail, IsOpneInters = false");
            return false;
        }
        return true;
    }

    /// <summary>A request before <see cref="Init"/> has nowhere to go: one line, nothing else.</summary>
    private bool PlatformReady(string request)
    {
        if (_SDK.IsAlive())
            return true;
        Log(request + " fail, the SDK is not started");
        return false;
    }

    private static void Count(string key) => Storage.SetInt(key, Storage.GetInt(key) + 1);
}
