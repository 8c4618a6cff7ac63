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
    /// <summary>The landscape notice's template path.</summary>
    public const string LandscapePath = "SDKPrefabs/Age/AgeLSPanel";
    /// <summary>The portrait notice's template path.</summary>
    public const string PortraitPath = "SDKPrefabs/Age/AgePPanel";
    /// <summary>Path prefix of the notice texts; the language name follows.</summary>
    public const string NoticePath = "SDKLanguage/Age_";
    /// <summary>Where the notice's text takes the rating.</summary>
    public const string AgeMarker = "##AGE##";

    /// <summary>The rating assumed when no platform answers: the strictest.</summary>
    public const int UnknownRating = 16;

    /// <summary>The close button.</summary>
    protected Button? _closeBtn;
    /// <summary>The document's scroll view.</summary>
    protected ScrollView? _scrollRect;
    /// <summary>The document's label.</summary>
    protected TextLabel? _contentText;
    private StepRoutine? _fit;

    /// <summary>The notice's template: <see cref="SDKConfig.AgePanel"/>, else by orientation.</summary>
    public static string Path() => OVSDKManager.ScreenPath(SDKConfig.AgePanel, LandscapePath, PortraitPath);

    /// <summary>Finds its parts in the template and binds the close button.</summary>
    protected override void OnCreate()
    {
        _closeBtn = GetCompoentWithPath<Button>("CloseBtn");
        _scrollRect = GetCompoentWithPath<ScrollView>("ScrollView");
        if (_scrollRect?.Content != null)
            _contentText = GetCompoentWithParent<TextLabel>(_scrollRect.Content.Transform, "ContentText");
        _closeBtn?.OnClick.Add(OnCloseBtnClick);
    }

    /// <summary>Shows a "no notice" text until the notice is filled.</summary>
    public override void Init(object? param)
    {
        base.Init(param);
        if (_contentText != null && _contentText.Text.Length == 0)
            ComplianceScreens.ShowText(_contentText, LanguageManager.Instance.GetText(ComplianceTexts.AgeMissing));
    }

    /// <summary>Fills the notice.</summary>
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

    /// <summary>Stops the pending fit.</summary>
    protected override void OnDestroyed() => RoutineManager.Instance.Stop(_fit);
}
