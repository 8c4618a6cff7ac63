using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The drag control of a sliding container: press, then drag sideways to aim it. The finger's
/// horizontal travel since the press, as a share of the screen width, times
/// <see cref="slideCoefficient"/> is the slide in world units. The container stays in the play
/// field: it does not slide under the controls of the top row beside it (the gear, the restart
/// button, the coins), which would hide its count.
/// </summary>
public class ContainerSlideControl : Component
{
    public BallsContainerMovement movement = null!;
    /// <summary>World units of slide for a drag across the whole screen width.</summary>
    public float slideCoefficient = 10f;

    private bool _dragging;
    private Vector2 _pressedAt;

    // On the fixed step: the container's place at each release follows the drag, not the frames.
    protected override void OnPhysicsStep()
    {
        if (!UIManager.IsGame() || movement == null)
        {
            _dragging = false;
            return;
        }
        if (Input.PointerDown && !Input.PointerOverUi)
        {
            _dragging = true;
            _pressedAt = Input.PressPosition;
            movement.StoreFirstPosition();
        }
        if (_dragging && Input.PointerHeld)
        {
            float travel = Input.PointerPosition.X - _pressedAt.X;
            float slide = travel * slideCoefficient / Math.Max(1, Screen.Width);
            var (min, max) = FreeSpan();
            slide = Math.Clamp(movement.firstPosition.X + slide, min, Math.Max(min, max)) - movement.firstPosition.X;
            movement.Move(new Vector2(slide, 0));
        }
        if (Input.PointerUp) _dragging = false;
    }

    /// <summary>
    /// The world x the container may take: clear of every control of the shown screen's top row
    /// that stands at its height (in its place, or lowered under a banner, whichever it is now).
    /// Unbounded when nothing stands beside it.
    /// </summary>
    public (float min, float max) FreeSpan()
    {
        var camera = Camera.Main;
        var look = Owner.GetComponent<ShapeRenderer>();
        if (camera == null || look == null)
            return (float.NegativeInfinity, float.PositiveInfinity);
        float ppu = camera.PixelsPerUnit;
        var centre = camera.WorldToScreen(Transform.Position);
        float halfWidth = look.Size.X * MathF.Abs(Transform.LossyScale.X) / 2f * ppu;
        float halfHeight = look.Size.Y * MathF.Abs(Transform.LossyScale.Y) / 2f * ppu;
        float left = float.NegativeInfinity, right = float.PositiveInfinity;
        foreach (var control in SceneObject.FindComponents<BannerSpace>())
        {
            if (control.Owner.GetComponentInParent<CanvasGroup>() is { Alpha: <= 0f })
                continue; // on a screen not shown
            if (control.Owner.GetComponent<LayoutRect>() is not { } rect)
                continue;
            var box = rect.GetScreenRect();
            if (box.YMax <= centre.Y - halfHeight || box.Y >= centre.Y + halfHeight)
                continue; // above or below the container
            if (box.Center.X < centre.X) left = MathF.Max(left, box.XMax + halfWidth);
            else right = MathF.Min(right, box.X - halfWidth);
        }
        float origin = Transform.Position.X - (centre.X - Screen.Width / 2f) / ppu;
        float ToWorld(float x) => float.IsInfinity(x) ? x : origin + (x - Screen.Width / 2f) / ppu;
        return (ToWorld(left), ToWorld(right));
    }
}
