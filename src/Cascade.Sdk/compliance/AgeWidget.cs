using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The age-rating badge on a game screen: the picture of the online rating (age8, age12, age16
/// in the current language), hidden for rating 0, and tapped it opens the age notice. New online
/// data bring a new badge without reopening anything.
/// </summary>
public class AgeWidget : Component
{
    /// <summary>The badge (set in the template).</summary>
    public ImageView? _ageImage;
    /// <summary>Opens the notice (set in the template).</summary>
    public Button? _ageBtn;

    /// <summary>Finds its parts and follows new online data.</summary>
    protected override void OnCreate()
    {
        _ageBtn?.OnClick.Add(OnAgeBtnClick);
        SDKEvent.GetOnlineDataSuc.Add(OnlineDataSuc);
    }

    /// <summary>Shows the rating.</summary>
    protected override void OnFirstFrame() => SetData();

    /// <summary>Stops following online data.</summary>
    protected override void OnDestroyed() => SDKEvent.GetOnlineDataSuc.Remove(OnlineDataSuc);

    /// <summary>The rating the badge and the notice show: the platform's, or the strictest without one.</summary>
    public static int Rating() => OV.SDK?.GetAge() ?? AgePanel.UnknownRating;

    /// <summary>Shows the badge of the current rating; a rating without a picture keeps the one shown and logs.</summary>
    public void SetData()
    {
        if (_ageImage == null)
            return;
        var rating = Rating();
        if (rating == 0)
        {
            _ageImage.Owner.SetActive(false);
            return;
        }
        var sp = LanguageManager.Instance.GetSprite("age" + rating, true);
        if (sp == null)
        {
            Utility.Debug.LogSDK("AgeWidget.SetData.fail: sp == null age = " + rating);
            return;
        }
        _ageImage.Sprite = sp;
        // A badge hidden for rating 0 comes back when the online data bring a rating.
        _ageImage.Owner.SetActive(true);
    }

    /// <summary>The badge's tap: opens the age notice.</summary>
    public void OnAgeBtnClick() => ComplianceScreens.Open(AgePanel.Path());

    /// <summary>New online data: shows the rating again.</summary>
    public void OnlineDataSuc(LoginData data) => SetData();
}
