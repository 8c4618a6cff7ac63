// MinimalGame: one scene, one button that asks the publisher SDK for a reward video, and a count
// of the rewards earned. It uses only the Cascade packages' public surface.
//
//   dotnet run                                   the window
//   dotnet run -- --headless --frames 400        no window: taps the button itself, exits 1 without a reward
//   dotnet run -- --frames 120 --ask --screenshot reward.png --language English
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
SDKConfig.AddEditorComponent = false;           // the Android path, answered by the test host below
FrameworkConfig.ReferenceResolution = new(1080, 1920);
App.SystemLanguage = options.Language ?? App.SystemLanguage;
if (options.ApiUrl != null)
    FrameworkConfig.BaseUrl = options.ApiUrl;   // the reference API server, e.g. http://127.0.0.1:8780/

var dataFolder = options.DataDir ?? Path.Combine(Path.GetTempPath(), "minimalgame-" + Environment.UserName);
Directory.CreateDirectory(dataFolder);

IEngineHost host = options.Headless
    ? new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder })
    : new DesktopHost(new DesktopOptions
    {
        Title = "MinimalGame",
        DataFolder = dataFolder,
        Frames = options.Frames,
        ScreenshotPath = options.Screenshot,
        Audio = false,
    });
using (host)
{
    // On a phone the host application answers the SDK; on the desktop this scripted one does.
    var testHost = new TestAdHost(watchAtOnce: options.Headless);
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

    // Headless: a player who taps the button every 100 frames.
    var headless = (HeadlessHost)host;
    var frames = options.Frames ?? 400;
    for (var frame = 1; frame <= frames; frame++)
    {
        if (frame % 100 == 50)
            headless.Tap(RewardScene.ButtonScreenPoint());
        headless.Step();
    }
    headless.Stop();
    var rewards = RewardScene.Counter?.Rewards ?? 0;
    Console.WriteLine($"ran {frames} frames headless; the test host showed {testHost.VideosShown} reward videos; rewards: {rewards}");
    return rewards > 0 ? 0 : 1;
}
