namespace Cascade.Sdk;

/// <summary>The SDK text keys of the consent, real-name and age screens (texts in the SDK's language files).</summary>
public static class ComplianceTexts
{
    /// <summary>Key of the privacy screen's title.</summary>
    public const string PrivacyTitle = "sdk_privacy_title";
    /// <summary>Key of the privacy screen's message.</summary>
    public const string PrivacyMessage = "sdk_privacy_message";
    /// <summary>Key of the privacy policy link.</summary>
    public const string PrivacyLink = "sdk_privacy_link";
    /// <summary>Key of the user agreement link.</summary>
    public const string TermsLink = "sdk_terms_link";
    /// <summary>Key of "agree".</summary>
    public const string Agree = "sdk_agree";
    /// <summary>Key of "disagree".</summary>
    public const string Disagree = "sdk_disagree";
    /// <summary>Key of the last-chance screen's title.</summary>
    public const string ConfirmTitle = "sdk_privacy_confirm_title";
    /// <summary>Key of the last-chance screen's message.</summary>
    public const string ConfirmMessage = "sdk_privacy_confirm_message";
    /// <summary>Key of the last-chance screen's agree button.</summary>
    public const string ConfirmAgree = "sdk_privacy_confirm_agree";
    /// <summary>Key of the last-chance screen's quit button.</summary>
    public const string ConfirmQuit = "sdk_privacy_confirm_quit";
    /// <summary>Key of the privacy policy viewer's title.</summary>
    public const string PrivacyDocument = "sdk_privacy_document";
    /// <summary>Key of the user agreement viewer's title.</summary>
    public const string TermsDocument = "sdk_terms_document";
    /// <summary>Key of the viewers' loading text.</summary>
    public const string DocumentLoading = "sdk_document_loading";
    /// <summary>Key of the viewers' back button.</summary>
    public const string DocumentBack = "sdk_document_back";
    /// <summary>Key of the real-name screen's title.</summary>
    public const string RealNameTitle = "sdk_realname_title";
    /// <summary>Key of the real-name screen's message.</summary>
    public const string RealNameMessage = "sdk_realname_message";
    /// <summary>Key of the name field's caption.</summary>
    public const string NameCaption = "sdk_realname_name";
    /// <summary>Key of the name field's hint.</summary>
    public const string NameHint = "sdk_realname_name_hint";
    /// <summary>Key of the identity number field's caption.</summary>
    public const string IdCardCaption = "sdk_realname_idcard";
    /// <summary>Key of the identity number field's hint.</summary>
    public const string IdCardHint = "sdk_realname_idcard_hint";
    /// <summary>Key of the real-name confirm button.</summary>
    public const string RealNameConfirm = "sdk_realname_confirm";
    /// <summary>Key of the age notice's title.</summary>
    public const string AgeTitle = "sdk_age_title";
    /// <summary>Key of the age notice's text when there is none.</summary>
    public const string AgeMissing = "sdk_age_missing";
    /// <summary>Key of the age notice's close button.</summary>
    public const string AgeClose = "sdk_age_close";

    // The real-name screen's toasts.
    /// <summary>Key of the toast for an empty name.</summary>
    public const string NameEmpty = "sdk_name_cant_null";
    /// <summary>Key of the toast for an identity number that cannot be right.</summary>
    public const string IdCardInvalid = "sdk_idcard_cant_null";
    /// <summary>Key of the toast for a passed verification.</summary>
    public const string Verified = "sdk_auth_suc";
    /// <summary>Key of the toast for a failure without a message.</summary>
    public const string UnknownError = "sdk_unknown_error";
}
