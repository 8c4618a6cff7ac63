// FromTheGuide: a small game written from docs/integration.md alone, on the four packed packages.
// A loading scene starts the SDK and holds the game back until the SDK's start-up has ended; the
// game scene greets the player with a dialog, counts coins in keyed storage, earns more with a
// reward video (a scripted Android host on the desktop, or the SDK's editor implementation), sends
// a BI batch, and keeps the player's language choice.
//
//   dotnet run -- --api-url http://127.0.0.1:8780/                     the window, against the reference server
//   dotnet run -- --headless --api-url http://127.0.0.1:8780/          a player plays it through, no window;
//                                                                       exit 1 when a step did not happen
//   dotnet run -- --headless --editor --api-url …                       the editor implementation, with cloud archives
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Framework;
using Cascade.Sdk;
using FromTheGuide;

var options = Options.Parse(args);
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

// 1. Settings: the framework and the SDK read them when they start.
SDKConfig.GameName = "mygame";
SDKConfig.AddEditorComponent = options.Editor;
OVEditorConfig.IsArchive = options.Editor;                 // the editor keeps cloud archives
FrameworkConfig.ReferenceResolution = new(1080, 1920);     // portrait screens
FrameworkConfig.KeepLanguageChoice = true;                 // the player's language, kept across starts
if (options.ApiUrl != null)
    FrameworkConfig.BaseUrl = options.ApiUrl;
if (options.Language != null)
    App.SystemLanguage = options.Language;
Log.AddSink(Journal.Read);

var dataFolder = options.DataDir ?? Path.Combine(Path.GetTempPath(), "fromtheguide-" + Environment.UserName);
Directory.CreateDirectory(dataFolder);

// 2. The host.
IEngineHost host;
try
{
    host = options.Headless
        // Headless, each frame waits for the network's replies, so a start-up takes a few frames; the
        // game scene is ready after one, as on a fast phone: only the loading scene's wait keeps it back.
        ? new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder, ScreenWidth = 540, ScreenHeight = 960, BackgroundLoadFrames = 1 })
        {
            WebWaitSeconds = 10,
        }
        : new DesktopHost(new DesktopOptions
        {
            Title = "From the guide",
            DataFolder = dataFolder,
            Audio = false,
            Frames = options.Screenshot != null ? options.Frames : null,
            ScreenshotPath = options.Screenshot,
        });
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"the window could not be opened: {ex.Message} (try --headless)");
    return 3;
}

using (host)
{
    // 3. What the game registers with the engine, now that there is one.
    GameTexts.Register();
    ResourceRegistry.Register(WelcomeDialog.Path, WelcomeDialog.Template());
    var scriptedHost = new ScriptedHost(watchToTheEnd: true);
    if (!options.Editor)
        scriptedHost.Register();
    Scenes.Register(0, "Loading", _ => new SceneObject("Loading").AddComponent<MyLoading>());
    Scenes.Register(1, "Game", _ => GameScene.Build(options.ChooseLanguage));

    // 4. The first scene.
    host.Runtime.LoadSceneNow(0);
    if (host is DesktopHost window)
    {
        window.Run();
        return 0;
    }
    var problems = HeadlessPlayer.Play((HeadlessHost)host, options);
    problems.AddRange(Journal.Check(options, scriptedHost));
    Console.WriteLine("fromtheguide: " + Journal.Summary(options));
    foreach (var problem in problems)
        Console.WriteLine("fromtheguide: FAILED: " + problem);
    return problems.Count == 0 ? 0 : 1;
}
