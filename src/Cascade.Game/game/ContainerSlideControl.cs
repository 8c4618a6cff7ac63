using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The drag control of a sliding container: press, then drag sideways to aim it. The finger's
/// horizontal travel since the press, as a share of the screen width, times
/// <see cref="slideCoefficient"/> is the slide in world units.
/// </summary>
public class ContainerSlideControl : Component
{
    public BallsContainerMovement movement = null!;
    /// <summary>World units of slide for a drag across the whole screen width.</summary>
    public float slideCoefficient = 10f;

    private bool _dragging;
    private Vector2 _pressedAt;

    protected override void OnFrame()
    {
        if (!UIManager.IsGame() || movement == null)
        {
            _dragging = false;
            return;
        }
        if (Input.PointerDown && !Input.PointerOverUi)
        {
            _dragging = true;
            _pressedAt = Input.PointerPosition;
            movement.StoreFirstPosition();
        }
        if (_dragging && Input.PointerHeld)
        {
            float travel = Input.PointerPosition.X - _pressedAt.X;
            movement.Move(new Vector2(travel * slideCoefficient / Math.Max(1, Screen.Width), 0));
        }
        if (Input.PointerUp) _dragging = false;
    }
}
