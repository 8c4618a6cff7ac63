using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Toasts, message boxes and the loading indicator, on a canvas of their own above the dialogs.
/// Main thread only; the timings run as delayed calls on the routine host.
/// </summary>
public sealed class AlertManager
{
    // The framework's templates; a game's template registered under one of these paths replaces it.
    /// <summary>The toast.</summary>
    public const string AlertPath = "Prefabs/CW_Alert";
    /// <summary>The message box for a landscape reference resolution.</summary>
    public const string LandscapeAlertOKPath = "Prefabs/CW_LSAlertOK";
    /// <summary>The message box for a portrait reference resolution.</summary>
    public const string PortraitAlertOKPath = "Prefabs/CW_PAlertOK";

    private static AlertManager? _instance;

    private readonly EngineCanvas _alertCanvas;
    private AlertLoading? _loadingPanel;
    private StepRoutine? _loadingRoutine;

    /// <summary>The single instance, created at first use.</summary>
    public static AlertManager Instance => _instance ??= new AlertManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Made by the framework's start-up; logs "AlertManager init".</summary>
    public AlertManager()
    {
        Utility.Debug.LogFM("AlertManager init");
        _alertCanvas = new EngineCanvas("AlertCanvas", () => FrameworkConfig.AlertPlaneDistance, () => FrameworkConfig.AlertSortingOrder,
            canvas => canvas.Transform.Position = new Vector3(0, 0, 90),
            // A new engine: the indicator of the one before is gone with it.
            () => (_loadingPanel, _loadingRoutine) = (null, null));
        Bind();
    }

    /// <summary>The parent of every toast, message box and loading indicator.</summary>
    public Canvas? AlertCanvas
    {
        get => _alertCanvas.Canvas;
        set => _alertCanvas.Canvas = value;
    }

    /// <summary>A toast of <paramref name="str"/> for <paramref name="time"/> seconds (then half a second more); none without its template.</summary>
    public Alert? Show(string? str, float time)
    {
        var template = ResourceRegistry.Load<ObjectTemplate>(AlertPath);
        if (template == null)
        {
            Log.Error("AlertManager.Show.error template missing: " + AlertPath);
            return null;
        }
        var obj = SceneObject.Instantiate(template, AlertCanvas?.Transform);
        var alert = obj.GetComponent<Alert>() ?? obj.AddComponent<Alert>();
        alert.Init(str, time);
        RoutineManager.Instance.Delay(time, () =>
        {
            if (alert.IsAlive())
                alert.Close();
        });
        return alert;
    }

    /// <summary>A toast of the current language's text for <paramref name="lanKey"/>.</summary>
    public Alert? ShowLan(string lanKey, float time) => Show(LanguageManager.Instance.GetText(lanKey), time);

    /// <summary>A message box with one OK button; <paramref name="okBtnClick"/> runs when it closes with OK. None when one is open already.</summary>
    public AlertOK? AlertOK(string? message, Action? okBtnClick)
    {
        var box = OpenBox(result =>
        {
            if (IsOk(result))
                okBtnClick?.Invoke();
        });
        box?.ShowAlertOK(message);
        return box;
    }

    /// <summary>A message box with OK and Cancel; Cancel's action runs for every result but OK.</summary>
    public AlertOK? AlertOkAndCancel(string? message, Action? okBtnClick, Action? cancelBtnClick)
    {
        var box = OpenBox(result =>
        {
            if (IsOk(result))
                okBtnClick?.Invoke();
            else
                cancelBtnClick?.Invoke();
        });
        box?.ShowAlertAndCancel(message);
        return box;
    }

    /// <summary>
    /// Shows the loading indicator (made once, then reused) with an optional caption, and hides it
    /// after <paramref name="timeout"/> seconds unless it is hidden or shown again before.
    /// </summary>
    public AlertLoading? ShowLoading(float timeout, string? msg = null)
    {
        Bind(); // the template comes from the running engine's resources
        StopLoadingRoutine();
        if (!_loadingPanel.IsAlive())
        {
            _loadingPanel = null;
            var template = ResourceRegistry.Load<ObjectTemplate>(FrameworkConfig.FMLoadingPanelPath);
            if (template == null)
            {
                Log.Error("AlertManager.ShowLoading.error template missing: " + FrameworkConfig.FMLoadingPanelPath);
                return null;
            }
            var obj = SceneObject.Instantiate(template, AlertCanvas?.Transform);
            _loadingPanel = obj.GetComponent<AlertLoading>() ?? obj.AddComponent<AlertLoading>();
        }
        _loadingPanel!.Show(msg);
        _loadingRoutine = RoutineManager.Instance.Delay(timeout, HideLoading);
        return _loadingPanel;
    }

    /// <summary>Hides the loading indicator and cancels its pending automatic hide.</summary>
    public void HideLoading()
    {
        StopLoadingRoutine();
        if (_loadingPanel.IsAlive())
            _loadingPanel!.Hide();
    }

    /// <summary>The message-box template: the configured one, else the landscape or portrait one by the reference resolution.</summary>
    public string GetPath()
    {
        if (!string.IsNullOrEmpty(FrameworkConfig.FMAlertOKPath))
            return FrameworkConfig.FMAlertOKPath;
        var r = FrameworkConfig.ReferenceResolution;
        return r.X > r.Y ? LandscapeAlertOKPath : PortraitAlertOKPath;
    }

    /// <summary>Renders the alert canvas through <paramref name="camera"/> (a game with a camera of its own for screens).</summary>
    public void SetCamera(Camera? camera)
    {
        if (AlertCanvas is { } canvas)
            canvas.WorldCamera = camera;
    }

    private AlertOK? OpenBox(Action<object?> handler)
    {
        // A template without a message box gives the caller none, so none of its actions may run.
        var isBox = true;
        var dialog = DialogManager.Instance.CreateDialog(GetPath(), null, AlertCanvas, PanelMaskMode.Block, result =>
        {
            if (isBox)
                handler(result);
        });
        if (dialog == null)
            return null;
        if (dialog is AlertOK box)
            return box;
        Log.Error("AlertManager.AlertOK.error the template has no message box: " + GetPath());
        isBox = false;
        dialog.Close(false);
        return null;
    }

    /// <summary>Acceptance: <see cref="UIResult.OK"/>, also when handed over as its number.</summary>
    private static bool IsOk(object? result) => result is UIResult.OK || result is int i && i == (int)UIResult.OK;

    private void StopLoadingRoutine()
    {
        RoutineManager.Instance.Stop(_loadingRoutine);
        _loadingRoutine = null;
    }

    /// <summary>Binds the manager to the running engine: its canvas and scene-load subscription, and a new indicator there.</summary>
    private void Bind() => _alertCanvas.Bind();
}
