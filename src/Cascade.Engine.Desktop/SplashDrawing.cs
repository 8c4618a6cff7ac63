using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>The engine's start-up splash in the window: its name on a dark field, until the splash ends or is stopped.</summary>
internal static class SplashDrawing
{
    private const string Title = "Cascade engine";

    /// <param name="seconds">How long the splash shows at most.</param>
    /// <param name="closeAsked">Whether the player has closed the window (asked once a frame; a close ends the splash).</param>
    /// <param name="pacer">Holds the splash to the window's frames a second.</param>
    internal static void Show(float seconds, Func<bool> closeAsked, FramePacer pacer)
    {
        SplashScreen.Begin(seconds);
        while (SplashScreen.IsShowing && !closeAsked())
        {
            var alpha = (byte)(255 * SplashScreen.Opacity);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int size = Math.Max(16, Math.Min(w, h) / 12);
            int textWidth = Raylib.MeasureText(Title, size);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(16, 18, 24, 255));
            Raylib.DrawText(Title, (w - textWidth) / 2, (h - size) / 2, size, new Raylib_cs.Color((byte)235, (byte)238, (byte)245, alpha));
            pacer.Wait();
            Raylib.EndDrawing();
        }
    }
}
