/*
 * Exercises the SDK's login request and clock synchronisation against a live ApiServerHost rather
 * than scripted replies. Building the class creates an SdkFixture, which points
 * FrameworkConfig.BaseUrl at its own test server; InitializeAsync then starts the live server and
 * must redirect that URL before a test sends anything. DisposeAsync ends the SDK first, which puts
 * the saved URL back, then stops the server, and deletes its folder last.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Server;

namespace Cascade.Sdk.Tests;

/// <summary>The login request and server time against the makers' own API server, started for the test.</summary>
public sealed class MakersServerTests : IAsyncLifetime
{
    private readonly SdkFixture _sdk = new();
    private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "cascade-sdk-server-" + Guid.NewGuid().ToString("N"));
    private ApiServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 names no fixed port, so the address has to be read back from the started server.
        _server = await ApiServerHost.StartAsync(_serverFolder, port: 0);
        FrameworkConfig.BaseUrl = _server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        _sdk.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_serverFolder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Login_brings_the_servers_online_configuration_and_tag_into_the_header_set()
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(_server.Config.Current.Text)!;
        config["gameConfig"]!["ad_offer"] = 0;
        // Save answers null when it accepts the text. The ad_offer of 0 is what makes IsOpenBanner
        // false below, which shows that the edited configuration travelled through the login
        // answer.
        Assert.Null(_server.Config.Save(config.ToJsonString()));
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        var outcome = new LoginOutcome();

        platform.GetOnLineData(outcome.Suc, outcome.Fail);
        _sdk.StepUntil(() => outcome.Done, "the login answer");

        Assert.Equal(1, outcome.Successes);
        Assert.NotNull(platform.GetGameConfig());
        Assert.False(platform.IsOpenBanner());
        Assert.True(platform.IsOpneInters());
        var tag = platform.GetLoginData()!.userTag;
        Assert.False(string.IsNullOrEmpty(tag));
        Assert.Equal(tag, platform.GetHttpHeader()["userTag"]);
    }

    [Fact]
    public void Server_time_synchronises_from_the_server()
    {
        using var log = Log.Capture();
        var time = ServerTime.Instance;
        _sdk.StepUntil(() => log.Texts.Any(t => t.StartsWith("OVFM.DataAnalytics.RequestTime.suc:", StringComparison.Ordinal)), "the time answer");
        // The server keeps the same clock as this machine.
        Assert.True((time.Now() - DateTime.Now).Duration() < TimeSpan.FromSeconds(5));
    }
}
