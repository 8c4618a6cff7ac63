using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// The window's size and place on the desktop, kept in the data folder ("window.txt": x, y,
/// width, height in pixels) when the window closes and given back when it opens again; and the
/// F11 switch between the window and the whole screen (the game letterboxed in either).
/// </summary>
internal sealed class WindowPlace
{
    public const string FileName = "window.txt";
    private readonly string _file;
    private (int x, int y, int w, int h)? _beforeFullScreen;

    public WindowPlace(string dataFolder) => _file = Path.Combine(dataFolder, FileName);

    public bool FullScreen => _beforeFullScreen != null;

    /// <summary>
    /// Puts the window where it was when it last closed, when that still fits on a monitor; the
    /// first time (nothing kept), a window too big for the monitor is made to fit it.
    /// </summary>
    public void Restore()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (Read() is not { } p)
        {
            FitFirstWindow(mw, mh);
            return;
        }
        if (p.w < 135 || p.h < 240 || mw > 0 && (p.w > mw || p.h > mh)) return;
        Raylib.SetWindowSize(p.w, p.h);
        if (mw <= 0 || p.x >= 0 && p.y >= 0 && p.x + p.w <= mw && p.y + p.h <= mh) Raylib.SetWindowPosition(p.x, p.y);
    }

    /// <summary>The window opened at a size asked for: shrunk to fit the monitor when it is too big, and what was done.</summary>
    public static WindowShrink? FitAskedWindow(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (fw, fh) = FitToMonitor(w, h, mw, mh);
        if (fw == w && fh == h) return null;
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((mw - fw) / 2, (mh - fh) / 2);
        return new WindowShrink(w, h, mw, mh, fw, fh);
    }

    // A 540 × 960 window on a laptop's 768-pixel screen would leave the bottom of the game (the
    // next-level button, the progress bar) below the screen's edge.
    private static void FitFirstWindow(int mw, int mh)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = FitToMonitor(w, h, mw, mh);
        if (fw == w && fh == h) return;
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((mw - fw) / 2, (mh - fh) / 2);
    }

    /// <summary>
    /// The window's size shrunk, shape kept, to fit within nine tenths of the monitor (room for its
    /// panels and the window's title bar); a window that fits, or an unknown monitor, stays as it is.
    /// </summary>
    internal static (int w, int h) FitToMonitor(int w, int h, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || w <= 0 || h <= 0) return (w, h);
        float room = Math.Min(monitorWidth * 0.9f / w, monitorHeight * 0.9f / h);
        if (room >= 1f) return (w, h);
        return (Math.Max(135, (int)(w * room)), Math.Max(240, (int)(h * room)));
    }

    /// <summary>F11: the whole screen, or back to the window as it was.</summary>
    public void Toggle()
    {
        if (_beforeFullScreen is { } back)
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(back.w, back.h);
            Raylib.SetWindowPosition(back.x, back.y);
            _beforeFullScreen = null;
            Log.Info("window: back from the whole screen");
        }
        else
        {
            _beforeFullScreen = Current();
            Raylib.ToggleBorderlessWindowed();
            Log.Info("window: the whole screen (F11 to come back)");
        }
    }

    /// <summary>Writes the window's place (as a window, even when it closes on the whole screen).</summary>
    public void Save()
    {
        var (x, y, w, h) = _beforeFullScreen ?? Current();
        try
        {
            File.WriteAllText(_file, string.Create(CultureInfo.InvariantCulture, $"{x} {y} {w} {h}\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the window's place could not be kept: {ex.Message}");
        }
    }

    private static (int x, int y, int w, int h) Current()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The kept place, or none when there is none or the file is damaged.</summary>
    internal (int x, int y, int w, int h)? Read() => Parse(File.Exists(_file) ? SafeRead(_file) : null);

    internal static (int x, int y, int w, int h)? Parse(string? text)
    {
        var parts = text?.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts is not { Length: 4 }) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        return (n[0], n[1], n[2], n[3]);
    }

    private static string? SafeRead(string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>A window shrunk to fit its monitor: the size asked for, the monitor's, the size given (pixels).</summary>
public sealed record WindowShrink(int AskedWidth, int AskedHeight, int MonitorWidth, int MonitorHeight, int Width, int Height);
