/*
 * Runs the game headless, with a simulated Android host, mostly against a reference server that
 * each online test starts for itself. One class plays levels and checks what reaches the server
 * and what a second install gets back; the other reads the gallery's board page through its
 * labels. A test must point FrameworkConfig.BaseUrl at its server before the game starts. That
 * address, the game content, the host bridge and the platform are process-wide, so both classes
 * restore or reset them in Dispose. Server answers arrive in real time, so the tests step frames
 * with short sleeps until a condition holds or a deadline passes.
 */
using System.Text.Json.Nodes;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Game;
using Cascade.Game.Content;
using Cascade.Sdk;
using Cascade.Server;

namespace Cascade.Tests;

/// <summary>The program's game on its simulated Android host, online against the reference server.</summary>
public sealed class OnlinePlayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-online-play-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test object is made, before a test body changes the address, so Dispose can
    /// put the earlier values back.
    /// </summary>
    private readonly string _baseUrl = FrameworkConfig.BaseUrl, _dataUrl = FrameworkConfig.DataUrl;

    public void Dispose()
    {
        GameContent.ResetProcessState();
        HostBridge.Clear();
        App.Platform = RuntimePlatform.Desktop;
        FrameworkConfig.BaseUrl = _baseUrl;
        FrameworkConfig.DataUrl = _dataUrl;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_account_is_kept_apart_from_the_data_folder()
    {
        var account = Path.Combine(_folder, "phone");
        var first = new SimulatedAndroidHost(Path.Combine(_folder, "a"), online: false, autoClose: true, accountDir: account);
        var again = new SimulatedAndroidHost(Path.Combine(_folder, "b"), online: false, autoClose: true, accountDir: account);
        // With no account folder given, the host derives one beside the data folder: data in "c"
        // gives "c-account".
        var other = new SimulatedAndroidHost(Path.Combine(_folder, "c"), online: false, autoClose: true);

        Assert.Equal(first.OpenId, again.OpenId);
        Assert.NotEqual(first.OpenId, other.OpenId);
        Assert.Equal(Path.Combine(_folder, "c-account"), other.AccountFolder);
        Assert.False(File.Exists(Path.Combine(_folder, "a", "android-host", "openid.txt")));
    }

    /// <summary>Runs the game on a data folder until the SDK has started and the game scene shows.</summary>
    private (HeadlessHost host, SimulatedAndroidHost android) Install(string name, string account)
    {
        // A game of an earlier engine in this process leaves nothing behind.
        GameContent.ResetProcessState();
        // The caller owns the returned host and has to dispose it; only the data folder depends on
        // the name, while the account folder is passed in separately.
        var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, name) });
        var android = new SimulatedAndroidHost(host.DataFolder, online: true, autoClose: true, accountDir: account);
        android.Register();
        var started = false;
        // Subscribed before the start, so that a completion raised during it is not missed.
        SDKEvent.InitComplete.Add(() => started = true);
        Assert.True(GameContent.Start(host.Runtime, throughLoadingScreen: true));
        // Real time passes for the server's answers (the archive download).
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Both conditions are needed, as the SDK's start and the change of scene are separate
        // events that may come in either order.
        while (!(started && Scenes.ActiveSceneName == GameContent.GameSceneName))
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not start");
            host.Step();
            Thread.Sleep(1);
        }
        host.Step();
        return (host, android);
    }

    [Fact]
    public async Task Two_levels_leave_their_records_on_the_server_and_a_fresh_install_of_the_account_gets_its_values_back()
    {
        await using var server = await ApiServerHost.StartAsync(Path.Combine(_folder, "server"));
        // Has to come before Install, whose game start already talks to the server.
        FrameworkConfig.BaseUrl = server.BaseUrl;
        var account = Path.Combine(_folder, "phone");

        using var log = Log.Capture();
        var (host, android) = Install("install-1", account);
        var runs = LevelPlaythrough.PlayFromMenu(host, 2);
        Assert.All(runs, r => Assert.True(r.Ended));
        // The archive is looked for only after this quit, and the host is stepped on below until
        // the server has it.
        host.Stop();
        // The quit sends the pool; its request is under way on the network.
        for (var i = 0; i < 500 && await server.Store.GetArchiveAsync(AndroidConfig.UMID, android.OpenId, null) == null; i++)
        {
            host.Step();
            await Task.Delay(10);
        }
        host.Dispose();

        var events = (await server.Store.LatestEventsAsync(200, player: android.OpenId)).Reverse().ToList();
        var levels = events.Where(e => e.Kind == "levelRecord").Select(e => JsonNode.Parse(e.Body)!).ToList();
        // Each entry is "level:type", so two levels with types 0 and 1 give four. Sorting makes
        // the order of arrival irrelevant, while the exact comparison still catches a missing or
        // doubled record.
        Assert.Equal(["1:0", "1:1", "2:0", "2:1"], levels.Select(b => (string)b["level"]! + ":" + (string)b["type"]!).Order());
        // The game's own ad records: the loading screen's banner and each level's finish interstitial.
        var adTypes = events.Where(e => e.Kind == "adRecord").Select(e => JsonNode.Parse(e.Body)!["type"]!.GetValue<string>()).ToList();
        Assert.Contains("banner", adTypes);
        Assert.Contains("spot", adTypes);
        // Asked for again because the wait above ends without failing when its 500 tries run out.
        // If it is null, the message shows the log lines with "rchive", which matches both
        // "Archive" and "archive".
        var archive = await server.Store.GetArchiveAsync(AndroidConfig.UMID, android.OpenId, null);
        Assert.True(archive != null, string.Join("\n", log.Texts.Where(t => t.Contains("rchive"))));

        HostBridge.Clear();
        // A new data folder with the same account folder: the OpenId stays the same, and under it
        // the server holds the first install's archive.
        var (again, android2) = Install("install-2", account);
        using (again)
        {
            Assert.Equal(android.OpenId, android2.OpenId);
            // One start-up on each install: the second counts on from the first's.
            Assert.Equal(2, OV.Storager.GetInt(OV.Storager.ov_login_times));
            Assert.True(OV.Storager.GetInt(OV.Storager.intersTime) + OV.Storager.GetInt(OV.Storager.bannerTime) > 0);
        }
    }
}

