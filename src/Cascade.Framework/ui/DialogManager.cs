using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Opens modal screens by resource path: each under a canvas of its own (or a given parent),
/// above a mask, at most one per path, and optionally one after another from a first-in
/// first-out queue. Main thread only.
/// </summary>
public sealed partial class DialogManager
{
    /// <summary>The template of the mask behind dialogs.</summary>
    public const string MaskPath = "Prefabs/CW_UIMask";

    private static DialogManager? _instance;

    private readonly Queue<OpenData> _panelsQueue = new();
    private OpenData? _openData;
    private readonly EngineCanvas _dialogCanvas;

    /// <summary>The single instance, created at first use.</summary>
    public static DialogManager Instance => _instance ??= new DialogManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The open dialogs by the path they were created from.</summary>
    public Dictionary<string, Dialog> Dialogs { get; } = new(StringComparer.Ordinal);

    /// <summary>Made by the framework's start-up; logs "DialogManager init".</summary>
    public DialogManager()
    {
        Utility.Debug.LogFM("DialogManager init");
        _dialogCanvas = new EngineCanvas("DialogCanvas", () => FrameworkConfig.DialogPlaneDistance, () => FrameworkConfig.DialogSortingOrder, null, ForgetOpenDialogs);
        Bind();
    }

    /// <summary>The canvas dialogs go under by default.</summary>
    public Canvas? DialogCanvas
    {
        get => _dialogCanvas.Canvas;
        set => _dialogCanvas.Canvas = value;
    }

    /// <summary>
    /// Opens the dialog at <paramref name="path"/> now, under the dialog canvas, behind a blocking mask;
    /// <paramref name="cb"/> gets its result when it closes. See <see cref="CreateDialog"/> for failures.
    /// </summary>
    public Dialog? Create(string path, Action<object?>? cb) =>
        CreateDialog(path, null, DialogCanvas, PanelMaskMode.Block, cb);

    /// <summary>As <see cref="Create(string, Action{object?}?)"/>, handing <paramref name="param"/> to the dialog's <c>Init</c>.</summary>
    public Dialog? Create(string path, object? param, Action<object?>? cb) =>
        CreateDialog(path, param, DialogCanvas, PanelMaskMode.Block, cb);

    /// <summary>As <see cref="Create(string, object?, Action{object?}?)"/>, with the mask of <paramref name="maskMode"/>.</summary>
    public Dialog? Create(string path, object? param, PanelMaskMode maskMode, Action<object?>? cb) =>
        CreateDialog(path, param, DialogCanvas, maskMode, cb);

    /// <summary>As <see cref="Create(string, object?, Action{object?}?)"/>, under <paramref name="parent"/> instead of the dialog canvas.</summary>
    public Dialog? Create(string path, object? param, Component? parent, Action<object?>? cb) =>
        CreateDialog(path, param, parent, PanelMaskMode.Block, cb);

    /// <summary>
    /// Creates and shows a dialog at once, outside the queue, under <paramref name="parent"/>.
    /// None (and one error line) when a dialog of that path is open already; a missing template
    /// throws, naming the path.
    /// </summary>
    public Dialog? CreateDialog(string path, object? param, Component? parent, PanelMaskMode maskMode, Action<object?>? cb)
    {
        Bind();
        if (Dialogs.ContainsKey(path))
        {
            Log.Error("Dialog already exists，path:" + path);
            return null;
        }
        var parentTransform = parent.IsAlive() ? parent!.Transform : null;
        SceneObject? mask = null;
        bool clickDisappear = maskMode == PanelMaskMode.ClickDisappear;
        if (maskMode is PanelMaskMode.Block or PanelMaskMode.ClickDisappear)
        {
            var maskTemplate = ResourceRegistry.Load<ObjectTemplate>(MaskPath);
            if (maskTemplate != null)
            {
                mask = SceneObject.Instantiate(maskTemplate, parentTransform);
                mask.Transform.SetAsLastSibling();
            }
            else
            {
                Log.Error("DialogManager.CreateDialog.error mask template missing: " + MaskPath);
            }
        }
        var template = ResourceRegistry.Load<ObjectTemplate>(path);
        if (template == null)
        {
            // A mask without its dialog would block the screen for good.
            ReleaseMask(mask);
            throw new InvalidOperationException("not find dialog " + path);
        }
        var obj = SceneObject.Instantiate(template, parentTransform);
        var dialog = obj.GetComponent<Dialog>() ?? obj.AddComponent<Dialog>();
        void OnClosed(object? result)
        {
            Dialogs.Remove(path);
            cb?.Invoke(result);
        }
        dialog.Init(param);
        dialog.InitMask(mask, clickDisappear);
        dialog.InitCallback(OnClosed);
        dialog.DialogPath = path;
        Dialogs[path] = dialog;
        return dialog;
    }

