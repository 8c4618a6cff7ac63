using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system now and then. The graphics driver and the
/// window's libraries free megabytes in the middle of the C heap as scenes and levels come and go;
/// glibc only gives back what is free at its top, so the rest would stay resident for the life of
/// the game.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Frames between two trims: five seconds at 60 frames a second.</summary>
    public const int TrimEvery = 300;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Trims on every <see cref="TrimEvery"/>th frame.</summary>
    public static void AfterFrame(long frame)
    {
        if (_unavailable || frame % TrimEvery != 0) return;
        try
        {
            malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            _unavailable = true; // a C library without it (musl): nothing to hand back this way
        }
        catch (DllNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
