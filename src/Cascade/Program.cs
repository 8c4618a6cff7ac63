using Cascade;
using Cascade.Engine;
using Cascade.Engine.Desktop;

// Start-up order: the options, then the display, then the data folder, then everything that
// writes or listens. A refused start leaves nothing behind.
var options = CommandLine.Parse(args);
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if ((options.Error ?? options.CheckLevel(ShippedLevelCount())) is { } refused)
{
    Console.Error.WriteLine(refused);
    Console.Error.WriteLine(CommandLine.SeeHelp);
    return 2;
}

string? editLevel = null;
if (options.EditLevel is { } editArg)
{
    if (options.Headless)
    {
        Console.Error.WriteLine("--edit-level opens the window's level editor; it has no headless form (--check-levels DIR checks levels headless)");
        return 2;
    }
    editLevel = Cascade.Editing.LevelEditorScene.Resolve(editArg, out var editProblem);
    if (editLevel == null)
    {
        Console.Error.WriteLine(editProblem);
        return 2;
    }
}

// The level author's check needs no window, no save and no server.
if (options.CheckLevels is { } levelFolder)
    return Cascade.Game.Content.LevelCheck.Run(Path.GetFullPath(levelFolder), Console.Out, runs: options.Runs,
        recordTo: options.Record is { } recordFolder ? Path.GetFullPath(recordFolder) : null);
// A recorded play: its level, seed and screen come from the file.
Cascade.Game.Content.ReplayFile? replay = null;
if (options.Replay is { } replayPath && (replay = Replays.Load(replayPath)) == null) return 2;
if (replay != null && options.Headless) return Replays.PlayHeadless(replay, options);

GameTexts.ApplyLanguage(options.Language);
// The game stands upright; the framework's screens follow the orientation asked for.
Cascade.Framework.FrameworkConfig.ReferenceResolution = options.Landscape ? ScreenKit.LandscapeReference : ScreenKit.PortraitReference;
var galleryPages = Cascade.Gallery.GalleryPages.All();
int? firstPage = Cascade.Gallery.Gallery.Find(galleryPages, options.Page);
if (firstPage == null)
{
    Console.Error.WriteLine($"--page: the gallery has no page '{options.Page}' (pages: {string.Join(", ", galleryPages.Select(p => p.Id))})");
    Console.Error.WriteLine(CommandLine.SeeHelp);
    return 2;
}

if (!options.Headless && !DisplayProbe.CanOpenWindow(out var noDisplay))
{
    Console.Error.WriteLine($"the window could not be opened: {noDisplay}");
    Console.Error.WriteLine("run it under a virtual display (xvfb-run -a dotnet run --project src/Cascade), or without a window with --headless --play-levels N");
    return 1;
}

using var data = DataFolder.Choose(options);
string dataDir = data.Path;
if (File.Exists(dataDir))
{
    var source = options.DataDir != null ? EngineSettings.DataDirOption : EngineSettings.DataDirVariable;
    Console.Error.WriteLine($"{source} names a file, not a folder: '{dataDir}'");
    Console.Error.WriteLine(CommandLine.SeeHelp);
    return 2;
}
var claimed = data.Claim();
if (claimed == DataFolder.Claimed.Taken)
{
    Console.Error.WriteLine($"another Cascade is running on the data folder '{dataDir}': close it first, or give this one its own folder with {EngineSettings.DataDirOption} PATH");
    return 1;
}

Terminal.Start(options.Verbose);
if (claimed == DataFolder.Claimed.Ours)
{
    if (LogFile.Open(dataDir, out var noLog) is { } logFile) Terminal.WriteTo(logFile);
    else Terminal.Warn($"no log file in '{Path.Combine(dataDir, LogFile.FolderName)}' ({noLog})");
}
if (data.Throwaway)
    Terminal.Say($"{(options.Headless ? "headless" : "level editor")}: a throwaway data folder, the player's save is left alone ({EngineSettings.DataDirOption} PATH keeps one)");
