/*
 * Exercises the ServerTime singleton against a server whose time reply each test can set.
 * Synchronised is the shared start: it freezes scaled frame time, starts the clock and steps
 * frames until the answer has moved it to 2001. Tests then run frames, change the stamp or replace
 * the reply, and compare Now with the server's stamp or the machine's clock. The year tells the
 * two apart, because 2001 can come from the server's stamp but not from today's local clock.
 */
using System.Globalization;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk.Tests;

public sealed class ServerTimeTests : IDisposable
{
    private const string TimePath = "/api/tool/time";
    // 2001-09-09 01:46:40 UTC: far enough from today that no local clock is mistaken for it.
    private const long Stamp = 1_000_000_000_000;
    private readonly SdkFixture _sdk = new();
    /// <summary>
    /// The reply built in the constructor reads this field at each request, so assigning it changes
    /// the next answer without replacing TimeReply.
    /// </summary>
    private long _serverStamp = Stamp;

    public ServerTimeTests()
    {
        _sdk.TimeReply = _ => (200, "{\"msg\":\"ok\",\"code\":200,\"data\":" + _serverStamp + "}");
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Now is compared in local time, so expected stamps go through the machine's zone as well.
    /// </summary>
    private static DateTime Local(long stamp) => DateTimeOffset.FromUnixTimeMilliseconds(stamp).LocalDateTime;

    /// <summary>
    /// Returns the clock exactly at the stamp. The time scale goes back to 1 only after the answer
    /// is in; a test that runs frames afterwards starts counting from zero elapsed seconds.
    /// </summary>
    private ServerTime Synchronised()
    {
        // Frame time stands still while the answer travels, so the tests count it exactly.
        Clock.TimeScale = 0;
        var time = ServerTime.Instance;
        time.Init();
        _sdk.StepUntil(() => time.Now().Year == 2001, "the first synchronisation");
        Clock.TimeScale = 1;
        return time;
    }

    [Fact]
    public void First_request_goes_out_at_creation_without_headers()
    {
        Synchronised();
        var request = Assert.Single(_sdk.Requests(TimePath));
        Assert.Equal("GET", request.Method);
        Assert.Null(request.Header("uuid"));
        Assert.Null(request.Header("channel"));
    }

    [Fact]
    public void Clock_is_the_servers_advanced_by_whole_seconds_of_scaled_frame_time()
    {
        var time = Synchronised();
        var synced = time.Now();
        Assert.Equal(Local(Stamp), synced);

        // 79 frames of 0.1 s make 7.9 s, and the clock drops the fraction, so it shows 7 seconds
        // and not 8.
        _sdk.Host.RunFrames(79, 0.1f);   // 7.9 s
        Assert.Equal(synced.AddSeconds(7), time.Now());

        // Ten seconds of frames at time scale 0 must add nothing.
        Clock.TimeScale = 0;
        _sdk.Host.RunFrames(100, 0.1f);
        Clock.TimeScale = 1;
        Assert.Equal(synced.AddSeconds(7), time.Now());
    }

    [Fact]
    public void Clock_synchronises_again_after_three_hundred_seconds_of_frame_time()
    {
        var time = Synchronised();
        // An hour ahead is far more than the 300 s the clock can gain by itself, so reaching this
        // stamp proves that a second answer was applied.
        _serverStamp = Stamp + 3_600_000;

        // 897 frames of a third of a second are 299 s, one second short of the interval, so there
        // is still a single request.
        _sdk.Host.RunFrames(897, 1f / 3f);   // 299 s
        Assert.Single(_sdk.Requests(TimePath));
        Assert.NotEqual(Local(_serverStamp), time.Now());

        _sdk.StepUntil(() => _sdk.Requests(TimePath).Length == 2, "the second request");
        _sdk.StepUntil(() => time.Now() >= Local(_serverStamp), "the second answer");
        // Frames may pass between the answer and this check, hence a margin instead of equality.
        Assert.True(time.Now() - Local(_serverStamp) < TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// The "code 500" row carries a valid stamp on purpose: the code alone must be enough to refuse
    /// it.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        // case, HTTP status, body
        { "code 500", 200, "{\"msg\":\"no\",\"code\":500,\"data\":" + Stamp + "}" },
        { "not JSON", 200, "<html>time</html>" },
        { "success without a stamp", 200, "{\"msg\":\"ok\",\"code\":200}" },
        { "stamp that is no number", 200, "{\"code\":200,\"data\":\"noon\"}" },
        { "stamp that is half a character", 200, "{\"code\":200,\"data\":\"\\ud800\"}" },
        { "HTTP error", 502, "bad gateway" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_or_unreadable_answer_falls_back_to_the_local_clock(string @case, int status, string body)
    {
        // Starting from server time makes the fallback visible as a change of year away from 2001.
        var time = Synchronised();
        _sdk.TimeReply = _ => (status, body);

        // Asks directly, which spares the test the 300 s wait for the next regular request.
        time.RequestTime();
        _sdk.StepUntil(() => time.Now().Year != 2001, "the fallback (" + @case + ")");

        Assert.True((time.Now() - DateTime.Now).Duration() < TimeSpan.FromMinutes(1), @case);
    }

    [Fact]
    public void Server_that_does_not_answer_leaves_the_local_clock()
    {
        // The address has to change before the clock is first used, so that its request goes to a
        // port without a server.
        FrameworkConfig.BaseUrl = "http://127.0.0.1:" + TestServer.FreePort() + "/";
        var time = ServerTime.Instance;
        _sdk.Host.RunFrames(30, 0.1f);
        Assert.True((time.Now() - DateTime.Now).Duration() < TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void With_server_time_off_the_clock_is_local_and_requests_still_go_out()
    {
        var time = Synchronised();
        // Switched off after a successful synchronisation, so Now has a server time at hand and
        // must still prefer the local clock.
        SDKConfig.UseServerTime = false;

        Assert.True((time.Now() - DateTime.Now).Duration() < TimeSpan.FromMinutes(1));
        // 901 frames of a third of a second are just over 300 s, enough to make the second request
        // due.
        _sdk.Host.RunFrames(901, 1f / 3f);
        _sdk.StepUntil(() => _sdk.Requests(TimePath).Length == 2, "the second request");
    }

    [Fact]
    public void Millisecond_stamp_is_read_in_the_local_zone()
    {
        var saved = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "Asia/Shanghai");
            // .NET caches the local zone, so a changed TZ has no effect until the cache is
            // cleared. The same holds when the old value is put back in the finally block.
            TimeZoneInfo.ClearCachedData();
            var time = Synchronised();
            // 01:46:40 UTC is 09:46:40 in Shanghai (UTC+8, no summer time).
            Assert.Equal("2001-09-09 09:46:40", time.Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void Success_is_logged_with_the_reply_and_the_time()
    {
        // Capture starts before the clock does, otherwise the Init line would be missed.
        using var log = Log.Capture();
        var time = Synchronised();
        Assert.Contains("OVSDK.ServerTime.Init", log.Texts);
        // Frame time stood still while the answer travelled, so Now still gives the second that
        // was written to the log.
        Assert.Contains(log.Texts, t => t.StartsWith("OVFM.DataAnalytics.RequestTime.suc:{\"msg\":\"ok\",\"code\":200,\"data\":1000000000000} Now:"
            + time.Now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}
