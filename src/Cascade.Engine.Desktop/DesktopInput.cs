using System.Numerics;
using Cascade.Engine.Backend;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Hands the window's mouse, keys, wheel and typed text to the engine's input feed, once per
/// frame, as events in the order they happened. The window library keeps only whether a button
/// or key is down, compared between frames, so a press and release within one frame would be
/// lost: keys are read from its queue of presses instead, and the primary button from the
/// display's own button events (<see cref="X11Buttons"/>) where there are any.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private static readonly (KeyboardKey raylib, Key engine)[] Keys = BuildKeys();
    private static readonly Dictionary<int, Key> KeyOf = Keys.GroupBy(k => (int)k.raylib).ToDictionary(g => g.Key, g => g.First().engine);

    private readonly X11Buttons? _buttons = X11Buttons.Open();
    private readonly List<X11Buttons.Change> _changes = new();
    private readonly List<X11Buttons.Change> _waiting = new();
    private readonly HashSet<KeyboardKey> _pressedNow = new();
    private bool _held;
    // Frames since the display last told of a press: the window library's own view of the button
    // stands in only where the display tells of none (a touchscreen's emulated clicks).
    private int _framesSinceRawPress = int.MaxValue / 2;
    private bool _libraryHeld;
    private const int RawPressMemoryFrames = 30;

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>True when every click is read from the display's events, however short.</summary>
    public bool ReadsEveryClick => _buttons != null;

    /// <summary>
    /// Reads the input since the last frame; <paramref name="area"/> is where the game's screen lies
    /// in the window (pixels from the top-left), so the pointer arrives in screen pixels from the bottom-left.
    /// </summary>
    public void Poll(InputFeed feed, Rectangle area)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X - area.X, area.Height - (m.Y - area.Y));
        if (_buttons != null) PointerFromEvents(feed, p, area);
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left)) feed.PressPointer(p);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) feed.ReleasePointer(p);
        else feed.MovePointer(p);

        KeysFromQueue(feed);
        feed.Scroll(Raylib.GetMouseWheelMove());

        string? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed += char.ConvertFromUtf32(c);
        if (typed != null) feed.TypeText(typed);
    }

    // Every press over the window and its release, in order. A press the window library does not
    // yet see over the window (its enter event still on the way) waits a frame once, then counts;
    // one still elsewhere was a click on another window.
    private void PointerFromEvents(InputFeed feed, Vector2 p, Rectangle area)
    {
        _changes.Clear();
        _changes.AddRange(_waiting);
        int waited = _waiting.Count;
        _waiting.Clear();
        _buttons!.Read(_changes);
        bool posted = false;
        var window = Raylib.GetWindowPosition();
        for (int i = 0; i < _changes.Count; i++)
        {
            var change = _changes[i];
            // Where the button changed, in the window, else where the window library has the pointer.
            var inWindow = float.IsNaN(change.At.X) ? Raylib.GetMousePosition() : change.At - window;
            var at = new Vector2(inWindow.X - area.X, area.Height - (inWindow.Y - area.Y));
            if (change.Pressed && !_held)
            {
                if (!Over(inWindow))
                {
                    if (i < waited) continue;
                    _waiting.AddRange(_changes.Skip(i));
                    break;
                }
                feed.PressPointer(at);
                _held = posted = true;
                _framesSinceRawPress = 0;
            }
            else if (!change.Pressed && _held)
            {
                feed.ReleasePointer(at);
                _held = false;
                posted = true;
            }
        }
        if (!posted) posted = PointerFromLibrary(feed, p);
        if (!posted) feed.MovePointer(p);
        _framesSinceRawPress++;
    }

    // A press the display never told of (touch, emulated as a click) still counts, by the window
    // library's button state; one the display did tell of is not counted twice.
    private bool PointerFromLibrary(InputFeed feed, Vector2 p)
    {
        if (_framesSinceRawPress < RawPressMemoryFrames) { _libraryHeld = false; return false; }
        if (!_libraryHeld && !_held && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            feed.PressPointer(p);
            _libraryHeld = true;
            return true;
        }
        if (_libraryHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            feed.ReleasePointer(p);
            _libraryHeld = false;
            return true;
        }
        return false;
    }

    // Over the window's own pixels, with the window under the pointer (not another one above it).
    private static bool Over(Vector2 inWindow) =>
        inWindow.X >= 0 && inWindow.Y >= 0 && inWindow.X < Raylib.GetScreenWidth() && inWindow.Y < Raylib.GetScreenHeight()
        && Raylib.IsCursorOnScreen();

    // The library's queue holds every key pressed since the last frame, even one already let go.
    private void KeysFromQueue(InputFeed feed)
    {
        _pressedNow.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue(k, out var key)) continue;
            feed.PressKey(key);
            _pressedNow.Add((KeyboardKey)k);
        }
        foreach (var (k, key) in Keys)
        {
            if (_pressedNow.Contains(k))
            {
                if (!Raylib.IsKeyDown(k)) feed.ReleaseKey(key);
            }
            else if (key == Key.Backspace && Raylib.IsKeyPressedRepeat(k)) feed.PressKey(key);
            else if (Raylib.IsKeyReleased(k)) feed.ReleaseKey(key);
        }
    }

    public void Dispose() => _buttons?.Dispose();
}
