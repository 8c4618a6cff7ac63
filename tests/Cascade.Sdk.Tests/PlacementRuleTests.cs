/*
 * Checks when CheckCanShowSpot lets an interstitial through, and which kind GetIntersType picks.
 * RulesPlatform opens up the base class's protected last time and counters, so tests move the
 * clock by rewriting the time instead of waiting. Pacing loads an ad_interval text as login data,
 * and Checks then asks once per level and writes T or F. Every check can change the stored time or
 * counters, so the order of requests matters within a test.
 */
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>A platform whose last interstitial time the test may set.</summary>
internal sealed class RulesPlatform : OVSDKBase
{
    public long LastSpotTime
    {
        get => _lastSpotTime;
        set => _lastSpotTime = value;
    }

    /// <summary>
    /// Both counters start at -1, so the first counted request has number 0.
    /// </summary>
    public (int Pause, int Finish) Counts => (_pauseSpotCount, _finishSpotCount);
}

public sealed class PlacementRuleTests : IDisposable
{
    private readonly SdkFixture _sdk = new();
    private readonly RulesPlatform _platform;

    public PlacementRuleTests() => _platform = _sdk.AddPlatform<RulesPlatform>();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Goes through SdkJson instead of building objects, so missing fields and null entries arrive
    /// as they would from online text.
    /// </summary>
    private void Pacing(string adInterval) =>
        _platform.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>("{\"ad_interval\":" + adInterval + "}") });

    private string Checks(string type, params int[] levels) =>
        string.Concat(levels.Select(level => _platform.CheckCanShowSpot(type, level) ? "T" : "F"));

    [Fact]
    public void Time_rule_allows_one_interstitial_per_interval()
    {
        Pacing("{\"interval\":15}");
        using var log = Log.Capture();

        // The first request has no earlier interstitial to wait for; passing stores the current
        // time, which the next lines read.
        Assert.True(_platform.CheckCanShowSpot("pause", 3));
        var first = _platform.LastSpotTime;
        Assert.True(Math.Abs(first - Utility.DateTime.GetTimeStampSecond()) <= 1);

        // Moving the stored time back makes ten seconds seem to have passed; 10 is below 15, so
        // the request is refused.
        _platform.LastSpotTime = first - 10;    // ten seconds after the first one
        Assert.False(_platform.CheckCanShowSpot("finish", 3));
        Assert.Contains("OVSDK.插屏限制：没到最小间隔时间15", log.Texts);

        _platform.LastSpotTime = Utility.DateTime.GetTimeStampSecond() - 15;
        Assert.True(_platform.CheckCanShowSpot("finish", 3));
        // The time rule leaves both counters untouched.
        Assert.Equal((-1, -1), _platform.Counts);
        Assert.Contains("OVSDK.spot level:3", log.Texts);
    }

    [Theory]
    [InlineData(12, 12, true)]  // exactly the interval has passed
    [InlineData(12, 5, false)]  // 12 is already a time rule
    [InlineData(11, 0, true)]   // below 12 the count rule decides (here without rates: allowed)
    public void Time_rule_holds_from_an_interval_of_12_and_passes_at_exactly_the_interval(int interval, int secondsSince, bool shown)
    {
        Pacing("{\"interval\":" + interval + "}");
        _platform.LastSpotTime = Utility.DateTime.GetTimeStampSecond() - secondsSince;
        Assert.Equal(shown, _platform.CheckCanShowSpot("pause", 1));
    }

    /// <summary>
    /// Seven requests are numbered 0 to 6, and rate 3 passes 0, 3 and 6: TFFTFFT. Level 0 is below
    /// index 1, so all are refused, while level -1 passes even index 6. Rate -1 passes everything,
    /// rate 0 only number 0, and a missing index sets no bar for level 1.
    /// </summary>
    [Theory]
    [InlineData("{\"rate\":3,\"index\":1}", 5, "TFFTFFT")]
    [InlineData("{\"rate\":3,\"index\":1}", 0, "FFFFFFF")]
    [InlineData("{\"rate\":3,\"index\":6}", -1, "TFFTFFT")]
    [InlineData("{\"rate\":-1,\"index\":1}", 1, "TTTTTTT")]
    [InlineData("{\"rate\":0,\"index\":1}", 1, "TFFFFFF")]
    [InlineData("{\"rate\":2}", 1, "TFTFTFT")]
    public void Count_rule_passes_every_rate_th_request_from_the_lowest_level(string pause, int level, string expected)
    {
        Pacing("{\"interval\":0,\"rates\":[" + pause + ",{\"rate\":1}]}");
        Assert.Equal(expected, Checks("pause", Enumerable.Repeat(level, 7).ToArray()));
        // Seven requests from -1 end at 6 in every row, refused ones included; the finish counter
        // has not moved.
        Assert.Equal(6, _platform.Counts.Pause);
        Assert.Equal(-1, _platform.Counts.Finish);
    }

    [Fact]
    public void Request_refused_by_the_level_still_uses_its_place_in_the_count()
    {
        // Finish uses the second entry; the first has a different rate, so reading the wrong one
        // would show.
        Pacing("{\"interval\":11,\"rates\":[{\"rate\":1},{\"rate\":3,\"index\":4}]}");
        using var log = Log.Capture();
        // Counted 0 (level too low), 1, 2 (not their turn), 3 (passes).
        Assert.Equal("FFFT", Checks("finish", 1, 9, 9, 9));
        // Only requests 1 and 2 log this line; the refusal by level does not.
        Assert.Equal(2, log.Texts.Count(t => t == "OVSDK.插屏限制：没到结束间隔次数3"));
    }

    /// <summary>
    /// The rows lack the second entry, the whole list, or the contents of the entries; each check
    /// then passes and logs its own line.
    /// </summary>
    [Theory]
    [InlineData("{\"interval\":0,\"rates\":[{\"rate\":3}]}", "finish")]
    [InlineData("{\"interval\":0}", "pause")]
    [InlineData("{\"interval\":0,\"rates\":[null,null]}", "finish")]
    public void Missing_pacing_entry_allows_the_interstitial(string adInterval, string type)
    {
        Pacing(adInterval);
        using var log = Log.Capture();
        Assert.Equal("TT", Checks(type, 1, 1));
        Assert.Equal(2, log.Texts.Count(t => t == "OVSDK.插屏check：err"));
    }

    [Fact]
    public void Without_online_configuration_every_check_passes()
    {
        Assert.Equal("TT", Checks("pause", 1, 1));
        // Login data without a gameConfig are treated like no login data at all.
        _platform.SetLoginData(new LoginData());
        Assert.Equal("TT", Checks("finish", 0, 0));
    }

    [Fact]
    public void Other_placement_passes_without_counting()
    {
        Pacing("{\"interval\":0,\"rates\":[{\"rate\":3},{\"rate\":3}]}");
        // With rate 3 a counted placement would give TFF; three passes and untouched counters show
        // that "menu" skips the count rule.
        Assert.Equal("TTT", Checks("menu", 0, 0, 0));
        Assert.Equal((-1, -1), _platform.Counts);
    }

    /// <summary>
    /// Each call takes the next name and starts over after the last: wxv gives videospot, wxicon
    /// matrixspot, and any other name or an empty one spot_sys. Three names asked five times
    /// therefore repeat the first two.
    /// </summary>
    [Theory]
    [InlineData("wxv,wxicon,x", "videospot,matrixspot,spot_sys,videospot,matrixspot")]
    [InlineData("wxicon", "matrixspot,matrixspot,matrixspot")]
    [InlineData("qqv,other", "spot_sys,spot_sys,spot_sys")]
    [InlineData(",wxv", "spot_sys,videospot,spot_sys")]
    [InlineData("", "spot_sys,spot_sys")]
    public void Interstitial_kinds_rotate_through_the_online_list(string spots, string kinds)
    {
        _platform.SetLoginData(new LoginData { gameConfig = new GameConfig { spots = spots } });
        var expected = kinds.Split(',');
        // Asks once per expected entry; the entry itself is ignored and only sets the number of
        // calls.
        Assert.Equal(expected, expected.Select(_ => _platform.GetIntersType().ToString()));
    }
}
