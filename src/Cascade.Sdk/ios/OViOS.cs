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

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        if (SceneObject.Find(iOSReceiver.ObjectName) == null)
            new SceneObject(iOSReceiver.ObjectName).AddComponent<iOSReceiver>();
        Utility.Debug.LogFM("OViOS.Init");
    }

    /// <summary><see cref="OViOSConfig.UMID"/>.</summary>
    public override string GetUMID() => OViOSConfig.UMID;
    /// <summary><see cref="OViOSConfig.GameVersion"/>.</summary>
    public override int GetGameVersion() => OViOSConfig.GameVersion;
    /// <summary><see cref="OViOSConfig.PlatformString"/>.</summary>
    public override string GetPlatformString() => OViOSConfig.PlatformString;
    /// <summary><see cref="OViOSConfig.Platform"/>.</summary>
    public override string GetPlatform() => OViOSConfig.Platform;
    /// <summary>The iOS runtime's code.</summary>
    public override int GetRuntimePlatform() => RuntimePlatformIPhone;
    /// <summary>The host's identifier of the player.</summary>
    public override string GetUUID() => iOSUtil.Instance.GetUUID();
    /// <summary><see cref="OViOSConfig.NeedOnlineData"/>.</summary>
    public override bool IsUseOnlineData() => OViOSConfig.NeedOnlineData;
    /// <summary><see cref="OViOSConfig.IsArchieve"/>.</summary>
    public override bool IsArchive() => OViOSConfig.IsArchieve;

    /// <summary>Keeps the callbacks; the host's "SDKInitComplete" answers them.</summary>
    public override void GetOnLineData(Action? suc, Action<string>? fail)
    {
        LoginSuc = suc;
        LoginFail = fail;
    }

    /// <summary>Calls <paramref name="suc"/>.</summary>
    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail)
    {
        base.GetOnLineDataSuc(suc, fail);
        suc?.Invoke();
    }

    /// <summary>Not shown on iOS: answers false.</summary>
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

    /// <summary>False: the host does not say.</summary>
    public override bool IsLoadReward() => false;

    /// <summary>Through the host, under the player's switch.</summary>
    public override void VibrateShort()
    {
        base.VibrateShort();
        iOSUtil.Instance.VibrateShort();
    }

    /// <summary>Through the host, under the player's switch.</summary>
    public override void VibrateLong()
    {
        base.VibrateLong();
        iOSUtil.Instance.VibrateLong();
    }

    /// <summary>Through the host.</summary>
    public override void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        base.SaveImageToAlbum(texture, suc, fail);
        iOSUtil.Instance.SaveImageToAlbum(texture, suc, fail);
    }
}
