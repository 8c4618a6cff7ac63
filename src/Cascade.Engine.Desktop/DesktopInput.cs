using System.Numerics;
using Cascade.Engine.Backend;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>Hands the window's mouse, keys, wheel and typed text to the engine's input feed, once per frame.</summary>
internal static class DesktopInput
{
    private static readonly (KeyboardKey raylib, Key engine)[] Keys = BuildKeys();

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

    /// <summary>
    /// Reads this frame's input; <paramref name="area"/> is where the game's screen lies in the
    /// window (pixels from the top-left), so the pointer arrives in screen pixels from the bottom-left.
    /// </summary>
    public static void Poll(InputFeed feed, Rectangle area)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X - area.X, area.Height - (m.Y - area.Y));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) feed.PressPointer(p);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) feed.ReleasePointer(p);
        else feed.MovePointer(p);

        foreach (var (k, key) in Keys)
        {
            if (Raylib.IsKeyPressed(k) || key == Key.Backspace && Raylib.IsKeyPressedRepeat(k)) feed.PressKey(key);
            else if (Raylib.IsKeyReleased(k)) feed.ReleaseKey(key);
        }

        feed.Scroll(Raylib.GetMouseWheelMove());

        string? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed += char.ConvertFromUtf32(c);
        if (typed != null) feed.TypeText(typed);
    }
}
