using System.Diagnostics;
using Cascade.Engine;
using Cascade.Game;

namespace Cascade.Bench.Meters;

/// <summary>
/// Kept across scene loads, it measures every frame from one late-frame hook to the next: the
/// wall time, the bytes the whole process allocated (every thread, so a solve spread over
/// workers counts too), garbage collections, and the live balls then. Apart, the bytes the gates'
/// lists of copies took to grow (those lists only grow, by the game's rules): each growth is a
/// new array of the new capacity, counted exactly from the capacities seen each frame.
/// </summary>
public sealed class FrameMeter : Component
{
    private long _lastTicks, _lastBytes;
    private int _lastCollections;
    // Sized for the longest level, so the meter's own list does not grow while it measures.
    public readonly List<(double ms, long bytes, int balls, int collections, long gateLists)> Frames = new(capacity: 20000);
    /// <summary>The exact meter of the frame's parts, told where each measured frame ends; it records the frames the profile would.</summary>
    public PartMeter? Parts;
    /// <summary>Frames the part meter recorded and the bytes the frame count saw in them (to check that the parts add up).</summary>
    public long RecordedBytes, GateListBytesRecorded;
    public int RecordedFrames;
    private bool _recordingFrame;
    private readonly Dictionary<Multiplier, int> _gateCapacity = new(ReferenceEqualityComparer.Instance);
    private long _ownBytes;
    private readonly List<Multiplier> _gates = new(256);
    private int _frame;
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
        // The profile looks at the frames from the top of the peak on (those climbing to it build new balls).
        if (balls >= ProfilePeak) _topSeen = true;
        bool record = _topSeen && balls >= ProfileFrom;
        Parts?.EndFrame(record);
        // The meter's own walk of the gates is not the game's: its bytes and time are left out.
        long ownStart = GC.GetAllocatedBytesForCurrentThread();
        long gateLists = GateListGrowth();
        if (_lastTicks != 0)
        {
            long frameBytes = bytes - _lastBytes - _ownBytes;
            Frames.Add((Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds, frameBytes, balls, collections - _lastCollections, gateLists));
            if (_recordingFrame)
            {
                RecordedBytes += frameBytes;
                GateListBytesRecorded += gateLists;
                RecordedFrames++;
            }
        }
        _recordingFrame = record;
        AllocationProfile.Recording = record;
        _ownBytes = GC.GetAllocatedBytesForCurrentThread() - ownStart;
        _lastTicks = Stopwatch.GetTimestamp();
        _lastBytes = bytes;
        _lastCollections = collections;
    }

    /// <summary>Bytes of the arrays the gates' lists of copies grew into since the last frame (a new gate's first array counts too).</summary>
    private long GateListGrowth()
    {
        long grown = 0;
        // Gates come with the level: looked for in its first frames and now and then after, so
        // that the search (which allocates) adds no garbage of note to the game's.
        if (_frame < 10 || _frame % 300 == 0)
        {
            _gates.Clear();
            _gates.AddRange(SceneObject.FindComponents<Multiplier>());
        }
        _frame++;
        foreach (var gate in _gates)
        {
            if (!gate.IsAlive()) continue;
            int capacity = gate.nonDuplicableObjects.Capacity;
            // A gate seen the first time brought its list with it (made with the level).
            if (!_gateCapacity.TryGetValue(gate, out int seen)) seen = capacity;
            // A list can grow several times in a frame; the arrays between were made too.
            for (int c = Math.Max(4, seen * 2); seen < capacity && c <= capacity; c *= 2) grown += ArrayBytes(c);
            _gateCapacity[gate] = capacity;
        }
        return grown;
    }

    // An array of references: header, type, length, then one reference an item (64-bit).
    private static long ArrayBytes(int length) => 24 + 8L * length;

    protected override void OnDestroyed() => AllocationProfile.Recording = false;

    public readonly record struct Figures(double SlowestMs, double BytesAtPeak, long MostBytesAtPeak, int PeakFrames, int PeakFramesAllocating,
        double BytesMean, int Peak, int Collections, int CollectionsAtPeak, double BytesAfterTop, int AfterTopFrames,
        int SlowestBalls, int SlowestCollections, long SlowestBytes, double GateListsAfterTop, int GateListFramesAfterTop, int AfterTopFramesAllocating);

    private (double ms, long bytes, int balls, int collections, long gateLists) Slowest() => Frames.MaxBy(f => f.ms);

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
            Slowest().balls, Slowest().collections, Slowest().bytes,
            afterTop.Count > 0 ? afterTop.Average(f => (double)f.gateLists) : 0, afterTop.Count(f => f.gateLists > 0),
            afterTop.Count(f => f.bytes > f.gateLists));
    }
}
