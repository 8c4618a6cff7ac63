using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace Cascade.Gallery;

/// <summary>
/// The SDK's consent, real-name and age screens as the player meets them. Their buttons work:
/// agreeing and verifying store the answer in this data folder as the game would, so the chain
/// of a later game run skips them (the gallery itself always shows them).
/// </summary>
internal static class CompliancePages
{
    public static IEnumerable<GalleryPage> Pages()
    {
        yield return Screen("privacy", "gallery_page_privacy", () => OVSDKManager.ScreenPath(SDKConfig.PrivacyPanel, OVSDKManager.PrivacyLandscapePath, OVSDKManager.PrivacyPortraitPath));
        yield return Screen("privacy-confirm", "gallery_page_privacy_confirm", () => OVSDKManager.ScreenPath(SDKConfig.PrivacyConfirmPanel, OVSDKManager.PrivacyConfirmLandscapePath, OVSDKManager.PrivacyConfirmPortraitPath));
        yield return Screen("privacy-detail", "gallery_page_privacy_detail", PrivacyDetailPPanel.Path);
        yield return Screen("terms-detail", "gallery_page_terms_detail", TermsDetailPanel.Path);
        yield return new GalleryPage("real-name", "gallery_page_real_name", () =>
        {
            EnsurePlatform();
            ComplianceScreens.Open(OVSDKManager.ScreenPath(SDKConfig.RealNamePanel, OVSDKManager.RealNameLandscapePath, OVSDKManager.RealNamePortraitPath));
        });
        yield return new GalleryPage("age", "gallery_page_age", () =>
        {
            EnsurePlatform();
            ComplianceScreens.Open(AgePanel.Path());
        });
        var badge = new PageCanvas();
        yield return new GalleryPage("age-badge", "gallery_page_age_badge", () => badge.Show("AgeBadgePage", BuildBadges), badge.Hide);
    }

    /// <summary>
    /// The gallery runs without the SDK's start-up; the real-name check still names the player as
    /// the game does, and the age pages show the game's own rating, so the page gets the Android
    /// platform (on the simulated host) with the host's login answer, without its chain.
    /// </summary>
    internal static void EnsurePlatform()
    {
        if (OV.SDK.IsAlive())
            return;
        var sdk = (SceneObject.Find(OVSDKManager.SdkObjectName) ?? new SceneObject(OVSDKManager.SdkObjectName)).AddComponent<OVAndroid>();
        sdk.Init();
        OVSDKManager.Instance._SDK = sdk;
        if (sdk.GetGameConfig() == null)
            sdk.GetOnLineData(null, null);
    }

    private static GalleryPage Screen(string id, string titleKey, Func<string> path) =>
        new(id, titleKey, () => ComplianceScreens.Open(path()));

    /// <summary>The game's age badge, as its title card shows it (the rating of the host's login answer); it opens the notice.</summary>
    private static void BuildBadges(ScreenKit kit, SceneObject page)
    {
        EnsurePlatform();
        ComplianceResources.Register();
        var template = ResourceRegistry.Load<ObjectTemplate>(ComplianceResources.AgeWidgetPath);
        var slot = kit.Place(page, "Badge" + AgeWidget.Rating(), new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(200, 240));
        if (template != null)
        {
            var badge = SceneObject.Instantiate(template, slot.Transform);
            Placement.Fill().ApplyTo(badge.GetComponent<LayoutRect>()!);
        }
        var note = kit.Place(page, "Note", new Vector2(0.5f, 0.6f), new Vector2(0, -260), new Vector2(kit.Pick(900f, 1400f), 120));
        kit.Label(note, PageCanvas.Text("gallery_age_badge_note"), 44, PageCanvas.Ink);
    }
}
