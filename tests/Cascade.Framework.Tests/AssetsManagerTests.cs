/*
 * Runs AssetsManager downloads through their good and bad endings and checks the paths it gives
 * for shipped data. The constructor maps request paths to replies, and the Downloads table pairs
 * each path with a time-out and the expected outcome. A download moves on only while the host
 * steps frames, so the tests start it and then step until the callback has come.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>Web files against a real server on 127.0.0.1: each download calls back exactly once.</summary>
public sealed class AssetsManagerTests : IDisposable
{
    /// <summary>
    /// The folder is given without a closing slash, so the path test can show that one is added.
    /// </summary>
    private readonly HeadlessHost _host = new(new RuntimeOptions { ReadOnlyFolder = "/opt/shipped" });
    private readonly TestServer _server = new();
    private readonly CuttingServer _cutting = new();
    private readonly AssetsManager _assets = new();

    public AssetsManagerTests()
    {
        _server.Responder = request => request.Path switch
        {
            "/file.txt" => (200, "文件 body"),
            "/missing" => (404, "not here"),
            "/slow" => Slow(),
            _ => (500, "?"),
        };
    }

    private static (int, string) Slow()
    {
        // Three seconds outlast the one-second time-out of the "slow" row, so the client gives up
        // before this reply is sent.
        Thread.Sleep(3000);
        return (200, "late");
    }

    public void Dispose()
    {
        _server.Dispose();
        _cutting.Dispose();
        _host.Dispose();
    }

    public static TheoryData<string, int, bool, string> Downloads => new()
    {
        // path, time-out, success, body
        { "file.txt", 5, true, "文件 body" },
        { "missing", 5, false, "not here" },
        { "slow", 1, false, "" },
        { "cut", 5, false, "" },
        { "unreachable", 5, false, "" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void Each_download_calls_back_once_with_its_outcome(string path, int timeout, bool success, string body)
    {
        // Only these two names need an address of their own; the rest go to the scripted server,
        // where the path picks the reply.
        var url = path switch
        {
            "unreachable" => $"http://127.0.0.1:{TestServer.FreePort()}/x",
            "cut" => _cutting.Address + "cut",
            _ => _server.BaseAddress + path,
        };
        var results = new List<LoadWebFileResult>();
        var progress = new List<float>();
        // The record carries the time-out and the progress callback in; the outcome is read from
        // the object given to the callback.
        var record = new LoadWebFileResult { timeout = timeout, onProgressChange = progress.Add };
        using var log = Log.Capture();
        RoutineManager.Instance.StartRoutine(_assets.LoadWebFile(url, record, results.Add));

        Assert.True(_host.StepUntil(() => results.Count > 0));
        // Stepping on after the first callback gives a second one the chance to show up before
        // Assert.Single looks.
        _host.RunFrames(5);
        var result = Assert.Single(results);
        Assert.Equal(success, result.success);
        Assert.Equal(body, System.Text.Encoding.UTF8.GetString(result.data));
        // A failure that brought no body says why instead.
        if (success || body.Length > 0)
            Assert.Equal(body, result.text);
        else
            Assert.NotEqual("", result.text);
        Assert.Contains("+++++++++TimeOut:" + timeout, log.Texts);
        // Progress is reported from the frame of the call until the reply.
        Assert.NotEmpty(progress);
    }

    [Fact]
    public void The_short_form_uses_a_five_second_time_out()
    {
        LoadWebFileResult? got = null;
        using var log = Log.Capture();
        // Unlike the long form, this one is not handed to StartRoutine by the caller; stepping the
        // host is enough to finish it.
        _assets.LoadWebFile(_server.BaseAddress + "file.txt", r => got = r);
        Assert.True(_host.StepUntil(() => got != null));
        Assert.True(got!.success);
        Assert.Contains("+++++++++TimeOut:5", log.Texts);
    }

    [Fact]
    public void Shipped_data_paths_end_in_one_slash()
    {
        // "/opt/shipped" gains its slash here, and the relative path below is joined with that
        // same single slash.
        Assert.Equal("/opt/shipped/", _assets.GetStreamingAssetsPath());
        Assert.Equal("/opt/shipped/levels/1.json", _assets.GetStreamingAssetsPath("levels/1.json"));
    }
}
