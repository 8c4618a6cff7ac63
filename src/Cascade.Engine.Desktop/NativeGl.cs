using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// The few OpenGL 1.1 calls the window's drawing layer does not offer (drawing points, turning on
/// the shader's point size, asking the point size range), taken from the system's OpenGL library.
/// They act on the window's current context. When the library or a call cannot be found,
/// <see cref="TryLoad"/> says so and the window keeps drawing everything as quads.
/// </summary>
internal static unsafe class NativeGl
{
    public const uint Points = 0x0000;
    public const uint ProgramPointSize = 0x8642;
    public const uint PointSizeRange = 0x0B12;

    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<uint, int, int, void> _drawArrays;
    private static delegate* unmanaged<uint, float*, void> _getFloatv;
    private static bool? _loaded;

    /// <summary>The system's OpenGL library, by the names it goes by on this system.</summary>
    internal static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    /// <summary>True when every call was found (looked up once).</summary>
    public static bool TryLoad()
    {
        if (_loaded is { } known) return known;
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var enable)
                && NativeLibrary.TryGetExport(lib, "glDisable", out var disable)
                && NativeLibrary.TryGetExport(lib, "glDrawArrays", out var draw)
                && NativeLibrary.TryGetExport(lib, "glGetFloatv", out var get))
            {
                _enable = (delegate* unmanaged<uint, void>)enable;
                _disable = (delegate* unmanaged<uint, void>)disable;
                _drawArrays = (delegate* unmanaged<uint, int, int, void>)draw;
                _getFloatv = (delegate* unmanaged<uint, float*, void>)get;
                _loaded = true;
                return true;
            }
            NativeLibrary.Free(lib);
        }
        _loaded = false;
        return false;
    }

    public static void Enable(uint cap) => _enable(cap);
    public static void Disable(uint cap) => _disable(cap);
    public static void DrawArrays(uint mode, int first, int count) => _drawArrays(mode, first, count);

    /// <summary>The largest point the driver draws, pixels (0 when it does not say).</summary>
    public static float MaxPointSize()
    {
        float* range = stackalloc float[2];
        range[0] = range[1] = 0;
        _getFloatv(PointSizeRange, range);
        return float.IsFinite(range[1]) ? range[1] : 0;
    }
}