    /// <summary>Queues the dialog and opens it when no queued dialog is open (one after another).</summary>
    public void Open(string path, Action<object?>? cb) => Open(path, null, PanelMaskMode.Block, cb);

    /// <summary>As <see cref="Open(string, Action{object?}?)"/>, with a parameter for the dialog.</summary>
    public void Open(string path, object? param, Action<object?>? cb) => Open(path, param, PanelMaskMode.Block, cb);

    /// <summary>Queues a request and opens the head of the queue when no queued dialog is open.</summary>
    public void Open(string path, object? param, PanelMaskMode maskMode, Action<object?>? cb)
    {
        Add(path, param, maskMode, cb);
        TryOpen();
    }

    /// <summary>Queues the dialog without opening anything now.</summary>
    public void Add(string path, Action<object?>? cb) => Add(path, null, PanelMaskMode.Block, cb);

    /// <summary>As <see cref="Add(string, Action{object?}?)"/>, with a parameter for the dialog.</summary>
    public void Add(string path, object? param, Action<object?>? cb) => Add(path, param, PanelMaskMode.Block, cb);

    /// <summary>Queues a request without opening it; it opens when some dialog closes or an <c>Open</c> runs.</summary>
    public void Add(string path, object? param, PanelMaskMode maskMode, Action<object?>? cb)
    {
        Bind();
        _panelsQueue.Enqueue(new OpenData(path, param, cb, maskMode));
    }

    /// <summary>Opens the head of the queue when the open slot is empty.</summary>
    public void TryOpen()
    {
        Bind();
        if (_openData != null || _panelsQueue.Count == 0)
            return;
        var next = _panelsQueue.Dequeue();
        _openData = next;
        try
        {
            Create(next.path, next.data, next.maskMode, next.closCallback);
        }
        catch
        {
            // A request whose template is missing must not hold the slot and stall the queue.
            _openData = null;
            throw;
        }
    }

    /// <summary>True when the head of the queue (only the head) is a request for <paramref name="path"/>.</summary>
    public bool NeedTryOpen(string path) => _panelsQueue.Count > 0 && _panelsQueue.Peek().path == path;

    /// <summary>Whether a dialog of that path is open.</summary>
    public bool HasDialog(string path)
    {
        Bind();
        return Dialogs.ContainsKey(path);
    }

    /// <summary>Whether any dialog is open.</summary>
    public bool HasDialog()
    {
        Bind();
        return Dialogs.Count > 0;
    }

    /// <summary>Empties the open slot.</summary>
    public void DelOpenData() => _openData = null;

    /// <summary>Destroys a mask (none is ignored).</summary>
    public void ReleaseMask(SceneObject? mask)
    {
        if (mask.IsAlive())
            SceneObject.Destroy(mask);
    }

    /// <summary>Requests waiting in the queue (for the screens that show it).</summary>
    public int QueuedCount => _panelsQueue.Count;

    /// <summary>
    /// Binds the manager to the running engine: the canvas belongs to one engine, so a new engine
    /// (a test's, a restarted host's) gets its own, and the open dialogs and queue of the one
    /// before are forgotten with it.
    /// </summary>
    private void Bind() => _dialogCanvas.Bind();

    private void ForgetOpenDialogs()
    {
        Dialogs.Clear();
        _panelsQueue.Clear();
        _openData = null;
    }
}
