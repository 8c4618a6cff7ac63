using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

/// <summary>Work that a <see cref="StepCrew"/> runs on all its members at once.</summary>
internal interface ICrewWork
{
    /// <summary>
    /// Member <paramref name="member"/> (0 is the caller's thread) does its part; members meet at
    /// <see cref="StepCrew.Sync"/>, which tells each whether it is still needed.
    /// </summary>
    void Run(int member, StepCrew crew);
}

/// <summary>
/// What a crew and the steps that use it did, summed since the solver was made: for a benchmark to
/// tell how many members the steps really had and where the stepping thread waited for them.
/// Written by the stepping thread alone (member 0, or the solver), read by anyone at any time.
/// </summary>
// Its fields are plain counters for measuring tools; nothing in the engine reads them back.
public sealed class CrewTally
{
    internal CrewTally() { }

    /// <summary>Steps, the members the automatic setting's table wanted and those it fielded, summed over them, and steps fielding fewer on the crew's advice.</summary>
    public long Steps, Wanted, Fielded, Advised;
    /// <summary>Pieces of work run on the crew, and the members they asked for, seated at the roll call and had at the end, summed.</summary>
    public long Works, Called, Seated, Ended;
    /// <summary>Works that went on with fewer members, and works that found the machine crowded; members late after a meeting; helpers absent from their roll call.</summary>
    public long Shed, Crowded, Late, Absent;
    /// <summary>Meetings member 0 went to, those it slept at, and stopwatch ticks it waited at them, at roll calls and for the helpers to finish.</summary>
    public long Meetings, Slept, MeetTicks, RollTicks, EndTicks;
}

/// <summary>
/// A few long-lived helper threads that join the calling thread on one piece of work at a time:
/// the members share it out in blocks (<see cref="Claim"/>) and wait for each other between
/// stages (<see cref="Sync"/>). Nothing here allocates once the threads run. Helpers spin a moment
/// after a piece of work, in case the next follows at once, then sleep; helpers idle for a while
/// end by themselves and come back with the next work, so a crew nobody disposes leaves no threads
/// behind. They are background threads and never keep the process alive.
/// <para>
/// On a crowded machine a member may wait long for a core, and every meeting would wait for it.
/// So the work starts with the helpers that turn up at once (a roll call); members waiting at a
/// meeting spin only briefly and then sleep until the last one arrives, leaving their cores to
/// whoever needs them; when members keep getting on with the work late after a meeting, the crew
/// goes on with half of them from that meeting, and <see cref="MembersToField"/> advises fewer members
/// for a while. None of this changes what the work computes, only who computes it.
/// </para>
/// </summary>
internal sealed class StepCrew : IDisposable
{
    /// <summary>How long a helper keeps spinning for the next work before it sleeps.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 5000; // 0.2 ms
    /// <summary>
    /// How long a member spins at a meeting before it sleeps until the last one arrives: far longer
    /// than members of a quiet machine wait for each other, far shorter than a member that lost its
    /// core keeps the others waiting (a time slice of the scheduler, milliseconds).
    /// </summary>
    private static readonly long MeetingSpinTicks = Stopwatch.Frequency / 20000; // 50 µs
    /// <summary>How long the work waits at most for helpers that had to be started first.</summary>
    private static readonly long StartingRollCallTicks = Stopwatch.Frequency / 500; // 2 ms
    /// <summary>
    /// Late members within a few meetings of one piece of work, after which it goes on with half of
    /// them: on a crowded machine members come late at most meetings, on a quiet one now and then.
    /// </summary>
    private const int LateLimit = 3, LateWindow = 16;
    /// <summary>How long fewer members are advised after crowded work, at first and at most (it doubles while it keeps recurring).</summary>
    private static readonly long HoldTicks = Stopwatch.Frequency / 2, LongestHoldTicks = Stopwatch.Frequency * 8;
    /// <summary>Added to the seat count when the roll call ends: helpers that come later find no seat.</summary>
    private const int RollClosed = 1 << 24;

    private readonly int _idleMilliseconds;
    /// <summary>A member that gets on with the work this long after a meeting let it go could not get a core in time.</summary>
    private readonly long _lateTicks;
    /// <summary>How long the work waits at most for its helpers to turn up.</summary>
    private readonly long _rollCallTicks;

