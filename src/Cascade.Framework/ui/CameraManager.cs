using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Makes the framework's own orthographic screen camera, drawn after the world's cameras and
/// showing only the screens' layer; used by the dialog and alert canvases when
/// <see cref="FrameworkConfig.UseFMCamera"/> is set.
/// </summary>
public sealed class CameraManager
{
    private static CameraManager? _instance;
    private Camera? _camera;

    /// <summary>The single instance, created at first use.</summary>
    public static CameraManager Instance => _instance ??= new CameraManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Made by the framework's start-up.</summary>
    public CameraManager()
    {
        Utility.Debug.LogFM("CameraManager init");
        if (Runtime.Current != null)
            _camera = CreateCamera();
    }

    /// <summary>
    /// The camera made here. Should it be gone with an engine that was replaced, a new one is
    /// made in the running engine.
    /// </summary>
    public Camera? FMCamera
    {
        get
        {
            if (!_camera.IsAlive() && Runtime.Current != null)
                _camera = CreateCamera();
            return _camera;
        }
        set => _camera = value;
    }

    private static Camera CreateCamera()
    {
        var obj = new SceneObject("FMCamera");
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.DepthOnly;
        camera.CullingMask = 1 << FrameworkCanvas.UiLayer;
        camera.OrthographicSize = FrameworkConfig.ReferenceResolution.Y / 100f * 0.5f;
        camera.FarClipPlane = 300;
        camera.Depth = FrameworkConfig.FMCameraDepth;
        obj.Transform.Position = new Vector3(0, 1, -10);
        SceneObject.KeepAcrossLoads(obj);
        return camera;
    }
}
