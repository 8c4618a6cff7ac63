using System.Globalization;
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The platform for working without a host: online data from the makers' server through the
/// base login request; ads simulated with the framework's message boxes and a banner strip;
/// sharing, invitations and the user answer with test data; pictures saved to the data folder.
/// Its identifiers come from <see cref="OVEditorConfig"/>. It never fails by itself.
/// </summary>
public class OVEditor : OVSDKBase
{
    public const string IntersText = "show inters ad";
    public const string IntersByFinishText = "Show Inters By Finish";
    public const string IntersByPauseText = "Show Inters By Pause";
    public const string RewardText = "show reward ad";
    public const int InviteCount = 5;

    /// <summary>The simulated banner, made on the first <see cref="ShowBanner"/> and kept.</summary>
    protected SceneObject? _bannerGo;

    public override string GetOpenId() => OVEditorConfig.OpenId;

    public override bool IsPrivacy() =>
        StoragerManager.Instance.GetInt(StoragerManager.Instance.ov_isPrivacy) != 1 && OVEditorConfig.IsPrivacy;

    public override bool IsArchive() => OVEditorConfig.IsArchive;

    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail) => suc?.Invoke();

    public override void ShowBanner(Rect rect)
    {
        base.ShowBanner(rect);
        if (!_bannerGo.IsAlive())
        {
            ComplianceResources.Register();
            var template = ResourceRegistry.Load<ObjectTemplate>(ComplianceResources.BannerImagePath);
            if (template == null)
            {
                Log("OVEditor.ShowBanner.error no template " + ComplianceResources.BannerImagePath);
                return;
            }
            _bannerGo = SceneObject.Instantiate(template, AlertManager.Instance.AlertCanvas?.Transform);
            _bannerGo.GetComponent<LayoutRect>()?.SetHeight(OVEditorConfig.BannerStyle.Height);
        }
        _bannerGo!.Transform.SetAsLastSibling();
        _bannerGo.SetActive(true);
    }

    public override void HideBanner()
    {
        base.HideBanner();
        if (_bannerGo.IsAlive())
            _bannerGo!.SetActive(false);
    }

    /// <summary>The banner object, once made.</summary>
    public SceneObject? BannerObject => _bannerGo.IsAlive() ? _bannerGo : null;

    public override void ShowInters(Action<bool>? complate, string scene)
    {
        base.ShowInters(complate, scene);
        SimulatedInterstitial(IntersText);
    }

    public override void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByFinish(level, complate, scene);
        SimulatedInterstitial(IntersByFinishText);
    }

    public override void ShowIntersByPause(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByPause(level, complate, scene);
        SimulatedInterstitial(IntersByPauseText);
    }

    private void SimulatedInterstitial(string text) =>
        AlertManager.Instance.AlertOK(text, () =>
        {
            InterstitialCallback?.Invoke(true);
            SDKEvent.IntersClose.Raise();
        });

    /// <summary>A message box stands for the video: OK watched it, Cancel did not.</summary>
    public override void ShowReward(string scene, Action? suc, Action? fail)
    {
        IsRewardSuc = false;
        RewardAdSuc = suc;
        RewardAdFail = fail;
        AlertManager.Instance.AlertOkAndCancel(RewardText, () => FinishReward(true), () => FinishReward(false));
    }

    public override void Share(string location, Action<bool>? cb)
    {
        base.Share(location, cb);
        cb?.Invoke(true);
    }

    public override void Invite(Action<bool>? cb)
    {
        base.Invite(cb);
        cb?.Invoke(true);
    }

    /// <summary>Five invited players, test0 to test4, with the test avatar.</summary>
    public override void QueryInviteData(Action<List<InviteDataList>>? cb)
    {
        base.QueryInviteData(cb);
        var list = new List<InviteDataList>(InviteCount);
        for (int i = 0; i < InviteCount; i++)
            list.Add(new InviteDataList { id = i, nickName = "test" + i, avatar = OVEditorConfig.AvatarUrl });
        cb?.Invoke(list);
    }

    public override void GetUserInfo(Action<UserInfo>? suc, Action<string>? fail)
    {
        base.GetUserInfo(suc, fail);
        suc?.Invoke(new UserInfo { nickName = "Test NickName", avatarUrl = OVEditorConfig.AvatarUrl });
    }

    public override void VibrateShort()
    {
        base.VibrateShort();
        Log("OVEditor.VibrateShort");
    }

    public override void VibrateLong()
    {
        base.VibrateLong();
        Log("OVEditor.VibrateLong");
    }

    /// <summary>Saves the picture as a PNG named by the local time in the file utility's root folder.</summary>
    public override void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        base.SaveImageToAlbum(texture, suc, fail);
        if (texture == null)
        {
            fail?.Invoke("texture is null");
            return;
        }
        var file = OV.File;
        var path = file.GetRootDirectory() + "/test_" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
        try
        {
            file.Save(path, texture.EncodePng());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A picture that could not be written is not reported as saved.
            Log("OVEditor.SaveImageToAlbum.error " + ex.Message);
            fail?.Invoke(ex.Message);
            return;
        }
        suc?.Invoke();
    }
}
