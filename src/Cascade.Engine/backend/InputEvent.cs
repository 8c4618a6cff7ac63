using System.Numerics;

namespace Cascade.Engine.Backend;

/// <summary>What happened at the pointer or the keyboard; a back end posts them in the order they happened.</summary>
public enum InputEventKind : byte
{
    /// <summary>The primary pointer (mouse button, first touch) went down at <see cref="InputEvent.Position"/>.</summary>
    PointerPressed,
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>, held or not.</summary>
    PointerMoved,
    /// <summary>The primary pointer was released at <see cref="InputEvent.Position"/>.</summary>
    PointerReleased,
    /// <summary><see cref="InputEvent.Key"/> went down, or repeats while held.</summary>
    KeyPressed,
    /// <summary><see cref="InputEvent.Key"/> was let go.</summary>
    KeyReleased,
    /// <summary>Characters typed (<see cref="InputEvent.Text"/>), for a focused text input.</summary>
    TextTyped,
    /// <summary>Mouse-wheel notches (<see cref="InputEvent.Notches"/>; positive is away from the player).</summary>
    Scrolled,
}

/// <summary>
/// One input event. Positions are screen pixels of the game's screen, origin at its bottom-left,
/// y up (a window converts from its own corner and letterbox first).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null, float Notches = 0f)
{
    /// <summary>The pointer went down at a screen point.</summary>
    public static InputEvent PointerPressed(Vector2 at) => new(InputEventKind.PointerPressed, at);
    /// <summary>The pointer moved to a screen point.</summary>
    public static InputEvent PointerMoved(Vector2 to) => new(InputEventKind.PointerMoved, to);
    /// <summary>The pointer came up at a screen point.</summary>
    public static InputEvent PointerReleased(Vector2 at) => new(InputEventKind.PointerReleased, at);
    /// <summary>A key went down.</summary>
    public static InputEvent KeyPressed(Key key) => new(InputEventKind.KeyPressed, Key: key);
    /// <summary>A key came up.</summary>
    public static InputEvent KeyReleased(Key key) => new(InputEventKind.KeyReleased, Key: key);
    /// <summary>Text was typed (for a focused text input).</summary>
    public static InputEvent TextTyped(string text) => new(InputEventKind.TextTyped, Text: text);
    /// <summary>The wheel turned: notches, positive away from the player.</summary>
    public static InputEvent Scrolled(float notches) => new(InputEventKind.Scrolled, Notches: notches);

    /// <summary>A press or a release: the pointer or a key changes between up and down.</summary>
    internal bool IsChange => Kind is InputEventKind.PointerPressed or InputEventKind.PointerReleased
        or InputEventKind.KeyPressed or InputEventKind.KeyReleased;

    internal bool IsPointer => Kind is InputEventKind.PointerPressed or InputEventKind.PointerMoved or InputEventKind.PointerReleased;
}
