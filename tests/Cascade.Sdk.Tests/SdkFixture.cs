using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk.Tests;

/// <summary>
/// A headless engine with its own data folder, a real HTTP server on 127.0.0.1 as the makers'
/// API server, and the SDK's statics started afresh. <see cref="Restart"/> starts a new engine on
/// the same data folder, as a second launch of the game.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-sdk-test-" + Guid.NewGuid().ToString("N"));
    private readonly int _savedWidth = Screen.Width;

    public SdkFixture()
    {
        Server = new TestServer();
        FrameworkConfig.BaseUrl = Server.BaseAddress + "api/";
        Host = Start();
    }

    public TestServer Server { get; }
    public HeadlessHost Host { get; private set; }

    /// <summary>Answers "tool/time" requests; the default answers 500 so time falls back to the local clock.</summary>
    public Func<ReceivedRequest, (int, string)> TimeReply { get; set; } = _ => (500, "");

    /// <summary>Answers every other request.</summary>
    public Func<ReceivedRequest, (int, string)> Reply { get; set; } = _ => (404, "");

    private HeadlessHost Start()
    {
        ResetSdk();
        Server.Responder = r => r.Path == "/api/tool/time" ? TimeReply(r) : Reply(r);
        var host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        // The framework's start-up object, as the game has it: it raises the every-frame callback.
        new SceneObject(OVSDKManager.GameLoaderObjectName).AddComponent<GameLoader>();
        return host;
    }

    /// <summary>Closes the engine and opens a new one on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    /// <summary>A platform component on its own scene object, initialised.</summary>
    public T AddPlatform<T>() where T : OVSDKBase, new()
    {
        var platform = new SceneObject("OrvikSDK").AddComponent<T>();
        platform.Init();
        return platform;
    }

    public ReceivedRequest[] Requests(string path) => Server.Received.Where(r => r.Path == path).ToArray();

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the bound.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        Assert.True(Host.StepUntil(condition), "timed out waiting for " + what);
    }

    internal static void ResetSdk()
    {
        SdkProcessState.Reset();
        HostBridge.Clear();
        FrameworkEvent.FrameUpdate.Clear();
    }

    public void Dispose()
    {
        ResetSdk();
        // The settings the tests changed go back as the process started with them.
        Settings.AtStart.Restore();
        Screen.Width = _savedWidth;
        Log.Enabled = true;
        Host.Dispose();
        Server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
