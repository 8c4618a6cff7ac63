using System.Numerics;

namespace Cascade.Engine;

/// <summary>The pointer as a screen element sees it; positions in screen pixels, origin bottom-left.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>
/// A component that takes presses on its object's screen element (or on elements below it that
/// have no handler of their own). A press goes to the topmost element that blocks the pointer;
/// the nearest handler at or above it gets down, drags and up, and a click when the pointer is
/// released over the same handler.
/// </summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on the element.</summary>
    void OnPointerDown(PointerEvent e) { }
    /// <summary>The pointer moved while held down on the element.</summary>
    void OnPointerDrag(PointerEvent e) { }
    /// <summary>The pointer came up after going down on the element.</summary>
    void OnPointerUp(PointerEvent e) { }
    /// <summary>The pointer went down and came up on the element: a tap.</summary>
    void OnPointerClick(PointerEvent e) { }
    /// <summary>Takes over a drag that began on a child control (a scroll view under its buttons).</summary>
    bool TakesDrags => false;
}
