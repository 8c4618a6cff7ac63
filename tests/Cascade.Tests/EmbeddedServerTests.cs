/*
 * Checks when EmbeddedServer.Start brings up a server and what it leaves in
 * FrameworkConfig.BaseUrl and DataUrl. Each test hands it a parsed command line and a temporary
 * folder, then looks at the returned server, the two addresses and the folder. The addresses are
 * static, so the field initializers save them before a test and Dispose puts them back for the
 * next one.
 */
using Cascade.Framework;

namespace Cascade.Tests;

/// <summary>The program's own API server: started for a window run, replaced by --api-url, absent with --offline or headless.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-embedded-test-" + Guid.NewGuid().ToString("N"));
    private readonly string _baseUrl = FrameworkConfig.BaseUrl, _dataUrl = FrameworkConfig.DataUrl;

    // A data server set in the environment is kept by design.
    private static bool DataVariable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CASCADE_DATA_URL"));

    public void Dispose()
    {
        FrameworkConfig.BaseUrl = _baseUrl;
        FrameworkConfig.DataUrl = _dataUrl;
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also gets through here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_window_run_serves_the_framework_from_a_loopback_port_of_its_own()
    {
        using var server = EmbeddedServer.Start(CommandLine.Parse([]), _folder);
        // With this variable set, Start returns null, so the checks that need a running server are
        // left out.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CASCADE_BASE_URL")))
        {
            Assert.Null(server);
            return;
        }
        Assert.NotNull(server);
        Assert.StartsWith("http://127.0.0.1:", FrameworkConfig.BaseUrl);
        Assert.Equal(DataVariable ? _dataUrl : FrameworkConfig.BaseUrl + "data/", FrameworkConfig.DataUrl);
        using var http = new HttpClient();
        Assert.Contains("\"code\":200", await http.GetStringAsync(FrameworkConfig.BaseUrl + "tool/time"));
        Assert.True(File.Exists(Path.Combine(_folder, "server", "online-config.json")));
    }

    [Theory]
    [InlineData("--offline")]
    [InlineData("--headless --frames 1")]
    public void Offline_and_headless_runs_start_none_and_leave_the_addresses(string args)
    {
        Assert.Null(EmbeddedServer.Start(CommandLine.Parse(args.Split(' ')), _folder));
        Assert.Equal(_baseUrl, FrameworkConfig.BaseUrl);
        Assert.False(Directory.Exists(Path.Combine(_folder, "server")));
    }

    [Fact]
    public void Another_server_is_used_as_given()
    {
        Assert.Null(EmbeddedServer.Start(CommandLine.Parse(["--api-url", "http://10.1.2.3:9000/api"]), _folder));
        // The address is given without its closing slash and kept with one, so that data/ can be
        // appended directly.
        Assert.Equal("http://10.1.2.3:9000/api/", FrameworkConfig.BaseUrl);
        Assert.Equal(DataVariable ? _dataUrl : "http://10.1.2.3:9000/api/data/", FrameworkConfig.DataUrl);
        // A refused command line is reported through Error, not by an exception: first an ftp
        // address, then --api-url together with --offline.
        Assert.NotNull(CommandLine.Parse(["--api-url", "ftp://x"]).Error);
        Assert.NotNull(CommandLine.Parse(["--api-url", "http://x/", "--offline"]).Error);
    }
}