    private readonly object _gate = new();
    private readonly bool[] _alive;
    private int _generation;
    private int _pending;
    /// <summary>Each helper sleeps on its own semaphore, so that helpers woken together need not take turns at one lock.</summary>
    private readonly SemaphoreSlim[] _wake;
    /// <summary>1 while a helper is (about to be) asleep on its semaphore and nobody has woken it.</summary>
    private readonly int[] _asleep;
    /// <summary>Each member (by its place in the work, 0 too) sleeps at a meeting on its own semaphore, and says so here (1) until woken.</summary>
    private readonly SemaphoreSlim[] _meet;
    private readonly int[] _parked;
    private volatile bool _stop;
    /// <summary>Helpers keep spinning until this time at least (stopwatch ticks), once roused.</summary>
    private long _spinUntil;
    private ICrewWork? _work;
    private Exception? _fault;
    private volatile bool _broken;

    /// <summary>Members the current work asked for, places taken at its roll call, 1 while the roll call lasts.</summary>
    private int _called, _seats, _rollOpen;
    private volatile int _members;
    /// <summary>Members late at the current work's meetings since it last went on with fewer, and before.</summary>
    private int _late, _lateBefore, _window;
    private bool _shrank;

    /// <summary>Members advised at most (any number while the machine is not crowded), until when, since when.</summary>
    private int _advised = int.MaxValue;
    private long _holdUntil, _raisedAt = long.MinValue / 2, _hold = HoldTicks;
    /// <summary>Until when the latest crowded work keeps helpers from being roused ahead of work (not extended by trying more members).</summary>
    private long _calmFrom;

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
        /// <summary>When the latest meeting (or the work's start) let its members go, stopwatch ticks.</summary>
        [FieldOffset(200)] public long ReleasedAt;
    }

    private Meeting _meeting;

    /// <param name="size">Members at most, the caller's thread included (at least 2).</param>
    /// <param name="idleMilliseconds">A helper that had no work for this long ends.</param>
    /// <param name="lateMilliseconds">A member that gets on with the work this long after a meeting is late.</param>
    /// <param name="rollCallMilliseconds">How long the work waits at most for its helpers to turn up (longer for helpers being started).</param>
    /// <param name="tally">Where the crew adds up what it did (a tally of its own when null).</param>
    public StepCrew(int size, int idleMilliseconds = 2000, double lateMilliseconds = 0.5, double rollCallMilliseconds = 0.2, CrewTally? tally = null)
    {
        Tally = tally ?? new CrewTally();
        if (size < 2) throw new ArgumentOutOfRangeException(nameof(size), "a crew has at least two members");
        Size = size;
        _idleMilliseconds = idleMilliseconds;
        _lateTicks = (long)(lateMilliseconds * Stopwatch.Frequency / 1000);
        _rollCallTicks = (long)(rollCallMilliseconds * Stopwatch.Frequency / 1000);
        _alive = new bool[size];
        _asleep = new int[size];
        _wake = new SemaphoreSlim[size];
        for (int i = 1; i < size; i++) _wake[i] = new SemaphoreSlim(0);
        _meet = new SemaphoreSlim[size];
        for (int i = 0; i < size; i++) _meet[i] = new SemaphoreSlim(0);
        _parked = new int[size];
    }

    /// <summary>What the crew did so far.</summary>
    public CrewTally Tally { get; }

    /// <summary>Members the crew can field at most.</summary>
    public int Size { get; }

    /// <summary>Members taking part in the current (or latest) work now: fewer than it asked for when helpers did not turn up in time or a crowded machine made it go on with fewer.</summary>
    public int Members => _members;

    /// <summary>Pieces of work that found the machine crowded (members kept getting a core late).</summary>
    public long Crowded { get; private set; }

    /// <summary>Members that got on with the work late after a meeting, since the crew was made.</summary>
    public long LateMembers { get; private set; }

    /// <summary>Helpers that did not turn up in time for the work they were called for, since the crew was made.</summary>
    public long Absent { get; private set; }

    /// <summary>
    /// How many of <paramref name="wanted"/> members to field now: all of them, unless recent work
    /// found the machine crowded; then as many as that work ended with, or half, for a while, after
    /// which the crew tries twice as many again, up to all. The answer may be 1: the caller's
    /// thread alone.
    /// </summary>
    public int MembersToField(int wanted)
    {
        if (_advised < wanted && Stopwatch.GetTimestamp() >= _holdUntil)
        {
            _advised = _advised * 2 >= Size ? int.MaxValue : _advised * 2;
            _raisedAt = Stopwatch.GetTimestamp();
            _holdUntil = _raisedAt + _hold;
        }
        return Math.Clamp(_advised, 1, wanted);
    }

    /// <summary>Helpers asleep now, waiting for work.</summary>
    internal int Sleeping
    {
        get
        {
            int n = 0;
            for (int i = 1; i < Size; i++) n += Volatile.Read(ref _asleep[i]);
            return n;
        }
    }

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
    /// Runs <paramref name="work"/> on up to <paramref name="members"/> members (all when 0), the
    /// caller being member 0, and returns when all have finished. Helpers left out stay asleep or
    /// idle; helpers that do not turn up at once are left out too.
    /// </summary>
    public void Run(ICrewWork work, int members = 0)
    {
        ObjectDisposedException.ThrowIf(_stop, this);
        if (members == 0) members = Size;
        ArgumentOutOfRangeException.ThrowIfLessThan(members, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(members, Size);
        // all set before the first seat can be taken: a helper late for the last work may take one
        _work = work;
        _fault = null;
        _broken = false;
        _called = members;
        _members = members;
        _meeting.Arrived = 0;
        _meeting.Next = 0;
        _late = _lateBefore = _window = 0;
        _shrank = false;
        Volatile.Write(ref _rollOpen, 1);
        Volatile.Write(ref _seats, 1);
        _meeting.ReleasedAt = Stopwatch.GetTimestamp();
        bool starting = false;
        lock (_gate)
        {
            int before = _generation;
            for (int i = 1; i < members; i++)
                if (!_alive[i])
                {
                    Start(i, before);
                    starting = true;
                }
            Interlocked.Increment(ref _generation);
        }
        // the stepping thread wakes every member it calls now; those woken pass on no rousing
        Volatile.Write(ref _wakingBelow, 0);
        WakeHelpers(members);
        var tally = Tally;
        long t0 = Stopwatch.GetTimestamp();
        CallRoll(members, starting ? Math.Max(_rollCallTicks, StartingRollCallTicks) : _rollCallTicks);
        tally.RollTicks += Stopwatch.GetTimestamp() - t0;
        int seated = _members;
        try
        {
            work.Run(0, this);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        t0 = Stopwatch.GetTimestamp();
        WaitForHelpers();
        tally.EndTicks += Stopwatch.GetTimestamp() - t0;
        _work = null;
        tally.Works++;
        tally.Called += members;
        tally.Seated += seated;
        tally.Ended += _members;
        if (_shrank) tally.Shed++;
        Judge();
        if (_fault != null)
        {
            var fault = _fault;
            _fault = null;
            throw new InvalidOperationException("a physics worker failed", fault);
        }
    }

    /// <summary>Waits a moment for the helpers to take their places, then starts with those that did.</summary>
    private void CallRoll(int members, long ticks)
    {
        long giveUp = 0;
        for (int spins = 0; Volatile.Read(ref _seats) < members; spins++)
        {
            if ((spins & 15) == 15)
            {
                long now = Stopwatch.GetTimestamp();
                if (giveUp == 0) giveUp = now + ticks;
                else if (now > giveUp) break;
            }
            Thread.SpinWait(4);
        }
        int seated = Math.Min(Interlocked.Add(ref _seats, RollClosed) - RollClosed, members);
        Absent += members - seated;
        Tally.Absent += members - seated;
        _members = seated;
        Volatile.Write(ref _pending, seated - 1);
        // a full fence: the seated helpers' sleep marks are read only after the roll call is over
        Interlocked.Exchange(ref _rollOpen, 0);
        for (int i = 1; i < seated; i++) Unpark(i);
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

    /// <summary>
    /// Member <paramref name="member"/> waits until every member has reached this point; the next
    /// stage's blocks start afresh, shared among <see cref="Members"/>, which may now be fewer. It
    /// spins a moment, then sleeps until the last one arrives. False when this member is no longer
    /// needed: it leaves the work at once.
    /// </summary>
    public bool Sync(int member)
    {
        int phase = Volatile.Read(ref _meeting.Phase);
        int members = _members;
        if (member == 0) Tally.Meetings++;
        if (Interlocked.Increment(ref _meeting.Arrived) == members)
        {
            // everyone is here, so nobody counts lateness now
            _meeting.Arrived = 0;
            _meeting.Next = 0;
            bool shrink = _late >= LateLimit && members > 1;
            if (shrink || ++_window == LateWindow)
            {
                _lateBefore += _late;
                _late = _window = 0;
            }
            if (shrink)
            {
                _members = members / 2;
                _shrank = true;
            }
            _meeting.ReleasedAt = Stopwatch.GetTimestamp();
            // a full fence: the sleepers' marks are read only after the new phase is out
            Interlocked.Exchange(ref _meeting.Phase, phase + 1);
            for (int i = 0; i < members; i++) Unpark(i);
            return member < _members;
        }
        long giveUp = 0, arrived = member == 0 ? Stopwatch.GetTimestamp() : 0;
        bool slept = false;
        for (int spins = 0; Volatile.Read(ref _meeting.Phase) == phase; spins++)
        {
            if (_broken) throw new OperationCanceledException("another physics worker failed");
            if ((spins & 15) == 15)
            {
                long now = Stopwatch.GetTimestamp();
                if (giveUp == 0) giveUp = now + MeetingSpinTicks;
                else if (now > giveUp)
                {
                    Park(member, ref _meeting.Phase, phase);
                    slept = true;
                    continue;
                }
            }
            Thread.SpinWait(4);
        }
        long left = Stopwatch.GetTimestamp();
        if (left - Volatile.Read(ref _meeting.ReleasedAt) > _lateTicks) Interlocked.Increment(ref _late);
        if (member == 0)
        {
            Tally.MeetTicks += left - arrived;
            if (slept) Tally.Slept++;
        }
        return member < _members;
    }

    /// <summary>Member 0 waits, spinning a moment and then asleep, until every helper is done with the work.</summary>
    private void WaitForHelpers()
    {
        long giveUp = 0;
        for (int spins = 0; Volatile.Read(ref _pending) > 0; spins++)
        {
            if ((spins & 15) == 15)
            {
                long now = Stopwatch.GetTimestamp();
                if (giveUp == 0) giveUp = now + MeetingSpinTicks;
                else if (now > giveUp)
                {
                    Park(0, ref _pending, 0, orLess: true);
                    continue;
                }
            }
            Thread.SpinWait(4);
        }
    }

    /// <summary>
    /// Member <paramref name="member"/> sleeps while <paramref name="value"/> is still
    /// <paramref name="unchanged"/> (<paramref name="orLess"/>: above it) and the work has not
    /// failed; whoever changes it wakes the sleepers (<see cref="Unpark"/>). It may return early:
    /// the caller looks again.
    /// </summary>
    private void Park(int member, ref int value, int unchanged, bool orLess = false)
    {
        Interlocked.Exchange(ref _parked[member], 1);
        int now = Volatile.Read(ref value);
        if ((orLess ? now <= unchanged : now != unchanged) || _broken)
        {
            // it changed meanwhile: take the nap back, or take the wake-up already sent
            if (Interlocked.Exchange(ref _parked[member], 0) == 1) return;
        }
        _meet[member].Wait();
    }

    /// <summary>Wakes member <paramref name="member"/> if it sleeps; call after a full fence that follows the change it waits for.</summary>
    private void Unpark(int member)
    {
        if (Volatile.Read(ref _parked[member]) != 0 && Interlocked.Exchange(ref _parked[member], 0) == 1) _meet[member].Release();
    }

    /// <summary>
    /// After a piece of work that found the machine crowded, the crew advises as many members as it
    /// ended with, or half if it was still crowded at the end, for a while. The while doubles when
    /// the machine is crowded again soon after the crew tried more members, and starts short otherwise.
    /// </summary>
    private void Judge()
    {
        LateMembers += _lateBefore + _late;
        Tally.Late += _lateBefore + _late;
        bool stillCrowded = _late >= LateLimit;
        if (!_shrank && !stillCrowded) return;
        Crowded++;
        Tally.Crowded++;
        long now = Stopwatch.GetTimestamp();
        _hold = now - _raisedAt < _hold ? Math.Min(_hold * 2, LongestHoldTicks) : HoldTicks;
        _advised = stillCrowded ? Math.Max(1, _members / 2) : _members;
        _holdUntil = _calmFrom = now + _hold;
    }

    private void Fail(Exception e)
    {
        if (e is OperationCanceledException && _broken) return;
        Interlocked.CompareExchange(ref _fault, e, null);
        _broken = true;
        Interlocked.MemoryBarrier();
        for (int i = 0; i < Size; i++) Unpark(i);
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
            if (member >= Volatile.Read(ref _called)) continue; // not needed this time
            int seat = Interlocked.Increment(ref _seats) - 1;
            if (seat >= Volatile.Read(ref _called)) continue; // too late: the work started without this helper
            WaitForRollCall(seat);
            try
            {
                _work!.Run(seat, this);
            }
            catch (Exception e)
            {
                Fail(e);
            }
            if (Interlocked.Decrement(ref _pending) == 0) Unpark(0);
        }
    }

    /// <summary>A seated helper waits for the roll call to end: then it knows how many share the work.</summary>
    private void WaitForRollCall(int seat)
    {
        long giveUp = 0;
        for (int spins = 0; Volatile.Read(ref _rollOpen) == 1; spins++)
        {
            if ((spins & 15) == 15)
            {
                long now = Stopwatch.GetTimestamp();
                if (giveUp == 0) giveUp = now + MeetingSpinTicks;
                else if (now > giveUp)
                {
                    Park(seat, ref _rollOpen, 1);
                    continue;
                }
            }
            Thread.SpinWait(4);
        }
    }

    /// <summary>
    /// Wakes the sleeping helpers among the first <paramref name="members"/> ahead of work that is
    /// coming soon, and keeps them spinning for up to <paramref name="milliseconds"/>: waking a
    /// sleeping thread can take longer than the work it is woken for. Not for a while after work
    /// that found the machine crowded.
    /// </summary>
    /// <returns>False when the crew does not rouse its helpers now.</returns>
    public bool WakeAhead(int members, double milliseconds)
    {
        // on a crowded machine, helpers spinning ahead of the work would take cores from the stepping
        // thread; but when the crew tries more members again, they have the same start as on a
        // quiet machine (unroused helpers that slept come late, and would make the trial fail)
        if (_stop || Stopwatch.GetTimestamp() < _calmFrom) return false;
        Volatile.Write(ref _spinUntil, Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000));
        // waking a thread costs the waker tens of microseconds here: the stepping thread wakes one
        // helper, and every helper roused wakes two more
        Volatile.Write(ref _wakingBelow, Math.Min(members, Size));
        if (members > 1) WakeOne(1);
        return true;
    }

    /// <summary>Helpers [1, this) are being roused: each one woken wakes helpers 2m and 2m + 1.</summary>
    private int _wakingBelow;

    private void WakeOne(int helper)
    {
        if (Interlocked.Exchange(ref _asleep[helper], 0) != 1) return;
        Interlocked.Increment(ref _woken);
        _wake[helper].Release();
    }

    /// <summary>A helper just woken passes the rousing on.</summary>
    private void PassWakeOn(int member)
    {
        int roused = Volatile.Read(ref _wakingBelow);
        for (int next = 2 * member; next < 2 * member + 2 && next < roused; next++) WakeOne(next);
        Interlocked.Increment(ref _wokeUp);
    }

    private int _woken, _wokeUp;
    /// <summary>Sleeping helpers sent a wake-up so far.</summary>
    internal int Woken => Volatile.Read(ref _woken);
    /// <summary>Wake-ups helpers have taken and passed on so far.</summary>
    internal int WokeUp => Volatile.Read(ref _wokeUp);

    /// <summary>No more work soon: helpers spin only their usual moment after the latest work, then sleep.</summary>
    public void Rest() => Volatile.Write(ref _spinUntil, 0);

    /// <summary>Wakes the sleeping helpers among the first <paramref name="members"/>, after the new work is out.</summary>
    private void WakeHelpers(int members)
    {
        for (int i = 1; i < members; i++) WakeOne(i);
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
            if (wake.Wait(_idleMilliseconds))
            {
                // woken: for work, or roused to spin
                PassWakeOn(member);
                continue;
            }
            if (Interlocked.Exchange(ref _asleep[member], 0) == 0)
            {
                wake.Wait(); // woken just as the wait ran out
                PassWakeOn(member);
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
