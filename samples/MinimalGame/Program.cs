// MinimalGame: one scene, one button that asks the publisher SDK for a reward video, and a count
// of the rewards earned. It uses only the Cascade packages' public surface.
//
//   dotnet run                                   the window
//   dotnet run -- --headless --frames 400        no window: taps the button itself, exits 1 without a reward
//   dotnet run -- --frames 120 --ask --screenshot reward.png --language English
//   dotnet run -- --editor                       the SDK's editor implementation instead of the Android path
//                                                the window, a reward video asked for at once, a picture at the end
using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Framework;
using Cascade.Sdk;
using MinimalGame;

var options = SampleOptions.Parse(args);
if (options.Error != null)
{
    Console.Error.WriteLine(options.Error);
    Console.Error.WriteLine(SampleOptions.Usage);
    return 2;
}

// Settings first: the SDK and the framework read them when they start.
SDKConfig.GameName = "minimalgame";
// The Android path, answered by the test host below; or the SDK's editor implementation, which
// needs no host and stands for every ad with a message box.
SDKConfig.AddEditorComponent = options.Editor;
FrameworkConfig.ReferenceResolution = new(1080, 1920);
App.SystemLanguage = options.Language ?? App.SystemLanguage;
if (options.ApiUrl != null)
    FrameworkConfig.BaseUrl = options.ApiUrl;   // the reference API server, e.g. http://127.0.0.1:8780/

var dataFolder = options.DataDir ?? Path.Combine(Path.GetTempPath(), "minimalgame-" + Environment.UserName);
Directory.CreateDirectory(dataFolder);

IEngineHost host;
try
{
    host = options.Headless
        ? new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder })
        : new DesktopHost(new DesktopOptions
        {
            Title = "MinimalGame",
            DataFolder = dataFolder,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Audio = false,
        });
}
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine($"the window could not be opened: {ex.Message} (try --headless)");
    return 3;
}
using (host)
{
    // On a phone the host application answers the SDK; on the desktop this scripted one does.
    var testHost = new TestAdHost(watchAtOnce: options.Headless);
    if (!options.Editor)
        testHost.Register();
    SampleTexts.Register();

    Scenes.Register(RewardScene.BuildIndex, RewardScene.Name, _ => RewardScene.Build(askAtOnce: options.Ask));
    host.Runtime.LoadSceneNow(RewardScene.BuildIndex);

    if (host is DesktopHost window)
    {
        window.Run();
        Console.WriteLine($"rewards: {RewardScene.Counter?.Rewards ?? 0}");
        return 0;
    }

    // Headless: a player who taps the button every 100 frames (and, in the editor, OK on its message box).
    var headless = (HeadlessHost)host;
    var frames = options.Frames ?? 400;
    for (var frame = 1; frame <= frames; frame++)
    {
        if (frame % 100 == 50)
            headless.Tap(RewardScene.ButtonScreenPoint());
        if (frame % 100 == 80 && options.Editor && ShownControl("OkBtn1") is { } ok)
            headless.Tap(ok);
        headless.Step();
    }
    headless.Stop();
    var rewards = RewardScene.Counter?.Rewards ?? 0;
    var platform = options.Editor ? "the editor implementation" : $"the test host showed {testHost.VideosShown} reward videos";
    Console.WriteLine($"ran {frames} frames headless; {platform}; rewards: {rewards}");
    return rewards > 0 ? 0 : 1;
}

// The middle of a button on screen, found by its object's name; none while it is not shown.
static System.Numerics.Vector2? ShownControl(string name) =>
    SceneObject.FindComponents<Button>()
        .Where(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy)
        .Select(b => b.Owner.GetComponent<LayoutRect>()?.GetScreenRect().Center)
        .FirstOrDefault(p => p != null);
