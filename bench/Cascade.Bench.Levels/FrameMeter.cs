using System.Diagnostics;
using Cascade.Engine;
using Cascade.Game;

namespace Cascade.Bench.Levels;

/// <summary>
/// Kept across scene loads, it measures every frame from one late-frame hook to the next: the
/// wall time, the bytes the main thread allocated, garbage collections, and the live balls then.
/// </summary>
internal sealed class FrameMeter : Component
{
    private long _lastTicks, _lastBytes;
    private int _lastCollections;
    public readonly List<(double ms, long bytes, int balls)> Frames = new(capacity: 20000);
    public int Collections;

    public static FrameMeter AddTo(HeadlessHost host)
    {
        var o = new SceneObject("FrameMeter");
        SceneObject.KeepAcrossLoads(o);
        return o.AddComponent<FrameMeter>();
    }

    protected override void OnLateFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        if (_lastTicks != 0)
        {
            int balls = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : 0;
            Frames.Add((Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds, bytes - _lastBytes, balls));
            Collections += collections - _lastCollections;
        }
        _lastTicks = now;
        _lastBytes = bytes;
        _lastCollections = collections;
    }

    /// <summary>The slowest frame, and the mean bytes a frame allocated while at least 90 % of the peak of balls were live.</summary>
    public (double slowestMs, double bytesAtPeak, double bytesMean, int peak) Summary()
    {
        if (Frames.Count == 0) return (0, 0, 0, 0);
        int peak = Frames.Max(f => f.balls);
        var atPeak = Frames.Where(f => f.balls >= 0.9 * peak).ToList();
        // The list itself grows now and then: its own allocation is not the game's.
        return (Frames.Max(f => f.ms), atPeak.Average(f => (double)f.bytes), Frames.Average(f => (double)f.bytes), peak);
    }
}
