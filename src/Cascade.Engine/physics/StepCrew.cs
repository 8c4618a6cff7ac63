using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

/// <summary>Work that a <see cref="StepCrew"/> runs on all its members at once.</summary>
internal interface ICrewWork
{
    /// <summary>Member <paramref name="member"/> (0 is the caller's thread) does its part; members meet at <see cref="StepCrew.Sync"/>.</summary>
    void Run(int member, StepCrew crew);
}

/// <summary>
/// A few long-lived helper threads that join the calling thread on one piece of work at a time:
/// the members share it out in blocks (<see cref="Claim"/>) and wait for each other between
/// stages (<see cref="Sync"/>). Nothing here allocates once the threads run. Helpers spin a moment
/// after a piece of work, in case the next follows at once, then sleep; helpers idle for a while
/// end by themselves and come back with the next work, so a crew nobody disposes leaves no threads
/// behind. They are background threads and never keep the process alive.
/// </summary>
internal sealed class StepCrew : IDisposable
{
    /// <summary>How long a helper keeps spinning for the next work before it sleeps.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 5000; // 0.2 ms
    private readonly int _idleMilliseconds;

    private readonly object _gate = new();
    private readonly bool[] _alive;
    private int _generation;
    private int _pending;
    /// <summary>Each helper sleeps on its own semaphore, so that helpers woken together need not take turns at one lock.</summary>
    private readonly SemaphoreSlim[] _wake;
    /// <summary>1 while a helper is (about to be) asleep on its semaphore and nobody has woken it.</summary>
    private readonly int[] _asleep;
    private volatile bool _stop;
    /// <summary>Helpers keep spinning until this time at least (stopwatch ticks), once roused.</summary>
    private long _spinUntil;
    private ICrewWork? _work;
    private Exception? _fault;
    private volatile bool _broken;

    /// <summary>
    /// The meeting point between stages and the next block of the current stage, each on a cache
    /// line of its own: members spinning on one must not slow the others' writes.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Meeting
    {
        [FieldOffset(64)] public int Next;
        [FieldOffset(128)] public int Arrived;
        [FieldOffset(192)] public int Phase;
    }

    private Meeting _meeting;

    /// <param name="size">Members at most, the caller's thread included (at least 2).</param>
    /// <param name="idleMilliseconds">A helper that had no work for this long ends.</param>
    public StepCrew(int size, int idleMilliseconds = 2000)
    {
        if (size < 2) throw new ArgumentOutOfRangeException(nameof(size), "a crew has at least two members");
        Size = size;
        _idleMilliseconds = idleMilliseconds;
        _alive = new bool[size];
        _asleep = new int[size];
        _wake = new SemaphoreSlim[size];
        for (int i = 1; i < size; i++) _wake[i] = new SemaphoreSlim(0);
    }

    /// <summary>Members the crew can field at most.</summary>
    public int Size { get; }

    /// <summary>Members taking part in the current (or latest) work.</summary>
    public int Members { get; private set; }

