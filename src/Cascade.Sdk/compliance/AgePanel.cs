using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The age notice: the text "SDKLanguage/Age_" + the current language with every "##AGE##"
/// replaced by the rating, in a scrolling document. Without a text for the language it keeps
/// the template's own.
/// </summary>
public class AgePanel : Dialog
{
    public const string LandscapePath = "SDKPrefabs/Age/AgeLSPanel";
    public const string PortraitPath = "SDKPrefabs/Age/AgePPanel";
    public const string NoticePath = "SDKLanguage/Age_";
    public const string AgeMarker = "##AGE##";

    /// <summary>The rating assumed when no platform answers: the strictest.</summary>
    public const int UnknownRating = 16;

    protected Button? _closeBtn;
    protected ScrollView? _scrollRect;
    protected TextLabel? _contentText;
    private StepRoutine? _fit;

    /// <summary>The notice's template: <see cref="SDKConfig.AgePanel"/>, else by orientation.</summary>
    public static string Path() => OVSDKManager.ScreenPath(SDKConfig.AgePanel, LandscapePath, PortraitPath);

    protected override void OnCreate()
    {
        _closeBtn = GetCompoentWithPath<Button>("CloseBtn");
        _scrollRect = GetCompoentWithPath<ScrollView>("ScrollView");
        if (_scrollRect?.Content != null)
            _contentText = GetCompoentWithParent<TextLabel>(_scrollRect.Content.Transform, "ContentText");
        _closeBtn?.OnClick.Add(OnCloseBtnClick);
    }

    public override void Init(object? param)
    {
        base.Init(param);
        if (_contentText != null && _contentText.Text.Length == 0)
            ComplianceScreens.ShowText(_contentText, LanguageManager.Instance.GetText(ComplianceTexts.AgeMissing));
    }

    protected override void OnFirstFrame() => SetData();

    /// <summary>Fills the notice for the current language and rating, then fits the document to it.</summary>
    public void SetData()
    {
        var notice = ResourceRegistry.Load<TextAsset>(NoticePath + LanguageManager.Instance.CurLanguage);
        if (notice == null || _contentText == null)
        {
            Utility.Debug.LogSDK("AgePanel.SetData.error no notice " + NoticePath + LanguageManager.Instance.CurLanguage);
            return;
        }
        var rating = AgeWidget.Rating().ToString(System.Globalization.CultureInfo.InvariantCulture);
        ComplianceScreens.ShowText(_contentText, notice.Text.Replace(AgeMarker, rating, StringComparison.Ordinal));
        RoutineManager.Instance.Stop(_fit);
        _fit = RoutineManager.Instance.Delay(PrivacyDetailPPanel.FitDelay, () => ComplianceScreens.FitContent(_scrollRect, _contentText));
    }

    protected override void OnDestroyed() => RoutineManager.Instance.Stop(_fit);
}
