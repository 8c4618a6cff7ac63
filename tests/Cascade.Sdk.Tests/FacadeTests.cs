/*
 * Checks the answers OV.API gives from build parameters, stored preferences and login data. The
 * build parameters are a JSON text asset in ResourceRegistry, which tests register themselves and
 * Dispose removes; SDKConfig supplies the values when there is none. The new-player test needs a
 * started SDK, so it registers the host script, runs OV.Init and only then overwrites the stored
 * first launch.
 */
using Cascade.Engine;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The facade's smaller answers: build parameters, the new-player rule, levels, pictures.</summary>
public sealed class FacadeTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose()
    {
        // The registry is static, so an asset left behind would decide the answers of later tests;
        // this also runs after tests that registered none.
        ResourceRegistry.Unregister(OVSDKManager.BuildParameterPath);
        _sdk.Dispose();
    }

    /// <summary>
    /// Without parameters the settings decide. With them the settings are ignored: in the last row
    /// the text "1" counts as on, and the missing abroad gives false although the setting is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, true, false)]
    [InlineData("{\"isLog\":1,\"abroad\":1}", false, false, true, true)]
    [InlineData("{\"isLog\":0,\"abroad\":0}", true, true, false, false)]
    [InlineData("{\"isLog\":\"1\"}", false, true, true, false)]
    public void Build_parameters_decide_logging_and_overseas_over_the_settings(string? parameters, bool isLog, bool isAbroad, bool logs, bool abroad)
    {
        SDKConfig.IsLog = isLog;
        SDKConfig.IsAbroad = isAbroad;
        if (parameters != null)
            ResourceRegistry.Register(OVSDKManager.BuildParameterPath, new TextAsset(OVSDKManager.BuildParameterPath, parameters));
        Assert.Equal((logs, abroad), (OV.API.IsLog(), OV.API.IsAbroad()));
    }

    [Fact]
    public void The_facade_hands_out_one_engine_analytics_wrapper()
    {
        Assert.NotNull(OV.Gravity);
        Assert.Same(GravityEngine.Instance, OV.Gravity);
    }

    [Fact]
    public void Build_parameters_that_arrive_later_are_read_then()
    {
        // The missing asset is not remembered as a final answer: the same call returns 42 once the
        // asset is registered.
        Assert.Null(OV.API.GetBuildParameter());
        ResourceRegistry.Register(OVSDKManager.BuildParameterPath, new TextAsset(OVSDKManager.BuildParameterPath, "{\"buildNumber\":42}"));
        Assert.Equal(42, OV.API.GetBuildParameter()!.buildNumber);
    }

    [Theory]
    [InlineData(null, 0.0, false)]
    [InlineData(24, 1.0, true)]
    [InlineData(24, 30.0, false)]
    [InlineData(2, 1.5, true)]
    public void New_player_rule_counts_hours_since_the_first_launch(int? newUserHours, double hoursAgo, bool isNew)
    {
        // Only the constructor's registration with HostBridge is needed, so the object is not
        // kept.
        new AndroidHostScript();
        OVEditorConfig.NeedOnlineData = false;
        OV.Init();
        // Written after OV.Init so that the test's time is the one that stands, and as "G" text in
        // the current culture, the form the SDK has to read back.
        Prefs.SetString(OVSDKManager.FirstLaunchKey, DateTime.Now.AddHours(-hoursAgo).ToString("G", System.Globalization.CultureInfo.CurrentCulture));
        if (newUserHours is int hours)
            OV.SDK!.SetLoginData(new LoginData { gameConfig = new GameConfig { user_ad_rule = new UserAdRule { new_user_ad_time = hours } } });

        Assert.Equal(isNew, OV.API.IsNewUser());
        // The margin of 0.01 hours is 36 seconds; it covers the fraction of a second that "G"
        // drops and the time the test takes.
        Assert.InRange(OV.API.GetTimeFromFirstLaunchToNow().TotalHours, hoursAgo - 0.01, hoursAgo + 0.01);
    }

    [Fact]
    public void Level_is_stored_directly_with_its_defaults()
    {
        Assert.Equal((1, ""), (OV.API.GetCurLevel(), OV.API.GetLevelModel()));
        OV.API.SetLevel(7, "hard");
        // Reads the preferences by their literal keys, so renaming a key, which would lose
        // players' stored levels, fails here.
        Assert.Equal((7, "hard"), (Prefs.GetInt("ov_cur_level"), Prefs.GetString("ov_cur_level_model")));
    }

    [Fact]
    public void Saving_no_picture_fails_at_once()
    {
        var failures = new List<string>();
        // The failure arrives before the call returns, and the missing success callback does no
        // harm on this path.
        OV.API.SaveImageToAlbum(null, null, failures.Add);
        Assert.Equal(["texture is null"], failures);
    }
}
