using Cascade.Engine;
using Cascade.Engine.Backend;

namespace Cascade.Bench.Meters;

/// <summary>
/// Charges every byte allocated while it records to the part of the frame that allocated it:
/// on the main thread exactly (its own counter, read at every part's edge: each component hook
/// by component type, each engine system, each physics stage, the copies, the end of frame), and
/// for the other threads (the solve's helpers) by the whole process's count less the main
/// thread's, read at the edges of the physics stages and at the end of each measured frame. The
/// meter's own bookkeeping falls between two reads and is charged to nobody. Exact, unlike the
/// runtime's allocation samples; slow (the whole-process count stops every thread), so its frame
/// times are not the game's.
/// </summary>
public sealed class PartMeter : IFrameWatcher
{
    private readonly (FramePart part, Type? type)[] _stack = new (FramePart, Type?)[512];
    private int _depth;
    private long _thread, _total, _threadAtTotal;
    private readonly Dictionary<(FramePart part, Type? type), long> _main = new(1024);
    // Other threads by physics stage; the last slot is everything outside a physics step.
    private readonly long[] _other = new long[(int)FramePart.HostCall + 2];
    private const int OutsideStep = (int)FramePart.HostCall + 1;
    private bool _recording;
    private const FramePart Outside = (FramePart)(-1);

    public PartMeter()
    {
        _thread = GC.GetAllocatedBytesForCurrentThread();
        _total = GC.GetTotalAllocatedBytes(precise: true);
        _threadAtTotal = _thread;
    }

    /// <summary>Ends a measured frame (the frame meter's late hook): what other threads allocated since the last step is charged, then recording is switched.</summary>
    public void EndFrame(bool recordNext)
    {
        ChargeMain();
        ChargeOthers(OutsideStep);
        _recording = recordNext;
        Resync();
    }

    public void Enter(FramePart part, Type? type)
    {
        // A frame begins outside every part: whatever an exception left open is closed.
        if (part == FramePart.Input) _depth = 0;
        ChargeMain();
        if (part == FramePart.PhysicsSync) ChargeOthers(OutsideStep);
        if (_depth < _stack.Length) _stack[_depth] = (part, type);
        _depth++;
        Resync();
    }

    public void Leave()
    {
        ChargeMain();
        var top = Top();
        if (top.part is >= FramePart.PhysicsSync and <= FramePart.PhysicsTriggers) ChargeOthers((int)top.part);
        if (_depth > 0) _depth--;
        Resync();
    }

    public void Lap(FramePart ended, FramePart next)
    {
        if (_depth > 0 && _depth <= _stack.Length) _stack[_depth - 1] = (ended, null);
        ChargeMain();
        ChargeOthers((int)ended);
        if (_depth > 0 && _depth <= _stack.Length) _stack[_depth - 1] = (next, null);
        Resync();
    }

    private (FramePart part, Type? type) Top() => _depth > 0 && _depth <= _stack.Length ? _stack[_depth - 1] : (Outside, null);

    private void ChargeMain()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _thread;
        if (!_recording || bytes == 0) return;
        var key = Top();
        _main.TryGetValue(key, out long seen);
        _main[key] = seen + bytes;
    }

    // Only at the stage edges: this count stops the process.
    private void ChargeOthers(int slot)
    {
        long total = GC.GetTotalAllocatedBytes(precise: true);
        long thread = GC.GetAllocatedBytesForCurrentThread();
        long others = (total - _total) - (thread - _threadAtTotal);
        if (_recording) _other[slot] += others;
        _total = total;
        _threadAtTotal = thread;
    }

    // The meter's own allocations since the last read are nobody's.
    private void Resync() => _thread = GC.GetAllocatedBytesForCurrentThread();

    public long MainBytes => _main.Where(kv => kv.Key.type != typeof(FrameMeter)).Sum(kv => kv.Value);
    public long OtherBytes => _other.Sum();

    public void Clear()
    {
        _main.Clear();
        Array.Clear(_other);
        _recording = false;
        _depth = 0;
    }

    /// <summary>The sources in bytes, largest first: (part, type name or thread, bytes).</summary>
    public List<(string source, long bytes)> Sources()
    {
        var list = _main.Where(kv => kv.Key.type != typeof(FrameMeter)).Select(kv => (Name(kv.Key.part) + (kv.Key.type != null ? " " + kv.Key.type.Name : ""), kv.Value)).ToList();
        for (int i = 0; i < _other.Length; i++)
            if (_other[i] != 0)
                list.Add(("other threads, " + (i == OutsideStep ? "outside a physics step" : Name((FramePart)i)), _other[i]));
        return list.OrderByDescending(s => s.Item2).ToList();
    }

    private static string Name(FramePart part) => part == Outside ? "outside any part (the driver)" : part.ToString();
}
