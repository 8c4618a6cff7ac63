/*
 * Checks which template path an SDK screen picks, and that the default paths lead to templates
 * holding the right dialog. The theory feeds rows from `Screens` through `PathOf` and `Configure`,
 * which turn a short key into calls on the matching panel class and `SDKConfig` field. Both
 * settings are static, so `Dispose` restores them after each case; otherwise a configured path
 * would carry over into later tests.
 */
using System.Numerics;
using Cascade.Framework;

namespace Cascade.Sdk.Tests;

/// <summary>Each SDK screen's template: the configured path replaces both; otherwise the reference resolution's orientation decides.</summary>
public sealed class ScreenPathTests : IDisposable
{
    public void Dispose() => Settings.AtStart.Restore();

    /// <summary>
    /// A row holds the key, the landscape path and the portrait path. A new key needs its own arm
    /// in both `PathOf` and `Configure`, because their last branch takes any unknown key as the age
    /// screen.
    /// </summary>
    public static TheoryData<string, string, string> Screens() => new()
    {
        { "detail", PrivacyDetailPPanel.LandscapePath, PrivacyDetailPPanel.PortraitPath },
        { "terms", TermsDetailPanel.LandscapePath, TermsDetailPanel.PortraitPath },
        { "age", AgePanel.LandscapePath, AgePanel.PortraitPath },
    };

    private static string PathOf(string screen) => screen switch
    {
        "detail" => PrivacyDetailPPanel.Path(),
        "terms" => TermsDetailPanel.Path(),
        _ => AgePanel.Path(),
    };

    private static void Configure(string screen, string path)
    {
        if (screen == "detail") SDKConfig.PrivacyDetailPanel = path;
        else if (screen == "terms") SDKConfig.TermsDetailPanel = path;
        else SDKConfig.AgePanel = path;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_configured_path_wins_else_the_orientation(string screen, string landscape, string portrait)
    {
        // The resolution changes between calls on purpose: the path must be worked out anew at
        // each call, so a cached result would fail at the second assertion.
        FrameworkConfig.ReferenceResolution = new Vector2(1920, 1080);
        Assert.Equal(landscape, PathOf(screen));
        FrameworkConfig.ReferenceResolution = new Vector2(1080, 1920);
        Assert.Equal(portrait, PathOf(screen));
        // Square is not wider than high.
        FrameworkConfig.ReferenceResolution = new Vector2(1000, 1000);
        Assert.Equal(portrait, PathOf(screen));
        // The resolution is still 1000 by 1000, which has just given the portrait path, so only
        // the configured value can explain the new result.
        Configure(screen, "Game/MyScreen");
        Assert.Equal("Game/MyScreen", PathOf(screen));
    }

    [Fact]
    public void Every_default_template_is_answered_and_carries_its_screen()
    {
        using var sdk = new SdkFixture();
        // Registration has to come before the loads below, which look the templates up by path.
        ComplianceResources.Register();
        var expected = new Dictionary<string, Type>
        {
            [OVSDKManager.PrivacyLandscapePath] = typeof(PrivacyPanel),
            [OVSDKManager.PrivacyPortraitPath] = typeof(PrivacyPanel),
            [OVSDKManager.PrivacyConfirmLandscapePath] = typeof(PrivacyConfirmPPanel),
            [OVSDKManager.PrivacyConfirmPortraitPath] = typeof(PrivacyConfirmPPanel),
            [PrivacyDetailPPanel.LandscapePath] = typeof(PrivacyDetailPPanel),
            [PrivacyDetailPPanel.PortraitPath] = typeof(PrivacyDetailPPanel),
            [TermsDetailPanel.LandscapePath] = typeof(TermsDetailPanel),
            [TermsDetailPanel.PortraitPath] = typeof(TermsDetailPanel),
            [OVSDKManager.RealNameLandscapePath] = typeof(RealNamePanel),
            [OVSDKManager.RealNamePortraitPath] = typeof(RealNamePanel),
            [AgePanel.LandscapePath] = typeof(AgePanel),
            [AgePanel.PortraitPath] = typeof(AgePanel),
        };
        foreach (var (path, type) in expected)
        {
            var template = Cascade.Engine.ResourceRegistry.Load<Cascade.Engine.ObjectTemplate>(path);
            Assert.True(template != null, "no template at " + path);
            // Compares the exact runtime type of the dialog on the template's root. A subclass, a
            // dialog placed on a child, or no dialog at all would fail.
            Assert.Equal(type, template!.Root.GetComponent<Dialog>()?.GetType());
        }
    }
}
