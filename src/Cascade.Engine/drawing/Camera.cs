using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// An orthographic view of the x–y plane centred on its object's position. The screen shows
/// 2 × <see cref="Camera.OrthographicSize"/> world units from bottom to top.
/// </summary>
/// <summary>What a camera does before it draws.</summary>
public enum CameraClear
{
    /// <summary>Fills the screen with its background colour.</summary>
    Background,
    /// <summary>Draws over what is there (an overlay camera).</summary>
    DepthOnly,
}

/// <summary>The orthographic camera the world is seen through; the first live one draws.</summary>
public sealed class Camera : Component
{
    private long _sequence;

    /// <summary>Half the view height, world units (default 5).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>What the screen shows where nothing is drawn.</summary>
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Background fills the screen first; depth-only draws over what is there (an overlay camera).</summary>
    public CameraClear ClearFlags { get; set; } = CameraClear.Background;
    /// <summary>Layers of objects it shows, one bit per layer (default all).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Order among cameras (kept for screens that set it).</summary>
    public float Depth { get; set; }
    /// <summary>Nearest distance drawn, in world units.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Farthest distance drawn, in world units.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// The camera that shows the world: the first live, enabled camera that clears to its
    /// background (else the first live one at all); none when the scene has no camera.
    /// </summary>
    public static Camera? Main => Runtime.Current?.Drawing.MainCamera;

    internal long Sequence => _sequence;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * MathF.Max(1e-6f, OrthographicSize));

    /// <summary>World point to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + Screen.Width / 2f, (world.Y - c.Y) * ppu + Screen.Height / 2f);
    }

    /// <summary>Screen pixels (origin bottom-left) to the world point on the camera's plane (z of the camera).</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width / 2f) / ppu + c.X, (screen.Y - Screen.Height / 2f) / ppu + c.Y, c.Z);
    }

    /// <summary>The part of the world the screen shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var c = Transform.Position;
            float h = OrthographicSize * 2f;
            float w = h * Screen.Width / Math.Max(1, Screen.Height);
            return new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
        }
    }

    private DrawWorld? _world;

    internal override void Attached()
    {
        _world = DrawWorld.For(this);
        _sequence = _world?.RegisterCamera(this) ?? 0;
    }

    internal override void Detached() => _world?.UnregisterCamera(this);
}
