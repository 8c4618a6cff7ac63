/*
 * Sends one request from each of five services to a failing address and checks what they log and
 * keep. The launch runs against the fixture's working server, and only then are the addresses
 * switched, so the failures hit a game that has already started. The calls are made together, and
 * one shared wait collects their outcomes before the assertions.
 */
using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataAnalytics;

namespace Cascade.Sdk.Tests;

/// <summary>The services against a server that answers garbage, fails, or is not there at all.</summary>
public sealed class BadServerTests : IDisposable
{
    private readonly OnlineFixture _online = new();

    public void Dispose() => _online.Dispose();

    [Theory]
    [InlineData("garbage")]
    [InlineData("500")]
    [InlineData("nothing")]
    public void Every_service_logs_its_failure_once_keeps_what_it_must_and_nothing_escapes_a_frame(string kind)
    {
        _online.Launch();
        using var raw = new TestServer();
        raw.Responder = _ => kind == "garbage" ? (200, "<html>not json</html>") : (500, "{\"code\":500");
        // For "nothing" the address is a port without a listener, so the connection fails; the
        // other kinds reach `raw`.
        var address = kind == "nothing" ? $"http://127.0.0.1:{TestServer.FreePort()}/" : raw.BaseAddress;
        FrameworkConfig.BaseUrl = address;
        OV.PelmarBI.APIURL = address + "bi";
        using var log = Log.Capture();

        OV.Analytics.SendAdEvent(AdEventAction.show, AdEventType.spot, "unit");
        OV.Analytics.ConsumeOutputEvent(new ConsumeOutput { action = "get", source = "shop", content = [] }, ConsumeOutputEventType.cost);
        OV.Storager.SetInt("coins", 4);
        OV.Archives.Flash();
        string? rankFailure = null;
        OV.Rank.GetRank(3, 10, _ => rankFailure = "delivered", e => rankFailure = e);
        OV.PelmarBI.SendEvent("$damnit", null, -1, -1);
        OV.PelmarBI.Flash();

        // Status 200 is enough for this sender even when the body is garbage, so success is
        // expected there. Otherwise its one event must still be waiting.
        bool BiDone() => kind == "garbage" ? log.Contains("PelmarBI.Send.suc") : OV.PelmarBI.Waiting == 1;
        _online.StepUntil(() => rankFailure != null && BiDone() && log.Contains("SendAdEvent.")
                                && log.Contains("ConsumeOutputEvent.error") && (kind == "garbage" || OV.Archives.PendingKeys.Contains("coins")),
            "every service's outcome");

        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Exception or LogLevel.Error);
        Assert.Single(log.Texts, t => t.StartsWith("OVSDK.DataAnalytics.SendAdEvent.", StringComparison.Ordinal));
        Assert.Single(log.Texts, t => t.StartsWith("OVSDK.DataAnalytics.ConsumeOutputEvent.error", StringComparison.Ordinal));
        // The success callback writes "delivered" into the same variable, so a wrongly accepted
        // answer shows up here.
        Assert.NotEqual("delivered", rankFailure);
        Assert.False(OV.Rank.HasCache(3));
        // Whatever the answer, a value that did not reach the server is not lost.
        _online.StepUntil(() => OV.Archives.PendingKeys.Contains("coins"), "the archive values back in the pool");
        Assert.Equal(4, OV.Archives.Pending("coins")!.v);
    }
}
