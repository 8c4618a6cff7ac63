/*
 * Names the entries the compliance screens look up in the language files; it holds keys, not the
 * words shown. The templates hand most of them to LanguageText or PlaceholderText components, and
 * a dialog can pass one to LanguageManager.GetText. A changed value must be changed in the
 * language files as well, and assemblies that use these constants need a rebuild, because the
 * compiler copies constants into them.
 */
namespace Cascade.Sdk;

/// <summary>The SDK text keys of the consent, real-name and age screens (texts in the SDK's language files).</summary>
public static class ComplianceTexts
{
    public const string PrivacyTitle = "sdk_privacy_title";
    public const string PrivacyMessage = "sdk_privacy_message";
    public const string PrivacyLink = "sdk_privacy_link";
    public const string TermsLink = "sdk_terms_link";
    public const string Agree = "sdk_agree";
    public const string Disagree = "sdk_disagree";
    public const string ConfirmTitle = "sdk_privacy_confirm_title";
    public const string ConfirmMessage = "sdk_privacy_confirm_message";
    public const string ConfirmAgree = "sdk_privacy_confirm_agree";
    public const string ConfirmQuit = "sdk_privacy_confirm_quit";
    public const string PrivacyDocument = "sdk_privacy_document";
    public const string TermsDocument = "sdk_terms_document";
    /// <summary>
    /// Shown by PrivacyDetailPPanel.Init only while the document label is empty; the fetched text
    /// replaces it.
    /// </summary>
    public const string DocumentLoading = "sdk_document_loading";
    public const string DocumentBack = "sdk_document_back";
    public const string RealNameTitle = "sdk_realname_title";
    public const string RealNameMessage = "sdk_realname_message";
    public const string NameCaption = "sdk_realname_name";
    /// <summary>
    /// The hints go to PlaceholderText, the captions to LanguageText.
    /// </summary>
    public const string NameHint = "sdk_realname_name_hint";
    public const string IdCardCaption = "sdk_realname_idcard";
    public const string IdCardHint = "sdk_realname_idcard_hint";
    public const string RealNameConfirm = "sdk_realname_confirm";
    public const string AgeTitle = "sdk_age_title";
    public const string AgeMissing = "sdk_age_missing";
    public const string AgeClose = "sdk_age_close";

    // The real-name screen's toasts.
    public const string NameEmpty = "sdk_name_cant_null";
    /// <summary>
    /// The value is worded differently from the constant, so search the language files by the
    /// value.
    /// </summary>
    public const string IdCardInvalid = "sdk_idcard_cant_null";
    public const string Verified = "sdk_auth_suc";
    public const string UnknownError = "sdk_unknown_error";
}
