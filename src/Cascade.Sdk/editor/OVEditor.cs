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
    /// <summary>The message box's text for a plain interstitial.</summary>
    public const string IntersText = "show inters ad";
    /// <summary>The message box's text for an end-of-level interstitial.</summary>
    public const string IntersByFinishText = "Show Inters By Finish";
    /// <summary>The message box's text for a pause interstitial.</summary>
    public const string IntersByPauseText = "Show Inters By Pause";
    /// <summary>The message box's text for a reward video (OK earns it, Cancel does not).</summary>
    public const string RewardText = "show reward ad";
    /// <summary>Invited players the editor makes up.</summary>
    public const int InviteCount = 5;

    /// <summary>The simulated banner, made on the first <see cref="ShowBanner"/> and kept.</summary>
    protected SceneObject? _bannerGo;

    /// <summary><see cref="OVEditorConfig.OpenId"/>: one fixed id for every install.</summary>
    public override string GetOpenId() => OVEditorConfig.OpenId;

    /// <summary>Not once agreed; otherwise <see cref="OVEditorConfig.IsPrivacy"/>.</summary>
    public override bool IsPrivacy() =>
        StoragerManager.Instance.GetInt(StoragerManager.Instance.ov_isPrivacy) != 1 && OVEditorConfig.IsPrivacy;

    /// <summary><see cref="OVEditorConfig.IsArchive"/>.</summary>
    public override bool IsArchive() => OVEditorConfig.IsArchive;

    /// <summary>Only calls <paramref name="suc"/>.</summary>
    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail) => suc?.Invoke();

    /// <summary>A test banner strip on the alert canvas.</summary>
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

    /// <summary>Hides the test banner strip.</summary>
    public override void HideBanner()
    {
        base.HideBanner();
        if (_bannerGo.IsAlive())
            _bannerGo!.SetActive(false);
    }

    /// <summary>The banner object, once made.</summary>
    public SceneObject? BannerObject => _bannerGo.IsAlive() ? _bannerGo : null;

    /// <summary>A message box stands for the interstitial; closing it answers true.</summary>
    public override void ShowInters(Action<bool>? complate, string scene)
    {
        base.ShowInters(complate, scene);
        SimulatedInterstitial(IntersText);
    }

    /// <summary>A message box stands for the end-of-level interstitial.</summary>
    public override void ShowIntersByFinish(int level, Action<bool>? complate, string scene)
    {
        base.ShowIntersByFinish(level, complate, scene);
        SimulatedInterstitial(IntersByFinishText);
    }

    /// <summary>A message box stands for the pause interstitial.</summary>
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

    /// <summary>Logs, and answers true.</summary>
    public override void Share(string location, Action<bool>? cb)
    {
        base.Share(location, cb);
        cb?.Invoke(true);
    }

    /// <summary>Logs, and answers true.</summary>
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

    /// <summary>A test nickname and the test avatar.</summary>
    public override void GetUserInfo(Action<UserInfo>? suc, Action<string>? fail)
    {
        base.GetUserInfo(suc, fail);
        suc?.Invoke(new UserInfo { nickName = "Test NickName", avatarUrl = OVEditorConfig.AvatarUrl });
    }

    /// <summary>Logs a short vibration under the player's switch.</summary>
    public override void VibrateShort()
    {
        base.VibrateShort();
        Log("OVEditor.VibrateShort");
    }

    /// <summary>Logs a long vibration under the player's switch.</summary>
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
