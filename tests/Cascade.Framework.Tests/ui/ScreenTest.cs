using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>
/// A headless engine with a phone's screen, the framework settings the screens read put back
/// afterwards, and the log captured. Tests of the framework's screens derive from it.
/// </summary>
public abstract class ScreenTest : IDisposable
{
    private readonly Vector2 _reference = FrameworkConfig.ReferenceResolution;
    private readonly string _okPath = FrameworkConfig.FMAlertOKPath;
    private readonly bool _useCamera = FrameworkConfig.UseFMCamera;
    private readonly string _gameTexts = FrameworkConfig.GameLanguageTextPath;
    private readonly string _gameImages = FrameworkConfig.GameLanguageImagePath;
    private readonly string _language = App.SystemLanguage;

    protected ScreenTest(int screenWidth = 1080, int screenHeight = 1920, bool portrait = true)
    {
        FrameworkConfig.ReferenceResolution = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        Host = new HeadlessHost(new RuntimeOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Logs = Log.Capture();
    }

    protected HeadlessHost Host { get; }
    protected LogCapture Logs { get; }
    protected static DialogManager Dialogs => DialogManager.Instance;
    protected static AlertManager Alerts => AlertManager.Instance;

    /// <summary>Lines logged at error level containing <paramref name="fragment"/>.</summary>
    protected int Errors(string fragment) => Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Lines of any level containing <paramref name="fragment"/>.</summary>
    protected int Lines(string fragment) => Logs.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A tap at the middle of an element, in screen pixels.</summary>
    protected void TapOn(SceneObject element)
    {
        Host.Tap(element.GetComponent<LayoutRect>()!.GetScreenRect().Center);
        Host.RunFrames(3);
    }

    /// <summary>A tap near the screen's bottom-left corner, beside any centred panel: on a mask when there is one.</summary>
    protected void TapBeside()
    {
        Host.Tap(new Vector2(40, 40));
        Host.RunFrames(3);
    }

    /// <summary>A unique resource path for a template or text of this test.</summary>
    protected static string UniquePath(string name) => $"Tests/{name}-{Guid.NewGuid():N}";

    public void Dispose()
    {
        FrameworkConfig.ReferenceResolution = _reference;
        FrameworkConfig.FMAlertOKPath = _okPath;
        FrameworkConfig.UseFMCamera = _useCamera;
        FrameworkConfig.GameLanguageTextPath = _gameTexts;
        FrameworkConfig.GameLanguageImagePath = _gameImages;
        App.SystemLanguage = _language;
        Logs.Dispose();
        Host.Dispose();
    }
}

/// <summary>A dialog that records what happens to it.</summary>
public sealed class RecordingDialog : Dialog
{
    public static readonly List<string> Events = new();
    public string Tag = "";
    public int ShowEnds;

    public override void Init(object? param)
    {
        base.Init(param);
        Events.Add("init " + (param ?? Tag));
    }

    public override void ShowAnimEnd() => ShowEnds++;

    public void Answer(UIResult result)
    {
        Result = result;
        Close(true);
    }
}

/// <summary>An effect that only remembers the completion it was handed.</summary>
public sealed class RecordingEffect : DialogShowHideBaseAnim
{
    public bool Asked;
    public Action? Completion;

    public override void CloseWithAnim(Action? ac)
    {
        Asked = true;
        Completion = ac;
    }
}

internal static class DialogTemplates
{
    /// <summary>
    /// A 200 × 200 panel at the middle of the canvas with a close button and the given effects,
    /// registered under a path of its own.
    /// </summary>
    internal static string Register(string name, Action<ObjectTemplate>? effects = null, bool withDialog = true)
    {
        var t = new ObjectTemplate(name);
        var rect = t.Root.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(200, 200);
        t.Root.AddComponent<ImageView>();
        if (withDialog)
        {
            var dialog = t.Root.AddComponent<RecordingDialog>();
            dialog.Tag = name;
            var close = new SceneObject("Close", t.Root.Transform);
            var closeRect = close.AddComponent<LayoutRect>();
            closeRect.AnchorMin = closeRect.AnchorMax = closeRect.Pivot = Vector2.One;
            closeRect.SizeDelta = new Vector2(40, 40);
            close.AddComponent<ImageView>();
            dialog.CloseButton = close.AddComponent<Button>();
        }
        effects?.Invoke(t);
        var path = $"Tests/{name}-{Guid.NewGuid():N}";
        ResourceRegistry.Register(path, t);
        return path;
    }
}
