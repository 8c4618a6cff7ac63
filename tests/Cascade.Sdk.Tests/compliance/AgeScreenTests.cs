/*
 * Checks that the age badge and its notice follow the rating in the online data. Badge prepares a
 * platform, gives it login data, registers the compliance resources and then instantiates the
 * widget on a canvas. The tests compare the picture's texture name, change the data under a living
 * widget, and tap it to open the notice. The last test reads the shipped notice texts directly,
 * without a widget.
 */
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The age badge follows the online rating; tapped it opens the notice for that rating.</summary>
public sealed class AgeScreenTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private OVSDKBase _platform = null!;

    public void Dispose() => _sdk.Dispose();

    private static LoginData Rated(int ageAppropriate) => new() { gameConfig = new GameConfig { AgeAppropriate = ageAppropriate } };

    /// <summary>The badge on a canvas of a game screen, with the platform holding <paramref name="data"/>.</summary>
    private AgeWidget Badge(LoginData? data)
    {
        _platform = _sdk.AddPlatform<OVSDKBase>();
        // The platform and its data are in place before the widget is created, so its first frames
        // already find the rating.
        OVSDKManager.Instance._SDK = _platform;
        _platform.SetLoginData(data);
        ComplianceResources.Register();
        var canvas = new ScreenKit(ScreenKit.PortraitReference).Canvas("GameScreen");
        var badge = SceneObject.Instantiate(ResourceRegistry.Load<ObjectTemplate>(ComplianceResources.AgeWidgetPath)!, canvas.Transform);
        _sdk.Host.RunFrames(2);
        return badge.GetComponent<AgeWidget>()!;
    }

    /// <summary>
    /// Rating 0 hides the badge altogether. The value -1 matches none of the ratings 1 to 3 and
    /// must show 16.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "age8")]
    [InlineData(2, "age12")]
    [InlineData(3, "age16")]
    [InlineData(-1, "age16")]
    public void The_badge_shows_the_configured_rating(int ageAppropriate, string? picture)
    {
        var widget = Badge(Rated(ageAppropriate));
        Assert.Equal(picture != null, widget._ageImage!.Owner.ActiveSelf);
        if (picture != null)
            Assert.Equal(picture, widget._ageImage.Sprite!.Texture.Name);
    }

    [Fact]
    public void New_online_data_change_the_badge_and_a_rating_without_picture_keeps_the_last_one()
    {
        var widget = Badge(Rated(2));
        Assert.Equal("age12", widget._ageImage!.Sprite!.Texture.Name);

        var data = Rated(3);
        _platform.SetLoginData(data);
        // The test raises the event itself after storing the data, because the widget is expected
        // to refresh on the event.
        SDKEvent.GetOnlineDataSuc.Raise(data);
        Assert.Equal("age16", widget._ageImage.Sprite!.Texture.Name);

        using var log = Log.Capture();
        // No picture exists for 9: the badge keeps 16 and says why.
        OVSDKManager.Instance._SDK = _sdk.AddPlatform<NineRating>();
        widget.SetData();
        Assert.Equal("age16", widget._ageImage.Sprite!.Texture.Name);
        Assert.Contains("OVSDK.AgeWidget.SetData.fail: sp == null age = 9", log.Texts);
    }

    /// <summary>
    /// Overrides GetAge directly, since 9 has to reach the widget as a final age and not as a
    /// configured rating.
    /// </summary>
    private sealed class NineRating : OVSDKBase
    {
        public override int GetAge() => 9;
    }

    [Fact]
    public void Tapping_the_badge_opens_the_notice_with_the_rating_everywhere_and_only_once()
    {
        var widget = Badge(Rated(3));
        // The marker appears twice so that replacing just the first one would fail. The path ends
        // in the current language, which is how the panel finds its notice.
        ResourceRegistry.Register(AgePanel.NoticePath + LanguageManager.Instance.CurLanguage,
            new TextAsset("notice", "From ##AGE##. Only for ##AGE## and over."));
        using var log = Log.Capture();

        _sdk.Host.Tap(widget.Owner.GetComponent<LayoutRect>()!.GetScreenRect().Center);
        var notice = ScreenSteps.Shown(_sdk, AgePanel.LandscapePath);
        var label = notice.Transform.Find("ScrollView/Viewport/Content/ContentText")!.Owner.GetComponent<TextLabel>()!;
        Assert.Equal("From 16. Only for 16 and over.", label.Text);
        var content = notice.GetCompoentWithPath<ScrollView>("ScrollView")!.Content!;
        // The content must be as tall as its text plus the margin, or the end of the notice could
        // not be scrolled into view. The comparison is rounded to one decimal place.
        Assert.Equal(label.PreferredHeight + ComplianceScreens.DocumentMargin, content.Size.Y, 1);

        // Calls the click handler directly while the notice is open; the second opening is refused
        // and logged.
        widget.OnAgeBtnClick();
        Assert.Single(log.Texts, t => t == "Dialog already exists，path:" + AgePanel.LandscapePath);

        ScreenSteps.Tap(_sdk, notice, "CloseBtn");
        ScreenSteps.Gone(_sdk, AgePanel.LandscapePath);
    }

    [Theory]
    [InlineData("ChineseSimplified", "本游戏适合16周岁及以上的用户")]
    [InlineData("English", "This game is for players aged 16 and over")]
    public void The_shipped_notices_name_the_rating(string language, string heading)
    {
        _sdk.AddPlatform<OVSDKBase>();
        ComplianceResources.Register();
        var text = ResourceRegistry.Load<TextAsset>(AgePanel.NoticePath + language)!.Text;
        Assert.Contains(heading, text.Replace(AgePanel.AgeMarker, "16", StringComparison.Ordinal));
        // Split returns one piece more than there are markers, so more than two pieces means at
        // least two mentions.
        Assert.True(text.Split(AgePanel.AgeMarker).Length > 2, "the rating is named more than once");
    }
}