    /// <summary>Helper threads running now (asleep or not).</summary>
    public int LiveHelpers
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                for (int i = 1; i < Size; i++) if (_alive[i]) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on <paramref name="members"/> members (all when 0), the caller
    /// being member 0, and returns when all have finished. Helpers left out stay asleep or idle.
    /// </summary>
    public void Run(ICrewWork work, int members = 0)
    {
        ObjectDisposedException.ThrowIf(_stop, this);
        if (members == 0) members = Size;
        ArgumentOutOfRangeException.ThrowIfLessThan(members, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(members, Size);
        Members = members;
        _work = work;
        _fault = null;
        _broken = false;
        _meeting.Arrived = 0;
        _meeting.Next = 0;
        Volatile.Write(ref _pending, members - 1);
        lock (_gate)
        {
            int before = _generation;
            for (int i = 1; i < members; i++)
                if (!_alive[i]) Start(i, before);
            Interlocked.Increment(ref _generation);
        }
        WakeHelpers(members);
        try
        {
            work.Run(0, this);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        for (int spins = 0; Volatile.Read(ref _pending) > 0; spins++) Pause(spins);
        _work = null;
        if (_fault != null)
        {
            var fault = _fault;
            _fault = null;
            throw new InvalidOperationException("a physics worker failed", fault);
        }
    }

    /// <summary>
    /// The next block of up to <paramref name="block"/> items of the current stage's
    /// <paramref name="count"/>, as [<paramref name="start"/>, <paramref name="end"/>); false when
    /// none are left. Every member claims until false, then <see cref="Sync"/>s.
    /// </summary>
    public bool Claim(int count, int block, out int start, out int end)
    {
        start = Interlocked.Add(ref _meeting.Next, block) - block;
        end = Math.Min(start + block, count);
        return start < count;
    }

    /// <summary>
    /// Member <paramref name="member"/>'s share of <paramref name="count"/> items, [<paramref name="from"/>,
    /// <paramref name="to"/>): the same share of every stage goes to the same member, so what it
    /// touched last stage is likely still in its cache.
    /// </summary>
    public static void Share(int count, int member, int members, out int from, out int to)
    {
        from = (int)((long)count * member / members);
        to = (int)((long)count * (member + 1) / members);
    }

    /// <summary>Waits until every member has reached this point; the next stage's blocks start afresh.</summary>
    public void Sync()
    {
        int phase = Volatile.Read(ref _meeting.Phase);
        if (Interlocked.Increment(ref _meeting.Arrived) == Members)
        {
            _meeting.Arrived = 0;
            _meeting.Next = 0;
            Volatile.Write(ref _meeting.Phase, phase + 1);
            return;
        }
        for (int spins = 0; Volatile.Read(ref _meeting.Phase) == phase; spins++)
        {
            if (_broken) throw new OperationCanceledException("another physics worker failed");
            Pause(spins);
        }
    }

    /// <summary>A short wait in a spin: the processor's pause at first, giving the core away only after long (a crowded machine).</summary>
    private static void Pause(int spins)
    {
        if (spins < 2000) Thread.SpinWait(8);
        else Thread.Yield();
    }

    private void Fail(Exception e)
    {
        if (e is OperationCanceledException && _broken) return;
        Interlocked.CompareExchange(ref _fault, e, null);
        _broken = true;
    }

    /// <summary>Starts a helper that takes the work handed out after generation <paramref name="seen"/>.</summary>
    private void Start(int member, int seen)
    {
        _alive[member] = true;
        var thread = new Thread(() => Loop(member, seen), 256 * 1024)
        {
            IsBackground = true,
            Name = "Cascade physics " + member,
        };
        thread.Start();
    }

    private void Loop(int member, int seen)
    {
        while (true)
        {
            if (!WaitForWork(member, ref seen)) return;
            if (member >= Members) continue; // not needed this time
            try
            {
                _work!.Run(member, this);
            }
            catch (Exception e)
            {
                Fail(e);
            }
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>
    /// Wakes the sleeping helpers among the first <paramref name="members"/> ahead of work that is
    /// coming soon, and keeps them spinning for up to <paramref name="milliseconds"/>: waking a
    /// sleeping thread can take longer than the work it is woken for.
    /// </summary>
    public void Rouse(int members, double milliseconds)
    {
        if (_stop) return;
        Volatile.Write(ref _spinUntil, Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000));
        WakeHelpers(Math.Min(members, Size));
    }

    /// <summary>No more work soon: helpers spin only their usual moment after the latest work, then sleep.</summary>
    public void Rest() => Volatile.Write(ref _spinUntil, 0);

    /// <summary>Wakes the sleeping helpers among the first <paramref name="members"/>, after the new work is out.</summary>
    private void WakeHelpers(int members)
    {
        for (int i = 1; i < members; i++)
            if (Interlocked.Exchange(ref _asleep[i], 0) == 1) _wake[i].Release();
    }

    /// <summary>Spins, then sleeps, until new work comes; false when the helper should end.</summary>
    private bool WaitForWork(int member, ref int seen)
    {
        var wake = _wake[member];
        while (Volatile.Read(ref _generation) == seen && !_stop)
        {
            long until = Math.Max(Stopwatch.GetTimestamp() + SpinTicks, Volatile.Read(ref _spinUntil));
            while (Volatile.Read(ref _generation) == seen && !_stop && Stopwatch.GetTimestamp() < Math.Max(until, Volatile.Read(ref _spinUntil)))
                Thread.SpinWait(8);
            if (Volatile.Read(ref _generation) != seen || _stop) break;
            Interlocked.Exchange(ref _asleep[member], 1);
            if (Volatile.Read(ref _generation) != seen || _stop)
            {
                // work came meanwhile: take the nap back, or take the wake-up already sent
                if (Interlocked.Exchange(ref _asleep[member], 0) == 0) wake.Wait();
                break;
            }
            if (wake.Wait(_idleMilliseconds)) continue; // woken: for work, or roused to spin
            if (Interlocked.Exchange(ref _asleep[member], 0) == 0)
            {
                wake.Wait(); // woken just as the wait ran out
                continue;
            }
            lock (_gate)
            {
                // idle for long: end; the next work starts this member again
                if (Volatile.Read(ref _generation) == seen && !_stop)
                {
                    _alive[member] = false;
                    return false;
                }
            }
        }
        if (_stop)
        {
            lock (_gate) _alive[member] = false;
            return false;
        }
        seen = Volatile.Read(ref _generation);
        return true;
    }

    /// <summary>Helpers end (those asleep at once, those spinning within a moment).</summary>
    public void Dispose()
    {
        _stop = true;
        WakeHelpers(Size);
    }
}
