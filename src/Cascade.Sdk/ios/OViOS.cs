using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The iOS platform. Its host is reached through <see cref="iOSUtil"/> and answers through
/// <see cref="iOSReceiver"/>; online data arrive only with the host's "SDKInitComplete". Reward
/// videos fail at once and the finish interstitial reports false. Identifiers from
/// <see cref="OViOSConfig"/>.
/// </summary>
public class OViOS : OVSDKBase
{
    /// <summary>The engine's code of the iPhone runtime.</summary>
    public const int RuntimePlatformIPhone = 8;

    public override void Init()
    {
        base.Init();
        if (SceneObject.Find(iOSReceiver.ObjectName) == null)
            new SceneObject(iOSReceiver.ObjectName).AddComponent<iOSReceiver>();
        Utility.Debug.LogFM("OViOS.Init");
    }

    public override string GetUMID() => OViOSConfig.UMID;
    public override int GetGameVersion() => OViOSConfig.GameVersion;
    public override string GetPlatformString() => OViOSConfig.PlatformString;
    public override string GetPlatform() => OViOSConfig.Platform;
    public override int GetRuntimePlatform() => RuntimePlatformIPhone;
    public override string GetUUID() => iOSUtil.Instance.GetUUID();
    public override bool IsUseOnlineData() => OViOSConfig.NeedOnlineData;
    public override bool IsArchive() => OViOSConfig.IsArchieve;

    /// <summary>Keeps the callbacks; the host's "SDKInitComplete" answers them.</summary>
    public override void GetOnLineData(Action? suc, Action<string>? fail)
    {
        LoginSuc = suc;
        LoginFail = fail;
    }

    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail)
    {
        base.GetOnLineDataSuc(suc, fail);
        suc?.Invoke();
    }

    public override void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByFinish(level, complate, scene);
        complate?.Invoke(false);
    }

    /// <summary>No video on this host: the failure callback runs before this returns.</summary>
    public override void ShowReward(string scene, Action? suc, Action? fail)
    {
        IsRewardSuc = false;
        RewardAdSuc = suc;
        RewardAdFail = fail;
        fail?.Invoke();
    }

    public override bool IsLoadReward() => false;

    public override void VibrateShort()
    {
        base.VibrateShort();
        iOSUtil.Instance.VibrateShort();
    }

    public override void VibrateLong()
    {
        base.VibrateLong();
        iOSUtil.Instance.VibrateLong();
    }

    public override void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        base.SaveImageToAlbum(texture, suc, fail);
        iOSUtil.Instance.SaveImageToAlbum(texture, suc, fail);
    }
}
