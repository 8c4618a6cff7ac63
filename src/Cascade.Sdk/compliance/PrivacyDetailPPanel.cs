using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The privacy policy viewer: the text from the makers' data server (or the game's own address,
/// <see cref="SDKConfig.CustomPrivacy"/>) in a scrolling document. Without an answer it keeps the
/// template's own text; closed early, its request or delayed call is cancelled.
/// </summary>
public class PrivacyDetailPPanel : Dialog
{
    /// <summary>The landscape privacy policy viewer's template path.</summary>
    public const string LandscapePath = "SDKPrefabs/Privacy/PrivacyDetailLSPanel";
    /// <summary>The portrait privacy policy viewer's template path.</summary>
    public const string PortraitPath = "SDKPrefabs/Privacy/PrivacyDetailPPanel";

    /// <summary>Seconds between the text's arrival and the content's fit to it.</summary>
    public const float FitDelay = 0.1f;

    /// <summary>The back button.</summary>
    protected Button? _okBtn;
    /// <summary>The document's scroll view.</summary>
    protected ScrollView? _scrollRect;
    /// <summary>The document's label.</summary>
    protected TextLabel? _contentText;
    /// <summary>The running request or delayed call.</summary>
    protected StepRoutine? _routine;

    /// <summary>The viewer's template: <see cref="SDKConfig.PrivacyDetailPanel"/>, else by orientation.</summary>
    public static string Path() => OVSDKManager.ScreenPath(SDKConfig.PrivacyDetailPanel, LandscapePath, PortraitPath);

    /// <summary>The makers' privacy policy for <see cref="SDKConfig.CompanyName"/>, in the player's language.</summary>
    public static string PolicyAddress() => ComplianceScreens.CompanyAssets() + "privacypolicy.txt" + ComplianceScreens.LanguageQuery();

    /// <summary>Finds its parts in the template and binds the back button.</summary>
    protected override void OnCreate()
    {
        _okBtn = GetCompoentWithPath<Button>("OKBtn");
        _scrollRect = GetCompoentWithPath<ScrollView>("ScrollView");
        if (_scrollRect?.Content != null)
            _contentText = GetCompoentWithParent<TextLabel>(_scrollRect.Content.Transform, "ContentText");
        _okBtn?.OnClick.Add(OnOKBtnClick);
    }

    /// <summary>Shows the loading text and fetches the policy.</summary>
    public override void Init(object? param)
    {
        base.Init(param);
        if (_contentText != null && _contentText.Text.Length == 0)
            ComplianceScreens.ShowText(_contentText, LanguageManager.Instance.GetText(ComplianceTexts.DocumentLoading));
        SetData(string.IsNullOrEmpty(SDKConfig.CustomPrivacy) ? PolicyAddress() : SDKConfig.CustomPrivacy);
    }

    /// <summary>Shows the text at another address, as <see cref="SetData"/>.</summary>
    public void LoadCustom(string url) => SetData(url);

    /// <summary>Fetches the text at <paramref name="url"/> (one attempt) and shows it, dropping any earlier fetch.</summary>
    public void SetData(string url)
    {
        RoutineManager.Instance.Stop(_routine);
        _routine = HttpManager.Instance.Get(url, OnText, null, null, 1);
    }

    private void OnText(string text)
    {
        if (_contentText == null)
            return;
        ComplianceScreens.ShowText(_contentText, text);
        _routine = RoutineManager.Instance.Delay(FitDelay, () => ComplianceScreens.FitContent(_scrollRect, _contentText));
    }

    /// <summary>Back: closes the viewer.</summary>
    public void OnOKBtnClick() => Close(true);

    /// <summary>Stops the pending fit.</summary>
    protected override void OnDestroyed()
    {
        RoutineManager.Instance.Stop(_routine);
        _routine = null;
    }
}
