using System.Diagnostics;
using Cascade.Engine;
using Cascade.Game;

namespace Cascade.Bench.Levels;

/// <summary>
/// Kept across scene loads, it measures every frame from one late-frame hook to the next: the
/// wall time, the bytes the whole process allocated (every thread, so a solve spread over
/// workers counts too), garbage collections, and the live balls then.
/// </summary>
internal sealed class FrameMeter : Component
{
    private long _lastTicks, _lastBytes;
    private int _lastCollections;
    // Sized for the longest level, so the meter's own list does not grow while it measures.
    public readonly List<(double ms, long bytes, int balls, int collections)> Frames = new(capacity: 20000);
    /// <summary>Live balls from which the allocation profile records (none: it never does).</summary>
    public int ProfileFrom = int.MaxValue, ProfilePeak = int.MaxValue;
    private bool _topSeen;

    public static FrameMeter AddTo(HeadlessHost host)
    {
        var o = new SceneObject("FrameMeter");
        SceneObject.KeepAcrossLoads(o);
        return o.AddComponent<FrameMeter>();
    }

    protected override void OnLateFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        int balls = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : 0;
        if (_lastTicks != 0)
            Frames.Add((Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds, bytes - _lastBytes, balls, collections - _lastCollections));
        // The profile looks at the frames from the top of the peak on (those climbing to it build new balls).
        if (balls >= ProfilePeak) _topSeen = true;
        AllocationProfile.Recording = _topSeen && balls >= ProfileFrom;
        _lastTicks = now;
        _lastBytes = bytes;
        _lastCollections = collections;
    }

    protected override void OnDestroyed() => AllocationProfile.Recording = false;

    public readonly record struct Figures(double SlowestMs, double BytesAtPeak, long MostBytesAtPeak, int PeakFrames, int PeakFramesAllocating,
        double BytesMean, int Peak, int Collections, int CollectionsAtPeak, double BytesAfterTop, int AfterTopFrames,
        int SlowestBalls, int SlowestCollections, long SlowestBytes);

    private (double ms, long bytes, int balls, int collections) Slowest() => Frames.MaxBy(f => f.ms);

    /// <summary>The slowest frame, and the bytes a frame allocated while at least 90 % of the peak of balls were live.</summary>
    public Figures Summary()
    {
        if (Frames.Count == 0) return default;
        int peak = Frames.Max(f => f.balls);
        var atPeak = Frames.Where(f => f.balls >= 0.9 * peak).ToList();
        // From the frame that first holds the most balls on, no new ball exceeds any count before.
        int top = Frames.FindIndex(f => f.balls == peak);
        var afterTop = Frames.Skip(top + 1).Where(f => f.balls >= 0.9 * peak).ToList();
        return new Figures(Frames.Max(f => f.ms), atPeak.Average(f => (double)f.bytes), atPeak.Max(f => f.bytes),
            atPeak.Count, atPeak.Count(f => f.bytes > 0), Frames.Average(f => (double)f.bytes), peak, Frames.Sum(f => f.collections), atPeak.Sum(f => f.collections),
            afterTop.Count > 0 ? afterTop.Average(f => (double)f.bytes) : 0, afterTop.Count,
            Slowest().balls, Slowest().collections, Slowest().bytes);
    }
}
