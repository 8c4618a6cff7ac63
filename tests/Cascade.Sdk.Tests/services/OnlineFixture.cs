using Cascade.Engine;
using Cascade.Framework;
using Cascade.Server;
using Cascade.Server.Store;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>A platform that logs in at the reference server as the player the test names, with archiving switchable.</summary>
internal sealed class OnlinePlatform : OVSDKBase
{
    public static string OpenId = OnlineFixture.PlayerOne;
    public static bool Archive = true;

    public override bool IsPrivacy() => false;
    public override bool IsRealName() => false;
    public override bool IsArchive() => Archive;
    public override string GetOpenId() => OpenId;

    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail)
    {
        base.GetOnLineDataSuc(suc, fail);
        suc?.Invoke();
    }

    public override void GetUserInfo(Action<UserInfo>? suc, Action<string>? fail) =>
        suc?.Invoke(new UserInfo { nickName = "玩家" + OpenId, avatarUrl = "http://127.0.0.1/a/" + OpenId + ".png" });
}

/// <summary>
/// The reference API server on 127.0.0.1 (SQLite in a temporary folder) and a headless engine
/// whose SDK logs in there. <see cref="NewInstall"/> starts the game again on a fresh data folder,
/// as a second installation of the same account; <see cref="StopServer"/> and
/// <see cref="StartServer"/> take the server away and bring it back on the same address.
/// </summary>
internal sealed class OnlineFixture : IDisposable
{
    public const string PlayerOne = "player_one_0000000000000001";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cascade-online-test-" + Guid.NewGuid().ToString("N"));
    private int _installs;
    private int _port;

    public OnlineFixture(ApiServerOptions? options = null)
    {
        Options = options ?? new ApiServerOptions();
        Options.DataDir = Path.Combine(_root, "server");
        StartServer();
        OnlinePlatform.OpenId = PlayerOne;
        OnlinePlatform.Archive = true;
        Host = Start(NewDataFolder());
    }

    public ApiServerOptions Options { get; }
    public ApiServerHost? Server { get; private set; }
    public IServerStore Store => Server!.Store;
    public HeadlessHost Host { get; private set; }
    public bool Started { get; private set; }

    public void StartServer()
    {
        Options.Port = _port;
        Server = ApiServerHost.StartAsync(Options).GetAwaiter().GetResult();
        _port = Server.Port;
        FrameworkConfig.BaseUrl = Server.BaseUrl;
        FrameworkConfig.DataUrl = Server.DataUrl;
    }

    public void StopServer()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = null;
    }

    /// <summary>Replaces a member of the server's online configuration's "gameConfig" (or the whole document's, by path).</summary>
    public void Configure(Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var doc = OnlineConfig.DefaultDocument();
        change(doc);
        Assert.Null(Server!.Config.Save(doc.ToJsonString()));
    }

    /// <summary>Starts the SDK (online data from the server, the archive check) and waits for the end of its start-up.</summary>
    public void Launch()
    {
        SDKConfig.AddEditorComponent = true;
        OVSDKManager.EditorImplementation = typeof(OnlinePlatform);
        Started = false;
        SDKEvent.InitComplete.Add(() => Started = true);
        using var log = Log.Capture();
        OV.Init();
        Assert.True(Host.StepUntil(() => Started), "the SDK did not finish its start-up:\n" + string.Join("\n", log.Texts));
    }

    /// <summary>The game on a fresh data folder: nothing stored on this device.</summary>
    public void NewInstall()
    {
        // The last install is killed, not quit: what it did not upload stays on its device.
        Host.Kill();
        Host.Dispose();
        Host = Start(NewDataFolder());
    }

    public void StepUntil(Func<bool> condition, string what) =>
        Assert.True(Host.StepUntil(condition), "timed out waiting for " + what);

    /// <summary>Runs frames for a while of real time, for work that must not happen.</summary>
    public void Settle(double seconds = 0.3)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The events the server kept of one kind, oldest first.</summary>
    public List<EventRecord> Events(string kind) =>
        Store.LatestEventsAsync(1000).GetAwaiter().GetResult().Where(e => e.Kind == kind).Reverse().ToList();

    public ArchiveVersion? Archive(string player = PlayerOne) =>
        Store.GetArchiveAsync(OVEditorConfig.UMID, player, null).GetAwaiter().GetResult();

    /// <summary>The game started again on the same data folder.</summary>
    public void Restart()
    {
        var folder = Host.DataFolder;
        // Killed, not quit: a restart after a quit would have uploaded what was pending.
        Host.Kill();
        Host.Dispose();
        Host = Start(folder);
    }

    private string NewDataFolder() => Path.Combine(_root, "install-" + ++_installs);

    private static HeadlessHost Start(string folder)
    {
        SdkFixture.ResetSdk();
        // The pool attaches itself to keyed storage once it exists, as the facade makes it at first use.
        _ = ArchivesManager.Instance;
        var host = new HeadlessHost(new RuntimeOptions { DataFolder = folder });
        new SceneObject(OVSDKManager.GameLoaderObjectName).AddComponent<GameLoader>();
        return host;
    }

    public void Dispose()
    {
        SdkFixture.ResetSdk();
        Settings.AtStart.Restore();
        Host.Dispose();
        StopServer();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
