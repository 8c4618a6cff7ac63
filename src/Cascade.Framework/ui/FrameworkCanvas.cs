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
