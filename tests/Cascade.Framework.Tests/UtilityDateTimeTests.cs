/*
 * Checks the conversions between dates and Unix time stamps, and the countdown texts. Stamps are
 * rounded to the nearest unit with ties going to the even one, and a date's clock reading is taken
 * as it stands, without regard to time zone. Countdown texts split a number of seconds into parts
 * and put them into a format string.
 */
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public class UtilityDateTimeTests
{
    /// <summary>
    /// Works in ticks of 100 ns so that parts of a millisecond survive: 0.0026 s becomes 26,000
    /// ticks.
    /// </summary>
    private static System.DateTime Epoch(double seconds) =>
        new System.DateTime(1970, 1, 1).AddTicks((long)(seconds * TimeSpan.TicksPerSecond));

    [Theory]
    [InlineData(10.0, 10)]
    [InlineData(10.5, 10)] // tie goes to the even neighbour
    [InlineData(11.5, 12)]
    [InlineData(10.6, 11)] // nearest, not truncated
    [InlineData(10.4, 10)]
    public void Second_stamps_round_to_nearest_ties_to_even(double seconds, long expected)
    {
        Assert.Equal(expected, Utility.DateTime.GetTimeStampSecond(Epoch(seconds)));
    }

    /// <summary>
    /// In milliseconds the inputs are 1.5, 2.5 and 2.6: both ties go to 2, and 2.6 goes up to 3.
    /// </summary>
    [Theory]
    [InlineData(0.0015, 2)]
    [InlineData(0.0025, 2)]
    [InlineData(0.0026, 3)]
    public void Millisecond_stamps_round_to_nearest_ties_to_even(double seconds, long expected)
    {
        Assert.Equal(expected, Utility.DateTime.GetTimeStamp(Epoch(seconds)));
    }

    [Fact]
    public void Stamps_compare_clock_readings_without_zone_conversion()
    {
        const long unixMs = 1_700_000_000_123;
        var local = Utility.DateTime.TimeStampToTime(unixMs);
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(local).TotalMilliseconds;
        // TimeStampToTime gives local time but GetTimeStamp does not convert back, so the round
        // trip is off by the zone's offset: at UTC+2 the result is 7,200,000 ms larger.
        Assert.Equal(unixMs + offset, Utility.DateTime.GetTimeStamp(local));
        Assert.Equal(unixMs / 1000 + offset / 1000, Utility.DateTime.GetTimeStampSecond(Utility.DateTime.TimeStampToTimeSecond(unixMs / 1000)));
        var utcNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Without an argument the stamp follows UTC; five seconds either way allow for a slow run.
        Assert.InRange(Utility.DateTime.GetTimeStamp(), utcNow - 5_000, utcNow + 5_000);
    }

    /// <summary>
    /// 3725 s is 1 h, 2 min and 5 s. The minutes form has no hours to carry into, so it shows
    /// 62:05, and 6000 s shows 100:00.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "62:05")]
    [InlineData(125, "00:02:05", "02:05")]
    [InlineData(6000, "01:40:00", "100:00")]
    [InlineData(0, "00:00:00", "00:00")]
    public void Countdown_texts_use_default_formats(int left, string hours, string minutes)
    {
        Assert.Equal(hours, Utility.DateTime.FormatLeftTimeToHoure(left));
        Assert.Equal(minutes, Utility.DateTime.FormatLeftTimeToMinutes(left));
    }

    [Fact]
    public void Countdown_texts_take_custom_formats()
    {
        Assert.Equal("2m 5s", Utility.DateTime.FormatLeftTimeToMinutes(125, "{0}m {1}s"));
        Assert.Equal("1h02", Utility.DateTime.FormatLeftTimeToHoure(3725, "{0}h{1:D2}"));
    }
}