/// <summary>The gallery's board page against the reference server.</summary>
public sealed class BoardPageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-board-page-" + Guid.NewGuid().ToString("N"));
    private readonly string _baseUrl = FrameworkConfig.BaseUrl, _dataUrl = FrameworkConfig.DataUrl;

    public void Dispose()
    {
        GameContent.ResetProcessState();
        HostBridge.Clear();
        App.Platform = RuntimePlatform.Desktop;
        FrameworkConfig.BaseUrl = _baseUrl;
        FrameworkConfig.DataUrl = _dataUrl;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The text of a label on the board page, by its path under the page.</summary>
    private static string Text(string path) =>
        SceneObject.Find("BoardPage")?.Transform.Find("Page/" + path + "/Text")?.Owner.GetComponent<TextLabel>()?.Text ?? "";

    [Fact]
    public async Task The_board_shows_its_best_rows_and_the_player_below_them_in_the_last_row_with_their_place()
    {
        await using var server = await ApiServerHost.StartAsync(Path.Combine(_folder, "server"));
        FrameworkConfig.BaseUrl = server.BaseUrl;
        GameContent.ResetProcessState();
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, "data") });
        // Set before the game starts, so the board's first request already counts 3 levels for the
        // player.
        host.Runtime.Prefs.SetInt(LevelManager.LevelKey, 3);
        new SimulatedAndroidHost(host.DataFolder, online: true, autoClose: true).Register();
        GameTexts.Register();
        Assert.True(GameContent.Start(host.Runtime));
        var pages = Gallery.GalleryPages.All();
        var gallery = Gallery.Gallery.Open(pages, Gallery.Gallery.Find(pages, "board")!.Value);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Text gives "" while the page or label does not exist, so this also waits for the page to
        // be built.
        while (!Text("Place").Any(char.IsDigit))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board did not show: " + Text("Place") + " " + Text("Note"));
            host.Step();
            Thread.Sleep(2);
        }

        // Eight sample players 42 … 2 and the player's 3 levels: eighth, the last row shown.
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], Enumerable.Range(0, 8).Select(Rank));
        Assert.Equal(("42", "3"), (Value(0), Value(7)));
        Assert.Contains("8", Text("Place"));

        // With fewer levels than every sample player the player falls below the rows and takes the last one.
        host.Runtime.Prefs.SetInt(LevelManager.LevelKey, 1);
        // Leaving the page and coming back makes the board load again with the changed level
        // count.
        gallery.Next();
        gallery.Previous();
        host.Step();
        deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for a 9 and not just for a digit, since the text of the first showing already held
        // one.
        while (!Text("Place").Contains('9'))
        {
            Assert.True(DateTime.UtcNow < deadline, "the board did not show the new place: " + Text("Place"));
            host.Step();
            Thread.Sleep(2);
        }
        // The lowest sample player has 2, so a player with 1 comes ninth. Row index 6 keeps rank
        // 7, and index 7, the last row, shows rank 9 in place of the eighth sample player.
        Assert.Equal(("7", "9", "1"), (Rank(6), Rank(7), Value(7)));
    }

    /// <summary>
    /// Rows count from 0: Row(7, "Rank") reads the label at "Page/List/Row7/Rank/Text" under the
    /// board page.
    /// </summary>
    private static string Row(int i, string part) => Text("List/Row" + i + "/" + part);

    private static string Rank(int i) => Row(i, "Rank");
    private static string Value(int i) => Row(i, "Value");
}