else if (claimed == DataFolder.Claimed.InMemory)
{
    Terminal.Warn(InMemoryNotice.TerminalLine(dataDir, data.NotWritable));
    // The store and every other file of the folder find the same; the player has been told once.
    Terminal.AlreadySaid(dataDir);
}
else
    Terminal.Say($"save: {dataDir} (log: {Terminal.File?.Path ?? "none"})");
if (options.Offline)
    Log.Info("offline: every web request of the framework and the SDK fails at once, no connection is tried");
if (options.Landscape && options.Scene == "game")
    Terminal.Warn("--orientation landscape: the game's screen stays upright, so its dialogs come out small; --scene gallery with a landscape --window shows the landscape screens as a landscape phone would");

// The gallery's screen is the window itself, so each size and orientation can be looked at.
(int w, int h) screen = options.Scene == "gallery"
    ? options.Window ?? (options.Landscape ? (960, 540) : (540, 960))
    : (540, 960);

// The phone's account and the makers' server both live outside the game's data folder, so a fresh
// install of the same account finds its cloud archives on the built-in server.
var accountFolder = SimulatedAndroidHost.AccountFolderFor(dataDir, options.AccountDir ?? Environment.GetEnvironmentVariable(SimulatedAndroidHost.AccountDirVariable));
using var server = EmbeddedServer.Start(options, accountFolder);

// The SDK runs its Android path against a simulated Android host inside the program. Headless
// runs and the window's pictures have a tester's hand close each full-window test ad at once.
var android = new SimulatedAndroidHost(dataDir, online: !options.Offline && (server != null || options.ApiUrl != null),
    autoClose: options.Headless || options.Autoplay && options.ScreenshotAt != "end",
    accountDir: accountFolder);
// The player's open id shows cut short wherever a line carries it, an address's path included.
IdMask.Add(android.OpenId);
if (options.Compliance)
{
    // Consent, then the real-name check, then the game; each is remembered in the data folder once passed.
    Cascade.Sdk.AndroidConfig.IsPrivacy = true;
    Cascade.Sdk.AndroidConfig.IsRealName = true;
    android.AskForCompliance = true;
}

// False when the game has no level it can play (each refused file has been named in the log).
bool LoadFirstScene(Runtime rt)
{
    GameTexts.Register();
    if (claimed == DataFolder.Claimed.InMemory) InMemoryNotice.ShowOnTheMenu();
    if (editLevel != null)
    {
        Cascade.Sdk.SDKInspector.Install(open: options.Inspector);
        return Cascade.Editing.LevelEditorScene.Open(rt, editLevel);
    }
    if (options.Scene is "game" or "gallery")
    {
        android.Register();
        if (options.RequestAd != null)
            android.RequestWhenTheGameShows(options.RequestAd);
        if ((replay?.Level ?? options.Level) is int level) rt.Prefs.SetInt(Cascade.Game.LevelManager.LevelKey, level - 1);
        // The gallery shows its pages over the game scene itself, without the loading screen.
        if (!Cascade.Game.Content.GameContent.Start(rt, throughLoadingScreen: options.Scene == "game"))
        {
            Terminal.Warn("no level file could be read: the game cannot start (see the errors above)");
            return false;
        }
        if (options.Scene == "gallery")
            Cascade.Gallery.Gallery.Open(galleryPages, firstPage.Value);
        // F9 opens the SDK's inspector over the window; headless, --inspector prints its entries.
        if (!options.Headless) Cascade.Sdk.SDKInspector.Install(open: options.Inspector);
        else if (options.Inspector) Cascade.Sdk.SDKTrace.Entry += entry => Terminal.Say("sdk " + entry);
    }
    else
    {
        DemoScene.Register();
        rt.LoadSceneNow(DemoScene.BuildIndex);
    }
    return true;
}

