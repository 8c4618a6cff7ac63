using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// What the window's OpenGL context says of the graphics device: its vendor, renderer and version
/// strings, and its memory where the driver tells it (NVIDIA's memory query, or Mesa's renderer
/// query on Linux). Read once the window is open, into <see cref="DeviceInfo"/>; a string the
/// driver does not give keeps the value there.
/// </summary>
internal static unsafe class GraphicsInfo
{
    private const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;
    private const uint DedicatedMemoryNvx = 0x9047;      // kilobytes
    private const int VideoMemoryMesa = 0x8187;          // megabytes

    /// <summary>Fills the graphics members of <see cref="DeviceInfo"/> from the current context.</summary>
    public static void Read()
    {
        foreach (var name in NativeGl.LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var getString)) continue;
            var text = (delegate* unmanaged<uint, byte*>)getString;
            var version = Text(text(Version));
            if (version == null) return;    // no current context
            DeviceInfo.GraphicsDeviceVendor = Text(text(Vendor)) ?? DeviceInfo.GraphicsDeviceVendor;
            DeviceInfo.GraphicsDeviceName = Text(text(Renderer)) ?? DeviceInfo.GraphicsDeviceName;
            DeviceInfo.GraphicsDeviceType = version.StartsWith("OpenGL ES", StringComparison.Ordinal) ? "OpenGL ES" : "OpenGL";
            DeviceInfo.GraphicsDeviceVersion = version.StartsWith("OpenGL", StringComparison.Ordinal) ? version : "OpenGL " + version;
            if (MemoryMb(lib) is int mb and > 0) DeviceInfo.GraphicsMemorySize = mb;
            return;
        }
    }

    private static string? Text(byte* s)
    {
        var text = s == null ? null : Marshal.PtrToStringUTF8((nint)s);
        return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
    }

    private static int? MemoryMb(nint lib)
    {
        if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var getInt) && NativeLibrary.TryGetExport(lib, "glGetError", out var getError))
        {
            var integer = (delegate* unmanaged<uint, int*, void>)getInt;
            var error = (delegate* unmanaged<uint>)getError;
            while (error() != 0) { }
            int kb = 0;
            integer(DedicatedMemoryNvx, &kb);
            // A driver without the query reports an unknown name and leaves the value alone.
            if (error() == 0 && kb > 0) return kb / 1024;
            while (error() != 0) { }
        }
        if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var proc))
        {
            var lookup = (delegate* unmanaged<byte*, nint>)proc;
            nint query;
            fixed (byte* fn = "glXQueryCurrentRendererIntegerMESA\0"u8) query = lookup(fn);
            if (query != 0)
            {
                uint mb = 0;
                if (((delegate* unmanaged<int, uint*, int>)query)(VideoMemoryMesa, &mb) != 0 && mb > 0) return (int)mb;
            }
        }
        return null;
    }
}
