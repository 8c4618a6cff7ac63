/*
 * Exercises WebRequest against a local server. Send only starts the work and returns an operation;
 * the outcome is handed over as the host steps frames, so tests wait with StepUntil and read
 * Result, Text or Texture once IsDone is true. A test that needs a particular reply sets the
 * server's Responder before sending. Dispose stops the server first, then the host.
 */
using Cascade.Engine;

namespace Cascade.Framework.Tests;

/// <summary>The engine's web requests, on the headless host against a real local server.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Request_completes_only_inside_a_frame_with_status_and_body()
    {
        _server.Responder = _ => (404, "missing 球");
        using var request = WebRequest.Get(_server.BaseAddress + "x");
        var operation = request.Send();
        // Waits on the clock without stepping, since StepUntil would run the very frame that hands
        // the reply over.
        Assert.True(SpinUntil(() => !_server.Received.IsEmpty));
        Thread.Sleep(200);
        // The reply has arrived, but it is handed over only at the start of a frame.
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        Assert.True(_host.StepUntil(() => operation.IsDone));
        // A 404 ends as ProtocolError, yet its body can still be read as Text, with the non-ASCII
        // character intact.
        Assert.Equal((WebRequestResult.ProtocolError, 404, "missing 球"), (request.Result, request.ResponseCode, request.Text));
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void Time_out_ends_a_request_that_gets_no_reply()
    {
        using var hold = new ManualResetEventSlim();
        // The answer is held for up to ten seconds, longer than the time-out set below, so the
        // time-out ends the request first.
        _server.Responder = _ =>
        {
            hold.Wait(TimeSpan.FromSeconds(10));
            return (200, "too late");
        };
        using var request = WebRequest.Get(_server.BaseAddress + "slow");
        request.Timeout = 1;
        var operation = request.Send();
        Assert.True(_host.StepUntil(() => operation.IsDone));
        // Frees the waiting handler before the event is disposed at the end of the method.
        hold.Set();
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout", ""), (request.Result, request.Error, request.Text));
    }

    [Fact]
    public void Headers_with_line_breaks_are_refused()
    {
        using var request = WebRequest.Get(_server.BaseAddress);
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-Injected: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
        request.SetRequestHeader("x-a", "1");
        request.SetRequestHeader("X-A", "2");
        // Names match whatever their case: the second call replaces the first, and its spelling is
        // kept along with its value. The two refused headers leave nothing behind.
        Assert.Equal([new KeyValuePair<string, string>("X-A", "2")], request.RequestHeaders);
    }

    [Fact]
    public void Non_ascii_header_values_are_sent_not_refused()
    {
        using var request = WebRequest.Get(_server.BaseAddress + "h");
        request.SetRequestHeader("device", "张三的手机");
        var operation = request.Send();
        Assert.True(_host.StepUntil(() => operation.IsDone));
        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Disposed_request_never_completes()
    {
        var request = WebRequest.Get(_server.BaseAddress + "gone");
        var operation = request.Send();
        request.Dispose();
        // Frames run both before and after the pause, so a reply that arrives early or late has a
        // frame in which it could wrongly complete the operation.
        _host.RunFrames(5);
        Thread.Sleep(100);
        _host.RunFrames(5);
        Assert.False(operation.IsDone);
    }

    [Fact]
    public void Pictures_download_as_textures_and_other_replies_are_refused()
    {
        var picture = new Texture(3, 2);
        picture.Fill(Color.Red);
        var path = Path.Combine(_host.DataFolder, "dot.png");
        File.WriteAllBytes(path, picture.EncodePng());

        using var fromFile = WebRequest.GetTexture("file://" + path);
        using var notPicture = WebRequest.GetTexture(_server.BaseAddress + "text");
        var a = fromFile.Send();
        var b = notPicture.Send();
        Assert.True(_host.StepUntil(() => a.IsDone && b.IsDone));

        Assert.Equal(WebRequestResult.Success, fromFile.Result);
        Assert.Equal((3, 2, Color.Red), (fromFile.Texture!.Width, fromFile.Texture.Height, fromFile.Texture.GetPixel(1, 1)));
        // The reply "ok" is no picture, so the result is DataProcessingError with a null Texture,
        // while Text still gives the body.
        Assert.Equal((WebRequestResult.DataProcessingError, null), (notPicture.Result, notPicture.Texture));
        Assert.Equal("ok", notPicture.Text);
    }

    [Fact]
    public void An_offline_engine_fails_web_addresses_at_once_without_connecting_and_still_reads_files()
    {
        // The braces dispose the offline host before _host is stepped again below. Its folder lies
        // under the main host's and is created by hand because WriteAllText makes no folders.
        using (var offline = new HeadlessHost(new RuntimeOptions { Offline = true, DataFolder = Path.Combine(_host.DataFolder, "offline") }))
        {
            Directory.CreateDirectory(offline.DataFolder);
            var path = Path.Combine(offline.DataFolder, "note.txt");
            File.WriteAllText(path, "kept");
            using var web = WebRequest.Get(_server.BaseAddress + "never");
            using var file = WebRequest.Get("file://" + path);
            var a = web.Send();
            var b = file.Send();
            Assert.True(offline.StepUntil(() => a.IsDone && b.IsDone));
            Assert.Equal((WebRequestResult.ConnectionError, "offline: no network", ""), (web.Result, web.Error, web.Text));
            Assert.Equal((WebRequestResult.Success, "kept"), (file.Result, file.Text));
        }

        // The same server, asked by an engine that is online, hears only that one request.
        using var online = WebRequest.Get(_server.BaseAddress + "now");
        var c = online.Send();
        Assert.True(_host.StepUntil(() => c.IsDone));
        Assert.Equal(["/now"], _server.Received.Select(r => r.Path));
    }

    /// <summary>
    /// Returns false after ten seconds instead of throwing, so the caller must assert the result.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
