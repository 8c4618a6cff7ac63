using System.Numerics;
using Cascade.Engine.Backend;

namespace Cascade.Engine;

/// <summary>The keyboard keys the engine reports (<see cref="Input.KeyDown"/>, <see cref="Input.KeyHeld"/>).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Escape.</summary>
    Escape,
    /// <summary>Enter (Return).</summary>
    Enter,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>The letter A.</summary>
    A,
    /// <summary>The letter B.</summary>
    B,
    /// <summary>The letter C.</summary>
    C,
    /// <summary>The letter D.</summary>
    D,
    /// <summary>The letter E.</summary>
    E,
    /// <summary>The letter F.</summary>
    F,
    /// <summary>The letter G.</summary>
    G,
    /// <summary>The letter H.</summary>
    H,
    /// <summary>The letter I.</summary>
    I,
    /// <summary>The letter J.</summary>
    J,
    /// <summary>The letter K.</summary>
    K,
    /// <summary>The letter L.</summary>
    L,
    /// <summary>The letter M.</summary>
    M,
    /// <summary>The letter N.</summary>
    N,
    /// <summary>The letter O.</summary>
    O,
    /// <summary>The letter P.</summary>
    P,
    /// <summary>The letter Q.</summary>
    Q,
    /// <summary>The letter R.</summary>
    R,
    /// <summary>The letter S.</summary>
    S,
    /// <summary>The letter T.</summary>
    T,
    /// <summary>The letter U.</summary>
    U,
    /// <summary>The letter V.</summary>
    V,
    /// <summary>The letter W.</summary>
    W,
    /// <summary>The letter X.</summary>
    X,
    /// <summary>The letter Y.</summary>
    Y,
    /// <summary>The letter Z.</summary>
    Z,
    /// <summary>The digit 0 of the main row.</summary>
    D0,
    /// <summary>The digit 1 of the main row.</summary>
    D1,
    /// <summary>The digit 2 of the main row.</summary>
    D2,
    /// <summary>The digit 3 of the main row.</summary>
    D3,
    /// <summary>The digit 4 of the main row.</summary>
    D4,
    /// <summary>The digit 5 of the main row.</summary>
    D5,
    /// <summary>The digit 6 of the main row.</summary>
    D6,
    /// <summary>The digit 7 of the main row.</summary>
    D7,
    /// <summary>The digit 8 of the main row.</summary>
    D8,
    /// <summary>The digit 9 of the main row.</summary>
    D9,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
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
    /// <summary>True in the frame the key went down.</summary>
    public static bool KeyDown(Key key) => S?.KeysDown.Contains(key) ?? false;
    /// <summary>True while the key is held.</summary>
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
