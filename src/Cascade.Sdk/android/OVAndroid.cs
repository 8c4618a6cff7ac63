using Cascade.Engine;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The Android implementation: identifiers from <see cref="AndroidConfig"/> and the host, the
/// online data from the host's login instead of the server, and banners, interstitials, rewards,
/// custom ads and vibration forwarded to the host after the base behaviour.
/// </summary>
public class OVAndroid : OVSDKBase
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        new SceneObject(AndroidReceiver.ObjectName).AddComponent<AndroidReceiver>();
    }

    /// <summary><see cref="AndroidConfig.UMID"/>.</summary>
    public override string GetUMID() => AndroidConfig.UMID;
    /// <summary><see cref="AndroidConfig.GameVersion"/>.</summary>
    public override int GetGameVersion() => AndroidConfig.GameVersion;
    /// <summary>The host's channel (<c>getChannel</c>).</summary>
    public override string GetPlatformString() => AndroidUtil.Instance.GetPlatformString();
    /// <summary><see cref="AndroidConfig.Platform"/>.</summary>
    public override string GetPlatform() => AndroidConfig.Platform;
    /// <summary>The host's identifier of the player (<c>getHeader</c>'s <c>uuid</c>).</summary>
    public override string GetUUID() => AndroidUtil.Instance.GetUUID();
    /// <summary>The host's open id (<c>getValue2("openid")</c>).</summary>
    public override string GetOpenId() => AndroidUtil.Instance.GetOpenId();

    /// <summary>Only with <see cref="AndroidConfig.IsPrivacy"/>, then as the base decides.</summary>
    public override bool IsPrivacy() => AndroidConfig.IsPrivacy && base.IsPrivacy();
    /// <summary>Only with <see cref="AndroidConfig.IsRealName"/>, then as the base decides.</summary>
    public override bool IsRealName() => AndroidConfig.IsRealName && base.IsRealName();

    /// <summary>
    /// The online data from the host's login answer. Unlike the server request it stores no
    /// user tag and reports no completion.
    /// </summary>
    public override void GetOnLineData(Action? suc, Action<string>? fail)
    {
        var s = AndroidUtil.Instance.GetLoginData();
        if (string.IsNullOrEmpty(s))
        {
            fail?.Invoke("AndroidUtil.GetLoginData == null");
            return;
        }
        Log("OVAndroid.GetOnLineData.loginStr" + s);
        try
        {
            var reply = SdkJson.Read<LoginRepon>(s);
            // A success without data would wipe the login data the SDK already had.
            if (reply == null || reply.code != Cascade.Framework.ApiServer.SuccessCode || reply.data == null)
            {
                fail?.Invoke(s);
                return;
            }
            _loginData = reply.data;
            GetOnLineDataSuc(suc, fail);
            SDKEvent.GetOnlineDataSuc.Raise(reply.data);
        }
        catch (Exception ex)
        {
            Log("GetOnLineData" + ex.Message);
            fail?.Invoke(ex.Message);
        }
    }

    /// <inheritdoc/>
    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail)
    {
        base.GetOnLineDataSuc(suc, fail);
        suc?.Invoke();
    }

    /// <summary>The host's banner (<c>callAndroid</c> 2102).</summary>
    public override void ShowBanner(Rect rect)
    {
        base.ShowBanner(rect);
        AndroidUtil.Instance.ShowBanner();
    }

    /// <summary>Hides the host's banner (<c>callAndroid</c> 2103).</summary>
    public override void HideBanner()
    {
        base.HideBanner();
        AndroidUtil.Instance.HideBanner();
    }

    /// <summary>The host's interstitial (<c>showResultAd</c>); true once the host took the call.</summary>
    public override void ShowInters(Action<bool>? complate, string scene)
    {
        base.ShowInters(complate, scene);
        AndroidUtil.Instance.ShowIntersByFinish(0, complate, scene);
    }

    /// <summary>The host's end-of-level interstitial (<c>showResultAd</c>).</summary>
    public override void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByFinish(level, complate, scene);
        AndroidUtil.Instance.ShowIntersByFinish(level, complate, scene);
    }

    /// <summary>The host's pause interstitial (<c>showPauseAd</c>).</summary>
    public override void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByPause(level, complate, scene);
        AndroidUtil.Instance.ShowIntersByPause(level, complate, scene);
    }

    /// <summary>The host's reward video (<c>callPay</c>); the answer comes as message 2200.</summary>
    public override void ShowReward(string scene, Action? suc, Action? fail)
    {
        IsRewardSuc = false;
        RewardAdSuc = suc;
        RewardAdFail = fail;
        AndroidUtil.Instance.ShowReward();
    }

    /// <summary>The host's native ad (<c>showSpotsAd</c>).</summary>
    public override void ShowCustomAd(float sizeX, float sizeY, float posX, float posY)
    {
        base.ShowCustomAd(sizeX, sizeY, posX, posY);
        AndroidUtil.Instance.ShowCustomAd(sizeX, sizeY, posX, posY);
    }

    /// <summary>Takes the host's native ad away (<c>closeSpotsAd</c>).</summary>
    public override void HideCustomAd()
    {
        base.HideCustomAd();
        AndroidUtil.Instance.HideCustomAd();
    }

    /// <summary>50 ms on the host; nothing (but the base's line) while the player has vibration off.</summary>
    public override void VibrateShort()
    {
        base.VibrateShort();
        if (IsOpenVibrate)
            AndroidUtil.Instance.Vibrate(50);
    }

    /// <summary>80 ms on the host; nothing (but the base's line) while the player has vibration off.</summary>
    public override void VibrateLong()
    {
        base.VibrateLong();
        if (IsOpenVibrate)
            AndroidUtil.Instance.Vibrate(80);
    }

    /// <summary>The minimum age of the online <c>isAgeApp</c> code: 1 → 8, 2 → 12, 5 → 7, 100 → 0, anything else (or none) → 16.</summary>
    public override int GetAge() => GetGameConfig()?.isAgeApp switch
    {
        1 => 8,
        2 => 12,
        5 => 7,
        100 => 0,
        _ => 16,
    };

    /// <summary>Saves to the device's album through <see cref="AndroidSaveToAlbum"/>.</summary>
    public override void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        base.SaveImageToAlbum(texture, suc, fail);
        AndroidSaveToAlbum.GetInstance().SaveImageToAlbum(texture, suc, fail);
    }
}
