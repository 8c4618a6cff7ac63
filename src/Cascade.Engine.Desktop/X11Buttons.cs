using System.Numerics;
using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// The primary button's presses and releases as the X server reports them, one by one, through a
/// connection of our own to the display (the X Input extension's raw button events, which any
/// number of programs may listen to). The window library only keeps whether a button is down,
/// compared once a frame, so a click whose press and release both come within one frame (a
/// touchpad tap, a tester's instant click) would be lost; these events keep every one of them.
/// Where there is no X display with the extension, <see cref="Open"/> gives none and the window's
/// own button state is used.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> _closeDisplay;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly IntPtr _root;
    private bool _disposed;

    /// <summary>A change of the primary button: pressed (true) or released (false), and where the pointer was then (pixels of the whole screen).</summary>
    public readonly record struct Change(bool Pressed, Vector2 At);

    private X11Buttons(IntPtr x11, IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _queryPointer = (delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
    }

    /// <summary>Listens to the display's raw button events, or none (not X11, no extension 2.1, no display).</summary>
    public static X11Buttons? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var display = open(null);
            if (display == IntPtr.Zero) return null;
            if (!Select(x11, xi, display, out int opcode))
            {
                ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                return null;
            }
            return new X11Buttons(x11, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool Select(IntPtr x11, IntPtr xi, IntPtr display, out int opcode)
    {
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        int op, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
            if (query(display, name, &op, &firstEvent, &firstError) == 0) { opcode = 0; return false; }
        opcode = op;
        // 2.1 or later: raw events reach every listener, whoever holds the pointer.
        var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        int major = 2, minor = 2;
        if (version(display, &major, &minor) != 0 || major < 2 || major == 2 && minor < 1) return false;

        var root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        var select = (delegate* unmanaged<IntPtr, IntPtr, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        if (select(display, root, &mask, 1) != 0) return false;
        ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Adds the primary button's changes since the last call to <paramref name="changes"/>, in order.</summary>
    public void Read(List<Change> changes)
    {
        if (_disposed) return;
        // An X event is 24 longs; a generic event's cookie holds its extension, type and data.
        byte* e = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
            int type = *(int*)(e + 36);
            if (type != XIRawButtonPress && type != XIRawButtonRelease) continue;
            if (_getEventData(_display, e) == 0) continue;
            // XIRawEvent: after the cookie's header, time, device, source, then the button.
            var data = *(byte**)(e + 48);
            int button = *(int*)(data + 56);
            _freeEventData(_display, e);
            if (button == PrimaryButton) changes.Add(new Change(type == XIRawButtonPress, Pointer()));
        }
    }

    // Asked on this connection, after its events: the window library may not have seen the
    // pointer's last move yet. For a click the pointer still is where it pressed.
    private Vector2 Pointer()
    {
        IntPtr root, child;
        int rootX, rootY, winX, winY;
        uint mask;
        return _queryPointer(_display, _root, &root, &child, &rootX, &rootY, &winX, &winY, &mask) != 0
            ? new Vector2(rootX, rootY)
            : new Vector2(float.NaN, float.NaN);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closeDisplay(_display);
    }
}
