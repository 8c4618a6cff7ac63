using System.Reflection;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Answers the resource paths of the SDK's own screens: the consent, real-name and age templates
/// under "SDKPrefabs/" in both orientations, the editor's banner, the age notices
/// "SDKLanguage/Age_…" and the badges "SDKTextures/Language/…/ageN". They are made when first
/// loaded; anything a game registers under the same path wins.
/// </summary>
public static class ComplianceResources
{
    /// <summary>The age badge for a game screen (an element to put under a canvas).</summary>
    public const string AgeWidgetPath = "SDKPrefabs/Age/AgeWidget";

    /// <summary>The editor's simulated banner.</summary>
    public const string BannerImagePath = "SDKPrefabs/BannerImage";

    private const string BadgePrefix = "SDKTextures/Language/";

    private static readonly Dictionary<string, Func<ObjectTemplate>> Templates = new(StringComparer.Ordinal)
    {
        [OVSDKManager.PrivacyLandscapePath] = () => ComplianceTemplates.Privacy(landscape: true),
        [OVSDKManager.PrivacyPortraitPath] = () => ComplianceTemplates.Privacy(landscape: false),
        [OVSDKManager.PrivacyConfirmLandscapePath] = () => ComplianceTemplates.PrivacyConfirm(landscape: true),
        [OVSDKManager.PrivacyConfirmPortraitPath] = () => ComplianceTemplates.PrivacyConfirm(landscape: false),
        [PrivacyDetailPPanel.LandscapePath] = () => ComplianceTemplates.PrivacyDetail(landscape: true),
        [PrivacyDetailPPanel.PortraitPath] = () => ComplianceTemplates.PrivacyDetail(landscape: false),
        [TermsDetailPanel.LandscapePath] = () => ComplianceTemplates.TermsDetail(landscape: true),
        [TermsDetailPanel.PortraitPath] = () => ComplianceTemplates.TermsDetail(landscape: false),
        [OVSDKManager.RealNameLandscapePath] = () => ComplianceTemplates.RealName(landscape: true),
        [OVSDKManager.RealNamePortraitPath] = () => ComplianceTemplates.RealName(landscape: false),
        [AgePanel.LandscapePath] = () => ComplianceTemplates.Age(landscape: true),
        [AgePanel.PortraitPath] = () => ComplianceTemplates.Age(landscape: false),
        [AgeWidgetPath] = ComplianceTemplates.AgeBadge,
        [BannerImagePath] = ComplianceTemplates.EditorBanner,
    };

    /// <summary>The template paths answered here.</summary>
    public static IReadOnlyCollection<string> TemplatePaths => Templates.Keys;

    /// <summary>Makes the paths loadable in the running engine; more calls for the same engine (or with none running) do nothing.</summary>
    public static void Register() => FrameworkResources.AddProviderOnce("sdk compliance", Provide);

    private static object? Provide(string path)
    {
        if (Templates.TryGetValue(path, out var build))
            return build();
        if (path.StartsWith(AgePanel.NoticePath, StringComparison.Ordinal))
            return FrameworkResources.EmbeddedText(Assembly.GetExecutingAssembly(), "compliance.Age_" + path[AgePanel.NoticePath.Length..] + ".txt", path);
        if (path.StartsWith(BadgePrefix, StringComparison.Ordinal))
        {
            // "SDKTextures/Language/{language}/age{rating}": the same badge in every language.
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (name.StartsWith("age", StringComparison.Ordinal) && int.TryParse(name.AsSpan(3), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rating)
                && Array.IndexOf(AgeBadgeArt.Ratings, rating) >= 0)
                return AgeBadgeArt.Draw(rating);
        }
        return null;
    }
}
