using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>What the consent, real-name and age screens share: opening one, the stored answers, the documents' addresses, fitting a document.</summary>
public static class ComplianceScreens
{
    /// <summary>Space under a document's text, canvas units.</summary>
    public const float DocumentMargin = 20f;

    /// <summary>Opens a screen over whatever is shown, behind a blocking mask, with no close callback.</summary>
    public static Dialog? Open(string path)
    {
        ComplianceResources.Register();
        return DialogManager.Instance.Create(path, null);
    }

    /// <summary>The player has accepted the privacy policy and the user agreement.</summary>
    public static void StoreAgreement() => StoragerManager.Instance.SetInt(StoragerManager.Instance.ov_isPrivacy, 1);

    /// <summary>The player's real name has been verified.</summary>
    public static void StoreVerified() => StoragerManager.Instance.SetInt(StoragerManager.Instance.ov_isVerified, 1);

    /// <summary>The folder of the company's documents on the makers' data server.</summary>
    public static string CompanyAssets() => FrameworkConfig.DataUrl + "comm/company/" + SDKConfig.CompanyName + "/app/src/main/assets/";

    /// <summary>
    /// What a document's address adds to ask for the player's language: nothing in Chinese (the
    /// documents' own language), "?lang=en" in English. A data server without English documents
    /// ignores it and answers the Chinese ones.
    /// </summary>
    public static string LanguageQuery() =>
        LanguageManager.Instance.CurLanguage == DeviceLanguage.ChineseSimplified ? "" : "?lang=en";

    /// <summary>Puts <paramref name="text"/> into a document's label and makes the label as tall as the text.</summary>
    public static void ShowText(TextLabel label, string text)
    {
        label.Text = text;
        label.Owner.GetComponent<LayoutRect>()?.SetHeight(label.PreferredHeight);
    }

    /// <summary>Makes the scroll content as tall as its label and the margin, keeping its width, and shows its top.</summary>
    public static void FitContent(ScrollView? scroll, TextLabel? label)
    {
        if (scroll?.Content is not { } content || label == null || !label.IsAlive())
            return;
        var labelRect = label.Owner.GetComponent<LayoutRect>();
        float height = labelRect != null ? labelRect.Size.Y : label.PreferredHeight;
        content.SetHeight(height + DocumentMargin);
        scroll.VerticalNormalizedPosition = 1f;
    }
}
