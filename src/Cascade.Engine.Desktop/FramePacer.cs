using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Holds the window to its frames a second by sleeping until each frame's moment, never by
/// spinning: an idle window then costs the processor what its drawing costs and no more. The
/// moments follow one another at the period, so a late wake-up does not slow the next frame; a
/// frame that ran over its moment starts the count again rather than rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    private long _next;

    /// <param name="framesPerSecond">0 or less: no cap, <see cref="Wait"/> returns at once.</param>
    public FramePacer(int framesPerSecond) =>
        _period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;

    /// <summary>Sleeps until this frame's moment.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        long now = Stopwatch.GetTimestamp();
        _next = _next == 0 || now - _next > _period ? now + _period : _next + _period;
        long left = _next - now;
        if (left > 0) Sleep(left * 1_000_000_000L / Stopwatch.Frequency);
    }

    private static void Sleep(long nanoseconds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            var ask = new TimeSpec { Seconds = nanoseconds / 1_000_000_000L, Nanoseconds = nanoseconds % 1_000_000_000L };
            // A signal may wake it early: sleep the rest.
            while (nanosleep(ref ask, out var rest) != 0 && Marshal.GetLastPInvokeError() == EINTR) ask = rest;
            return;
        }
        Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, nanoseconds / 100)));
    }

    private const int EINTR = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref TimeSpec request, out TimeSpec remaining);
}