// Both hosts have one shape: made from their options, then frames, then the stop.
IEngineHost host;
if (options.Headless)
{
    if (options.Screenshot != null) Terminal.Warn("--screenshot needs the window; ignored with --headless");
    host = new HeadlessHost(new RuntimeOptions { DataFolder = dataDir, ScreenWidth = screen.w, ScreenHeight = screen.h, Offline = options.Offline, Seed = options.Seed ?? CommandLine.HeadlessSeed });
}
else
{
    try
    {
        host = new DesktopHost(new DesktopOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Autoplay && options.ScreenshotAt != "end" ? null : options.Screenshot,
            DataFolder = dataDir,
            Offline = options.Offline,
            TargetFps = options.Fps,
            ScreenWidth = screen.w,
            ScreenHeight = screen.h,
            WindowWidth = options.Window?.w,
            WindowHeight = options.Window?.h,
            PreloadText = DemoScene.Texts,
            Seed = replay?.Seed ?? options.Seed,
        });
    }
    catch (InvalidOperationException ex)
    {
        Terminal.Warn($"the window could not be opened: {ex.Message}");
        return 1;
    }
}
using (host)
{
    if (host is DesktopHost { ShrunkWindow: { } shrunk })
        Terminal.Say($"--window {shrunk.AskedWidth}x{shrunk.AskedHeight} is larger than the {shrunk.MonitorWidth}x{shrunk.MonitorHeight} screen: the window opens at {shrunk.Width}x{shrunk.Height}, the same shape");
    // With the seed and the player's inputs a play can be told again (--seed N, --record FILE).
    Log.Info("the play's seed: " + Rng.CurrentSeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    if (!LoadFirstScene(host.Runtime))
        return 1;
    using var recorder = options.Record != null ? new Cascade.Game.Content.ReplayRecorder() : null;
    if (host is DesktopHost window)
    {
        if (replay != null) return Replays.PlayInWindow(window, replay);
        int code = options.Autoplay ? Autoplay.Run(window, options) : -1;
        if (code < 0) window.Run();
        if (recorder != null && !Replays.Save(recorder, options.Record!)) return 1;
        if (code >= 0) return code;
        // The error line has been written; a script that asked for the picture must see the failure.
        return window.ScreenshotFailed ? 1 : 0;
    }
    if (options.PlayLevels is int levels)
    {
        // The loading screen leads to the game scene, whose menu shows after its first frame; then play as a player would.
        if (options.Scene == "game" && !((HeadlessHost)host).RunUntil(() => Scenes.ActiveSceneName == Cascade.Game.Content.GameContent.GameSceneName, 10f))
            Terminal.Warn("the loading screen did not lead to the game scene");
        host.Step();
        var runs = Cascade.Game.Content.LevelPlaythrough.PlayFromMenu((HeadlessHost)host, levels, pace: Replays.Pace(options));
        if (recorder != null && !Replays.Save(recorder, options.Record!)) return 1;
        foreach (var run in runs)
            Terminal.Say($"level {run.Index + 1} \"{run.Name}\": {(run.Ended ? "completed" : "not completed")} in {run.SimulatedSeconds:0.0} s of game time, final picker {run.FinalPickerCount}, peak {run.PeakBalls} balls");
        host.Stop();
        Terminal.Say($"the simulated Android host received {android.Calls.Count} calls ({(data.Throwaway || Terminal.File == null ? "--verbose lists them" : "each is in the log")})");
        foreach (var call in android.Calls)
            Log.Info("simulated host call: " + call);
        int completed = runs.Count(r => r.Ended);
        Terminal.Say($"completed {completed} of {levels} levels");
        return completed == levels ? 0 : 1;
    }
    host.RunFrames(options.Frames!.Value);
    host.Stop();
    Terminal.Say($"ran {options.Frames} frames headless");
}
return 0;

// The levels the game ships with, beside the program.
static int ShippedLevelCount()
{
    var folder = Path.Combine(AppContext.BaseDirectory, Cascade.Game.Content.LevelLibrary.FolderName);
    return Directory.Exists(folder) ? Cascade.Game.Content.LevelLibrary.LevelFiles(folder).Length : int.MaxValue;
}
