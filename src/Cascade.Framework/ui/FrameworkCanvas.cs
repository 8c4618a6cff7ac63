using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>The dialog and alert canvases: made alike, kept across scene loads, and bound to a camera after each load.</summary>
internal static class FrameworkCanvas
{
    /// <summary>The screens' layer.</summary>
    internal const int UiLayer = 5;

    /// <summary>
    /// A new canvas object with the configured render mode and camera, the plane distance and
    /// sorting order given, on the screens' layer, with a screen-size scaler fitted by
    /// <see cref="CanvasFix"/>; kept across scene loads.
    /// </summary>
    internal static Canvas Create(string name, int planeDistance, int sortingOrder)
    {
        var obj = new SceneObject(name) { Layer = UiLayer };
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = FrameworkConfig.RenderMode;
        canvas.PlaneDistance = planeDistance;
        canvas.SortingOrder = sortingOrder;
        BindCamera(canvas);
        obj.AddComponent<CanvasScaling>();
        // The engine routes the pointer to every canvas itself; there is no separate raycaster.
        obj.AddComponent<CanvasFix>();
        SceneObject.KeepAcrossLoads(obj);
        return canvas;
    }

    /// <summary>The framework camera when the configuration asks for it, else the scene's main camera.</summary>
    internal static void BindCamera(Canvas canvas) =>
        canvas.WorldCamera = FrameworkConfig.UseFMCamera ? CameraManager.Instance.FMCamera : Camera.Main;
}

/// <summary>
/// A manager's canvas in the running engine: the canvas and the scene-load subscription belong to
/// one engine, so the first use in a new engine (a test's, a restarted host's) makes a new one and
/// tells the manager, which forgets what it had open. After every scene load the canvas is made
/// again when it is gone, else its camera is bound again.
/// </summary>
internal sealed class EngineCanvas(string name, Func<int> planeDistance, Func<int> sortingOrder, Action<Canvas>? made, Action newEngine)
{
    private Runtime? _runtime;
    private Canvas? _canvas;

    /// <summary>The canvas in the running engine (made at the first use there).</summary>
    public Canvas? Canvas
    {
        get
        {
            Bind();
            return _canvas;
        }
        set => _canvas = value;
    }

    /// <summary>Binds to the running engine, once an engine.</summary>
    public void Bind()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(rt, _runtime))
            return;
        _runtime = rt;
        FrameworkResources.Register();
        newEngine();
        Ensure();
        Scenes.SceneLoaded.Add(OnSceneLoaded);
    }

    private void Ensure()
    {
        if (_canvas.IsAlive())
        {
            FrameworkCanvas.BindCamera(_canvas!);
            return;
        }
        _canvas = FrameworkCanvas.Create(name, planeDistance(), sortingOrder());
        made?.Invoke(_canvas);
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) => Ensure();
}
