using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Cascade.Engine;

/// <summary>
/// Asks for an object's memory to be brought into the cache ahead of a walk over thousands of
/// scattered objects (balls' renderers, transforms). A hint only: nothing is read through it, and
/// an object the collector moves meanwhile is just not found there. Byte counts are guesses at how
/// the runtime lays a class out; a wrong guess costs only speed.
/// </summary>
internal static class CacheHint
{
    /// <summary>The cache lines of an object's fields from its start up to <paramref name="last"/> bytes in.</summary>
    public static unsafe void Fields(object? o, int last)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* at = *(byte**)Unsafe.AsPointer(ref o);
        for (int b = 8; b < last; b += 64) Sse.Prefetch0(at + b);
        Sse.Prefetch0(at + last);
    }

    /// <summary>The cache line <paramref name="offset"/> bytes from an object's start (something made right after it).</summary>
    public static unsafe void At(object? o, int offset)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* at = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(at + offset);
    }
}
