using System.Numerics;
using Cascade.Engine.Backend;

namespace Cascade.Engine;

public enum Key
{
    None, Escape, Enter, Backspace, Space, Tab, Delete, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Either Control key; read with <see cref="Input.KeyHeld"/> beside another key (Ctrl+Z).</summary>
    Control,
    /// <summary>Either Shift key.</summary>
    Shift,
}

/// <summary>The pointer and keyboard as this frame sees them, made from the feed's events at the start of the frame.</summary>
internal sealed class InputState
{
    internal readonly InputFeed Feed = new();

    internal bool PointerDown, PointerHeld, PointerUp;
    internal Vector2 PointerPosition;
    internal readonly HashSet<Key> KeysDown = new();
    internal readonly HashSet<Key> KeysHeld = new();
    internal string TypedText = "";
    /// <summary>Wheel notches of this frame (positive is away from the player).</summary>
    internal float Scroll;
    /// <summary>Set by pointer routing when a screen element took this frame's press.</summary>
    internal bool PointerOverUi;

    // Whether the pointer has changed this frame, and whether its next events wait behind a second change.
    private bool _pointerChanged, _pointerWaits;
    private readonly HashSet<Key> _keysUpAfter = new();

    internal void BeginFrame() => Feed.Drain(this);

    internal void BeginDrain()
    {
        PointerDown = PointerUp = PointerOverUi = false;
        KeysDown.Clear();
        TypedText = "";
        Scroll = 0;
        _pointerChanged = _pointerWaits = false;
    }

    /// <summary>Applies one event to this frame; false when it waits for the next.</summary>
    internal bool Take(in InputEvent e)
    {
        if (e.IsPointer) return TakePointer(e);
        if (e.Kind == InputEventKind.TextTyped) TypedText += e.Text;
        else if (e.Kind == InputEventKind.Scrolled) Scroll += e.Notches;
        else return TakeKey(e);
        return true;
    }

    private bool TakePointer(in InputEvent e)
    {
        if (_pointerWaits || e.IsChange && _pointerChanged)
        {
            _pointerWaits = true;
            return false;
        }
        PointerPosition = e.Position;
        if (e.Kind == InputEventKind.PointerPressed) PointerDown = PointerHeld = true;
        else if (e.Kind == InputEventKind.PointerReleased)
        {
            PointerUp = true;
            PointerHeld = false;
        }
        _pointerChanged |= e.IsChange;
        return true;
    }

    // A key has no "released this frame" to see, so its release never waits: a key pressed in a
    // frame counts as held in that frame even when its release came with it.
    private bool TakeKey(in InputEvent e)
    {
        if (e.Kind == InputEventKind.KeyPressed)
        {
            KeysDown.Add(e.Key);
            KeysHeld.Add(e.Key);
        }
        else if (!KeysDown.Contains(e.Key)) KeysHeld.Remove(e.Key);
        else _keysUpAfter.Add(e.Key);
        return true;
    }

    /// <summary>Keys pressed and let go in this frame leave the held ones when it ends.</summary>
    internal void EndFrame()
    {
        foreach (var key in _keysUpAfter) KeysHeld.Remove(key);
        _keysUpAfter.Clear();
    }
}

/// <summary>The pointer (mouse, or the first touch) and keyboard as seen in this frame.</summary>
public static class Input
{
    private static InputState? S => Runtime.Current?.Input;

    /// <summary>The primary pointer went down in this frame.</summary>
    public static bool PointerDown => S?.PointerDown ?? false;
    /// <summary>The primary pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => S?.PointerHeld ?? false;
    /// <summary>The primary pointer was released in this frame.</summary>
    public static bool PointerUp => S?.PointerUp ?? false;
    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public static Vector2 PointerPosition => S?.PointerPosition ?? Vector2.Zero;
    /// <summary>This frame's press landed on a screen element that blocks the pointer.</summary>
    public static bool PointerOverUi => S?.PointerOverUi ?? false;
    public static bool KeyDown(Key key) => S?.KeysDown.Contains(key) ?? false;
    public static bool KeyHeld(Key key) => S?.KeysHeld.Contains(key) ?? false;
    /// <summary>Text typed in this frame (UTF-8 characters, in order).</summary>
    public static string TypedText => S?.TypedText ?? "";
    /// <summary>Mouse-wheel notches of this frame; positive is away from the player.</summary>
    public static float ScrollNotches => S?.Scroll ?? 0;

    internal static void MarkPointerOverUi()
    {
        if (S != null) S.PointerOverUi = true;
    }
}
