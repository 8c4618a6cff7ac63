using System.Numerics;

namespace Cascade.Engine;

public enum Key
{
    None, Escape, Enter, Backspace, Space, Tab, Delete, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the host reports of the pointer and keyboard; applied at the start of a frame.</summary>
internal sealed class InputState
{
    private readonly object _gate = new();
    // Written by the host between frames.
    private bool _hostDown, _hostHeld, _hostUp;
    private Vector2 _hostPos;
    private readonly HashSet<Key> _hostKeys = new();
    private readonly HashSet<Key> _hostKeysHeld = new();
    private string _hostText = "";

    // Read by the game during a frame.
    internal bool PointerDown, PointerHeld, PointerUp;
    internal Vector2 PointerPosition;
    internal readonly HashSet<Key> KeysDown = new();
    internal readonly HashSet<Key> KeysHeld = new();
    internal string TypedText = "";
    /// <summary>Set by pointer routing when a screen element took this frame's press.</summary>
    internal bool PointerOverUi;

    internal void HostPointer(Vector2 position, bool down, bool held, bool up)
    {
        lock (_gate)
        {
            _hostPos = position;
            _hostDown |= down;
            _hostHeld = held;
            _hostUp |= up;
        }
    }

    internal void HostKey(Key key, bool down, bool held)
    {
        lock (_gate)
        {
            if (down) _hostKeys.Add(key);
            if (held) _hostKeysHeld.Add(key); else _hostKeysHeld.Remove(key);
        }
    }

    internal void HostText(string text)
    {
        lock (_gate) _hostText += text;
    }

    internal void BeginFrame()
    {
        lock (_gate)
        {
            PointerDown = _hostDown;
            PointerUp = _hostUp;
            PointerHeld = _hostHeld || _hostDown;
            PointerPosition = _hostPos;
            KeysDown.Clear();
            KeysDown.UnionWith(_hostKeys);
            KeysHeld.Clear();
            KeysHeld.UnionWith(_hostKeysHeld);
            KeysHeld.UnionWith(_hostKeys);
            TypedText = _hostText;
            _hostDown = _hostUp = false;
            _hostKeys.Clear();
            _hostText = "";
            PointerOverUi = false;
        }
    }

    internal void EndFrame() { }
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

    internal static void MarkPointerOverUi()
    {
        if (S != null) S.PointerOverUi = true;
    }
}
