using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The calls into the iOS host. Here each logs on the framework channel and answers what a host
/// without ads, identifiers or album would: these are the points where a real host bridge is
/// attached. <see cref="OnlineData"/> is that point for the start-up data.
/// </summary>
#pragma warning disable IDE1006 // the system's own name
public sealed class iOSUtil
#pragma warning restore IDE1006
{
    private static iOSUtil? _instance;

    /// <summary>The single instance, made at first use.</summary>
    public static iOSUtil Instance => _instance ??= new iOSUtil();

    /// <summary>Success callback of the latest picture save.</summary>
    public Action? SaveImageToAlbumSuc;
    /// <summary>Failure callback of the latest picture save.</summary>
    public Action<string>? SaveImageToAlbumFail;

    /// <summary>A host bridge's source of the start-up data (a login data JSON text); none answers empty.</summary>
    public Func<string>? OnlineData;

    /// <summary>Logs; no banner here.</summary>
    public void ShowBanner() => Log("iOSUtil.ShowBanner");
    /// <summary>Logs.</summary>
    public void HideBanner() => Log("iOSUtil.HideBanner");
    /// <summary>Logs; no interstitial here.</summary>
    public void ShowInters(Action<bool>? complate, string scene) => Log("iOSUtil.ShowInters");
    /// <summary>Logs; no interstitial here.</summary>
    public void ShowIntersByFinish(int level, Action<bool>? complate, string scene) => Log("iOSUtil.ShowIntersByFinish");

    /// <summary>Logs and answers false.</summary>
    public void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        Log("iOSUtil.ShowIntersByPause");
        complate?.Invoke(false);
    }

    /// <summary>Logs and fails the reward.</summary>
    public void ShowReward(string scene, Action? suc, Action? fail)
    {
        Log("iOSUtil.ShowReward");
        OV.SDK?.RewardAdFail?.Invoke();
    }

    /// <summary>Logs; false.</summary>
    public bool IsLoadReward()
    {
        Log("iOSUtil.IsLoadReward");
        return false;
    }

    /// <summary>Logs; the start-up data from <see cref="OnlineData"/>, or empty.</summary>
    public string GetOnLineData()
    {
        Log("iOSUtil.GetOnLineData");
        return OnlineData?.Invoke() ?? "";
    }

    /// <summary>Logs; empty.</summary>
    public string GetUUID()
    {
        Log("iOSUtil.GetUUID");
        return "";
    }

    /// <summary>Logs; empty.</summary>
    public string GetHeader()
    {
        Log("iOSUtil.GetHeader");
        return "";
    }

    /// <summary>Logs.</summary>
    public void ShowRate() => Log("iOSUtil.showRate");
    /// <summary>Logs.</summary>
    public void VibrateShort() => Log("iOSUtil.VibrateShort");
    /// <summary>Logs.</summary>
    public void VibrateLong() => Log("iOSUtil.VibrateLong");

    /// <summary>Keeps the callbacks of this save, then fails it: this host has no album.</summary>
    public void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        Log("iOSUtil.SaveImageToAlbum");
        SaveImageToAlbumSuc = suc;
        SaveImageToAlbumFail = fail;
        fail?.Invoke("iOSUtil.SaveImageToAlbum.fail");
    }

    // The log line is the one the iOS build writes for this call.
    /// <summary>Logs (the host's level report).</summary>
    public void JniLevel(string param) => Log("iOSUtil.VibrateLong");

    /// <summary>Logs (the host's purchase tracking).</summary>
    public void AdTrackBuyPust(Dictionary<string, string>? dict) => Log("iOSUtil.AdTrackBuyPust");

    internal static void Reset() => _instance = null;

    private static void Log(string message) => Utility.Debug.LogFM(message);
}
