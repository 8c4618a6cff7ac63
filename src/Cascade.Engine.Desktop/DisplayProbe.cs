using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Asks, before the window library is started, whether a window can be shown at all: on Linux
/// the window needs an X display (a virtual one under xvfb-run will do). The window library
/// itself crashes the process when it finds none, so the program asks first.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        // Asked before (a program checks before it starts anything else): the display is still held.
        if (_held != null || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display is set (DISPLAY is empty)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = $"the display '{display}' cannot be reached: the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var handle = open(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"the display '{display}' cannot be opened";
                return false;
            }
            // Held until the window is open: a display server that resets when its last client
            // leaves (Xvfb does) would otherwise be between two lives when the window connects.
            _held = (handle, close);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true; // an odd X11 library: let the window library try for itself
        }
    }

    private static (IntPtr display, XCloseDisplay close)? _held;

    /// <summary>Lets go of the connection the probe made; call once the window has opened (or failed to).</summary>
    public static void Release()
    {
        if (_held is not { } h) return;
        _held = null;
        h.close(h.display);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(string? name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
