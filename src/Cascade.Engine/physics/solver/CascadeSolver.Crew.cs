namespace Cascade.Engine;

/// <summary>
/// A step spread over a crew of threads, with the same result to the bit whatever their number:
/// <list type="bullet">
/// <item>pairs: the members first fill the slots and grid items the broad phase numbered; then the
/// grid items are cut into runs, each run's contacts of awake balls with each other and with
/// static shapes (and its overlaps with trigger areas) measured by whichever member takes it, into
/// the run's own list; the lists are then joined in run order, every other pair measured in full,
/// where it falls, by the stepping thread, and the members copy the runs' contacts to the places
/// the joining gave them and warm-start them there: the same contacts in the same order as on one
/// thread;</item>
/// <item>solve: contacts of one colour share no moving body, so a colour's contacts can be solved
/// in any order, by any number of threads, with the same result; the colours follow each other as
/// in the one-thread solve, and the few last small colours, the contacts left without a colour and
/// the two-point contacts are solved by one member afterwards, in the one-thread order; so are the
/// bounces, beside the others' moves.</item>
/// </list>
/// </summary>
internal sealed partial class CascadeSolver : ICrewWork
{
    /// <summary>
    /// The automatic choice, from the physics benchmark: below 2000 awake bodies threads gain too
    /// little to be worth the cores (two threads never gained much); four threads from there,
    /// eight from 5000 (twelve were slower than eight). Never more than the machine's processors.
    /// </summary>
    private static readonly (int awake, int threads)[] Automatic = [(5000, 8), (2000, 4)];
    /// <summary>With the automatic choice, a step is spread only from this many awake bodies.</summary>
    internal static int SpreadFromBodies => Automatic[^1].awake;
    internal const int MaxThreads = 64;

    private int _threads;
    private StepCrew? _crew;
    /// <summary>Members this step's solve would run on (1: the stepping thread alone), chosen before its slots are given.</summary>
    private int _spreadSize = 1;

    // grid items in rows of cells, bottom to top, for slots that neighbours share
    private int[] _order = new int[256], _orderTemp = new int[256];
    private int[] _rowCounts = new int[64];

    // what the members of a spread solve share, set before they start
    private float _spreadH, _spreadInvH;
    private Softness _spreadSoft, _spreadRigid;

    private enum Pass { WarmStart, Solve, Relax, Restitution }

    /// <summary>
    /// The few last colours of a step, from the first whose contacts and those of the colours after
    /// it are at most this many, are solved by member 0 alone, in order, with the contacts left
    /// without a colour: less work than the members' meetings after each of them would cost.
    /// </summary>
    private const int SoloContacts = 128;
    /// <summary>Colours of this step's solve that its members share; the rest go to member 0.</summary>
    private int _sharedColours;
    /// <summary>
    /// The shared colours' contacts in bands of slots below each band (band b: up to [b]), for
    /// members' shares that keep to the same bodies in every colour and every pass: a body's
    /// state then stays in one core's cache instead of moving between cores at each colour.
    /// </summary>
    private readonly long[] _belowBand = new long[Bands + 1];

    /// <summary>
    /// The contacts that may bounce, noted by each member as it prepares its share: member m's from
    /// <see cref="_bounceFrom"/>[m], <see cref="_bounceCount"/>[m * 16] of them (the counts a cache
    /// line apart, as members write them side by side).
    /// </summary>
    private int[] _bouncing = new int[256];
    private readonly int[] _bounceFrom = new int[MaxThreads], _bounceCount = new int[MaxThreads * 16];
    /// <summary>Members that prepared this step's contacts.</summary>
    private int _preparedBy;

    private enum CrewTask { Pairs, Solve }

    private CrewTask _task;
    private float _pairsDt;
    private int _runCount;
    private PairRun[] _gridRuns = Array.Empty<PairRun>(), _staticRuns = Array.Empty<PairRun>();
    private Contact[] _runContacts = Array.Empty<Contact>();
    private ContactKey[] _runKeys = Array.Empty<ContactKey>();

    /// <summary>A pair measured in full later, after the run's first <see cref="At"/> contacts; or a trigger overlap found, to be noted then.</summary>
    private struct LaterPair
    {
        public int Sa, Sb, At;
        public float Margin;
        public bool Overlap;
    }

    /// <summary>
    /// The contacts one run of grid items found, and the pairs it left to measure in full. A run
    /// writes into its own stretch of the step's shared run buffers; one that finds more than its
    /// stretch holds moves to arrays of its own, and keeps them while they hold more.
    /// </summary>
    private sealed class PairRun
    {
        public Contact[] Contacts = Array.Empty<Contact>();
        public ContactKey[] Keys = Array.Empty<ContactKey>();
        public int Start, Count, Room;
        private Contact[] _ownContacts = Array.Empty<Contact>();
        private ContactKey[] _ownKeys = Array.Empty<ContactKey>();
        public LaterPair[] Later = new LaterPair[8];
        public int LaterCount;

        /// <summary>The run's stretch for this step: the shared one, unless its own arrays hold more.</summary>
        public void Place(Contact[] contacts, ContactKey[] keys, int start, int room, int items)
        {
            if (_ownContacts.Length > room) (Contacts, Keys, Start, Room) = (_ownContacts, _ownKeys, 0, _ownContacts.Length);
            else (Contacts, Keys, Start, Room) = (contacts, keys, start, room);
            Count = LaterCount = 0;
            if (Later.Length < items) Array.Resize(ref Later, Math.Max(items, Later.Length * 2));
        }

        /// <summary>Where the next contact goes, of the <paramref name="count"/> the run holds so far.</summary>
        public int Reserve(ref int count)
        {
            if (count == Room)
            {
                int size = Math.Max(64, Room * 2);
                var contacts = new Contact[size];
                var keys = new ContactKey[size];
                Array.Copy(Contacts, Start, contacts, 0, count);
                Array.Copy(Keys, Start, keys, 0, count);
                (_ownContacts, _ownKeys) = (contacts, keys);
                (Contacts, Keys, Start, Room) = (contacts, keys, 0, size);
            }
            return Start + count++;
        }

        /// <summary>A pair to measure in full after the run's first <paramref name="at"/> contacts.</summary>
        public void Defer(int sa, int sb, int at, float margin, bool overlap = false)
        {
            if (LaterCount == Later.Length) Array.Resize(ref Later, LaterCount * 2);
            Later[LaterCount++] = new LaterPair { Sa = sa, Sb = sb, At = at, Margin = margin, Overlap = overlap };
        }
    }

    /// <summary>
    /// Pairs of one run go into its own list; what needs the whole world waits. The count of the
    /// run's contacts is kept here until it ends (<see cref="Finish"/>): members write contact
    /// after contact, and runs side by side in memory would make their cores take turns at one
    /// cache line.
    /// </summary>
    private struct RunSink(CascadeSolver solver, PairRun run) : IPairSink
    {
        private int _count;

        public void Balls(ref GridItem a, ref GridItem b, float dx, float dy, float dist2)
        {
            int i = run.Reserve(ref _count);
            solver.BallContact(ref a, ref b, dx, dy, dist2, ref run.Contacts[i], ref run.Keys[i]);
        }

        public void Static(int staticShape, ref GridItem item, float margin)
        {
            if (solver.TriggerPair(staticShape, item.Shape, run, _count)) return;
            int i = run.Reserve(ref _count);
            bool measured = solver.StaticContact(staticShape, ref item, margin, ref run.Contacts[i], ref run.Keys[i], out bool touching);
            if (!touching) _count--;
            if (!measured) run.Defer(staticShape, item.Shape, _count, margin);
        }

        public void Other(int sa, int sb, float margin)
        {
            if (!solver.TriggerPair(sa, sb, run, _count)) run.Defer(sa, sb, _count, margin);
        }

        /// <summary>The run ends: its contacts are counted in it.</summary>
        public readonly void Finish() => run.Count = _count;
    }

    /// <summary>
    /// A pair with a trigger area is measured in the run: only an overlap is kept, to be noted
    /// where it falls, as measuring it in full would. False for a pair of solid shapes.
    /// </summary>
    private bool TriggerPair(int sa, int sb, PairRun run, int at)
    {
        if (!_shapes[sa].Sensor && !_shapes[sb].Sensor) return false;
        Manifold m = default;
        if (Collide(sa, sb, 0f, ref m) && m.Count > 0) run.Defer(sa, sb, at, 0f, overlap: true);
        return true;
    }

    public override int Threads
    {
        get => _threads;
        set => _threads = Math.Clamp(value, 0, MaxThreads);
    }

    /// <summary>How long the helpers stay awake for a step's work once roused: longer than the broad phase or the colouring of a large scene.</summary>
    private const double WakeAheadMilliseconds = 3;

    /// <summary>A step that follows a spread one rouses the crew first: the helpers wake during the broad phase instead of when the pairs need them.</summary>
    private void WakeCrewAhead()
    {
        if (_crew != null && _spreadSize > 1) _crew.WakeAhead(_spreadSize, WakeAheadMilliseconds);
    }

    private int SpreadSize(int awake)
    {
        int wanted = WantedMembers(awake);
        // fewer when the crew found the machine too busy to give its members cores in time
        int fielded = _threads != 0 || wanted < 2 ? wanted : _crew?.MembersToField(wanted) ?? wanted;
        var tally = CrewTally;
        tally.Steps++;
        tally.Wanted += wanted;
        tally.Fielded += fielded;
        if (fielded < wanted) tally.Advised++;
        return fielded;
    }

    /// <summary>Members the thread setting asks for a step with this many awake bodies.</summary>
    private int WantedMembers(int awake)
    {
        if (_threads != 0) return _threads;
        foreach (var (from, threads) in Automatic)
            if (awake >= from) return Math.Min(threads, Environment.ProcessorCount);
        return 1;
    }

    /// <summary>What this solver's crews and the steps that used them did, summed since it was made.</summary>
    internal CrewTally CrewTally { get; } = new();

    /// <summary>The crew of the latest spread step, if any.</summary>
    internal StepCrew? Crew => _crew;

    /// <summary>When the crew's members count as late after a meeting (a crowded machine), milliseconds; for crews made from now on.</summary>
    internal double CrewLateMilliseconds { get; set; } = 0.5;

    /// <summary>Steps whose solve ran on a crew.</summary>
    internal long SpreadSteps { get; private set; }

    /// <summary>A crew that can field <paramref name="size"/> members: it only grows, so that a scene whose size wavers does not make and end threads.</summary>
    private StepCrew CrewOfSize(int size)
    {
        if (_crew == null || _crew.Size < size)
        {
            _crew?.Dispose();
            _crew = new StepCrew(size, lateMilliseconds: CrewLateMilliseconds, tally: CrewTally);
        }
        return _crew;
    }

    /// <summary>
    /// The grid's pairs with each other and with static shapes found on this step's crew, when it
    /// has one; false to find them on the stepping thread.
    /// </summary>
    private bool FindPairsSpread(float dt)
    {
        if (!PairsSpread) return false;
        var crew = CrewOfSize(_spreadSize);
        _runCount = Math.Min(_spreadSize * 4, _itemCount);
        if (_gridRuns.Length < _runCount)
        {
            int had = _gridRuns.Length;
            Array.Resize(ref _gridRuns, _runCount);
            Array.Resize(ref _staticRuns, _runCount);
            for (int i = had; i < _runCount; i++)
            {
                _gridRuns[i] = new PairRun();
                _staticRuns[i] = new PairRun();
            }
        }
        PlaceRuns();
        _pairsDt = dt;
        // the solve follows after the colouring: the helpers wait for it awake
        crew.WakeAhead(_spreadSize, WakeAheadMilliseconds);
        _task = CrewTask.Pairs;
        crew.Run(this, _spreadSize);
        // and they keep waiting awake through the colouring of a large scene
        crew.WakeAhead(_spreadSize, WakeAheadMilliseconds);
        return true;
    }

    /// <summary>The runs joined in order (by member 0 alone): every stretch of their contacts is given its place among the step's.</summary>
    private void JoinRuns()
    {
        int pieces = 0;
        for (int r = 0; r < _runCount; r++) pieces += _gridRuns[r].LaterCount + _staticRuns[r].LaterCount + 2;
        // more only when a run left more pairs than it had room for
        if (_pieces.Length < pieces) _pieces = new Piece[Math.Max(pieces, _pieces.Length * 2)];
        _pieceCount = 0;
        for (int r = 0; r < _runCount; r++) JoinRun(_gridRuns[r]);
        for (int r = 0; r < _runCount; r++) JoinRun(_staticRuns[r]);
    }

    /// <summary>A stretch of a run's contacts and its place among the step's.</summary>
    private struct Piece
    {
        public PairRun Run;
        public int From, Count, At;
    }

    private Piece[] _pieces = new Piece[64];
    private int _pieceCount;

    /// <summary>The members copy the runs' contacts to the places the joining gave them, and warm-start them there.</summary>
    private void CopyPieces(StepCrew crew)
    {
        var contacts = _contacts;
        var keys = _keys;
        while (crew.Claim(_pieceCount, 1, out int i, out _))
        {
            ref var p = ref _pieces[i];
            Array.Copy(p.Run.Contacts, p.Run.Start + p.From, contacts, p.At, p.Count);
            Array.Copy(p.Run.Keys, p.Run.Start + p.From, keys, p.At, p.Count);
            for (int k = p.At, end = p.At + p.Count; k < end; k++)
                WarmStartFrom(in keys[k], ref contacts[k].P);
        }
    }

    /// <summary>
    /// Gives every run its stretch of the shared run buffers, which grow with the shapes: a run
    /// takes at most this many items while the scene has no more shapes than now, and each ball
    /// of a packed pile meets about three neighbours that are its own to measure, and rarely more
    /// than one static shape. One pair of large buffers, instead of a pair of lists for every run,
    /// grows a few times as a level fills, and not again when its pile packs closer.
    /// </summary>
    private void PlaceRuns()
    {
        int perRun = (_shapeCount + _runCount - 1) / _runCount;
        int need = _runCount * 4 * perRun;
        if (_runContacts.Length < need)
        {
            int size = Math.Max(need, _runContacts.Length * 2);
            _runContacts = new Contact[size];
            _runKeys = new ContactKey[size];
        }
        // all the room there is, three quarters for pairs of balls
        int each = _runContacts.Length / _runCount, grid = each * 3 / 4;
        for (int r = 0; r < _runCount; r++)
        {
            _gridRuns[r].Place(_runContacts, _runKeys, r * each, grid, perRun);
            _staticRuns[r].Place(_runContacts, _runKeys, r * each + grid, each - grid, perRun);
        }
        // the joining cuts a run at each pair it left: room for one a shape, made as the shapes grow
        int pieces = _shapeCount + 2 * _runCount;
        if (_pieces.Length < pieces) _pieces = new Piece[Math.Max(pieces, _pieces.Length * 2)];
    }

    /// <summary>This step's pairs are found on its crew.</summary>
    private bool PairsSpread => _spreadSize >= 2 && _itemCount > 0;

    /// <summary>Blocks of slots and of grid items that the members fill before they find the pairs.</summary>
    private const int FillBlock = 256;

    private void FindPairs(int member, StepCrew crew)
    {
        // last step's contacts on their way to the tables they are kept in, for the joining and the
        // copies; then the slots and grid items that were only numbered
        if (!_oldTableBuilt) SortKeptByTable(member, crew.Members);
        int slots = _fillTo - _fillFrom;
        while (crew.Claim(slots + _itemCount, FillBlock, out int start, out int end))
        {
            if (start < slots) FillSlots(_fillFrom + start, _fillFrom + Math.Min(end, slots));
            if (end > slots) FillItems(Math.Max(start - slots, 0), end - slots);
        }
        if (!crew.Sync(member)) return;
        if (!_oldTableBuilt) FillKeptTables(member, crew.Members);
        while (crew.Claim(_runCount, 1, out int r, out _))
        {
            StepCrew.Share(_itemCount, r, _runCount, out int from, out int to);
            var grid = _gridRuns[r];
            grid.Count = grid.LaterCount = 0;
            var sink = new RunSink(this, grid);
            FindGridPairs(from, to, ref sink);
            sink.Finish();
            var statics = _staticRuns[r];
            statics.Count = statics.LaterCount = 0;
            var staticSink = new RunSink(this, statics);
            FindStaticPairs(from, to, _pairsDt, ref staticSink);
            staticSink.Finish();
        }
        if (!crew.Sync(member)) return;
        if (member == 0)
        {
            _oldTableBuilt = true;
            JoinRuns();
        }
        if (!crew.Sync(member)) return;
        CopyPieces(crew);
    }

    /// <summary>
    /// A run's contacts join the step's, with the pairs it left measured in full where they fell:
    /// each stretch between those pairs is given its place now and copied there afterwards.
    /// </summary>
    private void JoinRun(PairRun run)
    {
        int done = 0;
        for (int l = 0; l < run.LaterCount; l++)
        {
            ref var later = ref run.Later[l];
            Append(run, done, later.At);
            done = later.At;
            if (later.Overlap) SensorOverlap(later.Sa, later.Sb);
            else MeasurePair(later.Sa, later.Sb, later.Margin);
        }
        Append(run, done, run.Count);
    }

    private void Append(PairRun run, int from, int to)
    {
        int n = to - from;
        if (n == 0) return;
        while (_contactCount + n > _contacts.Length) GrowContacts();
        _pieces[_pieceCount++] = new Piece { Run = run, From = from, Count = n, At = _contactCount };
        _contactCount += n;
    }

    /// <summary>
    /// The crew this step's solve runs on, or null to solve on the stepping thread alone. A set
    /// number of threads always runs on its crew; too few contacts to colour are then solved by
    /// member 0 alone, in the one-thread order.
    /// </summary>
    private StepCrew? CrewFor()
    {
        if (_spreadSize < 2 || _slotCount < 2 || (!_coloured && _threads == 0)) return null;
        return CrewOfSize(_spreadSize);
    }

    internal override StepCrew? CrewAfterStep(out int members)
    {
        members = _spreadSize;
        return _spreadSize > 1 ? _crew : null;
    }

    /// <summary>After a spread solve the helpers stay awake a moment longer: the world writes the step's results back on them.</summary>
    private const double WriteBackWakeAheadMilliseconds = 1;

    private void WakeCrewForWriteBack()
    {
        if (_crew != null && _spreadSize > 1) _crew.WakeAhead(_spreadSize, WriteBackWakeAheadMilliseconds);
    }

    public override void Dispose()
    {
        _crew?.Dispose();
        _crew = null;
        base.Dispose();
    }

    /// <summary>
    /// Orders the grid items by rows of cells (<see cref="_order"/>), so that bodies that touch get
    /// slots close together and a thread's share of the solve stays within a part of the scene.
    /// Slot numbers only say where a body's state is kept; they do not change the result. False
    /// when the items spread too far for it to pay.
    /// </summary>
    private bool SpatialOrder()
    {
        int n = _itemCount;
        if (n == 0) return false;
        var items = _sorted;
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        for (int k = 0; k < n; k++)
        {
            int x = items[k].Cx, y = items[k].Cy;
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (y < y0) y0 = y;
            if (y > y1) y1 = y;
        }
        long width = (long)x1 - x0 + 1, height = (long)y1 - y0 + 1;
        if (width > 4L * n + 64 || height > 4L * n + 64) return false;
        if (_order.Length < n)
        {
            // as many as the grid has room for, which grows only with the shapes
            _order = new int[Math.Max(n, _items.Length)];
            _orderTemp = new int[_order.Length];
        }
        int range = (int)Math.Max(width, height);
        if (_rowCounts.Length < range + 1) _rowCounts = new int[Math.Max(range + 1, _rowCounts.Length * 2)];
        // by column, then (keeping that order) by row
        CountingPass(items, n, null, _orderTemp, x0, (int)width, byRow: false);
        CountingPass(items, n, _orderTemp, _order, y0, (int)height, byRow: true);
        return true;
    }

    private void CountingPass(GridItem[] items, int n, int[]? from, int[] to, int origin, int range, bool byRow)
    {
        var counts = _rowCounts;
        Array.Clear(counts, 0, range + 1);
        for (int k = 0; k < n; k++) counts[(byRow ? items[k].Cy : items[k].Cx) - origin + 1]++;
        for (int i = 0; i < range; i++) counts[i + 1] += counts[i];
        for (int j = 0; j < n; j++)
        {
            int k = from != null ? from[j] : j;
            to[counts[(byRow ? items[k].Cy : items[k].Cx) - origin]++] = k;
        }
    }

    private void SolveSpread(float dt, StepCrew crew)
    {
        StepConstants(dt, out _spreadH, out _spreadSoft, out _spreadRigid);
        _spreadInvH = 1f / _spreadH;
        _slotStates[0] = new State { DC = 1 };
        if (_bouncing.Length < _contactCount) _bouncing = new int[Math.Max(_contactCount, _bouncing.Length * 2)];
        _sharedColours = SharedColours();
        CountBands();
        _task = CrewTask.Solve;
        crew.Run(this, _spreadSize);
        _scatter = false;
        crew.Rest();
        SpreadSteps++;
    }

    /// <summary>The colours the members share: all but the few last ones that hold few contacts.</summary>
    private int SharedColours()
    {
        if (!_coloured) return 0;
        int shared = Colours - 1, solo = 0;
        while (shared > 0)
        {
            int size = _colourStart[shared - 1] - (shared > 1 ? _colourStart[shared - 2] : 0);
            if (solo + size > SoloContacts) break;
            solo += size;
            shared--;
        }
        return shared;
    }

    // Contacts of colour k in band b lie in order from BandFrom(k, b) to BandTo(k, b), as the colouring left them.
    private int BandFrom(int colour, int band) => colour * Bands + band == 0 ? 0 : _bandStart[colour * Bands + band - 1];

    private int BandTo(int colour, int band) => _bandStart[colour * Bands + band];

    private void CountBands()
    {
        var below = _belowBand;
        below[0] = 0;
        for (int b = 0; b < Bands; b++)
        {
            long n = 0;
            for (int k = 0; k < _sharedColours; k++) n += BandTo(k, b) - BandFrom(k, b);
            below[b + 1] = below[b] + n;
        }
    }

    /// <summary>
    /// Where member <paramref name="member"/>'s share begins, of <paramref name="members"/>: a
    /// place in band <paramref name="band"/>, <paramref name="part"/> of its <paramref name="whole"/>,
    /// such that as many of the shared colours' contacts lie before it as the members before this
    /// one take. Members' places follow each other in order.
    /// </summary>
    private void ShareStart(int member, int members, out int band, out long part, out long whole)
    {
        var below = _belowBand;
        long goal = below[Bands] * member / members;
        band = 0;
        while (band < Bands - 1 && below[band + 1] <= goal) band++;
        part = goal - below[band];
        whole = below[band + 1] - below[band];
    }

    /// <summary>Where member <paramref name="member"/>'s share of colour <paramref name="colour"/> begins (every colour's shares keep to the same bands).</summary>
    private int ColourShareStart(int colour, int member, int members, int start, int end)
    {
        if (member == 0) return start;
        if (member == members) return end;
        ShareStart(member, members, out int band, out long part, out long whole);
        int from = BandFrom(colour, band);
        return whole == 0 ? from : from + (int)((BandTo(colour, band) - from) * part / whole);
    }

    /// <summary>Member <paramref name="member"/>'s slots, those of its share of the colours' bands (the static slot 0 aside).</summary>
    private void SlotShare(int member, int members, out int from, out int to)
    {
        from = SlotShareStart(member, members);
        to = SlotShareStart(member + 1, members);
    }

    private int SlotShareStart(int member, int members)
    {
        int slots = _slotCount;
        if (member == 0) return 1;
        if (member == members) return slots;
        ShareStart(member, members, out int band, out long part, out long whole);
        // band b holds the slots s with s * Bands / slots == b
        int first = (int)(((long)band * slots + Bands - 1) / Bands), next = (int)(((long)(band + 1) * slots + Bands - 1) / Bands);
        int slot = whole == 0 ? first : first + (int)((next - first) * part / whole);
        return Math.Clamp(slot, 1, slots);
    }

    void ICrewWork.Run(int member, StepCrew crew)
    {
        if (_task == CrewTask.Pairs) FindPairs(member, crew);
        else Solve(member, crew);
    }

    private void Solve(int member, StepCrew crew)
    {
        var states = _slotStates;
        var contacts = _contacts;
        var twoPointContacts = _twoPointContacts;
        int count = _contactCount, count2 = _twoPointCount;
        float h = _spreadH;

        StepCrew.Share(count, member, crew.Members, out int first, out int last);
        // each member copies its share of the contacts found to their places in colour order (when
        // the colouring left that to the solve) and prepares them there, noting those that may bounce
        bool scatter = _scatter;
        var found = _colouredContacts;
        var foundKeys = _colouredKeys;
        var at = _colourAt;
        var keys = _keys;
        var bouncing = _bouncing;
        var approaches = _approaches;
        int bounces = first;
        for (int i = first; i < last; i++)
        {
            int k = i;
            if (scatter)
            {
                k = at[i];
                contacts[k] = found[i];
                keys[k] = foundKeys[i];
            }
            ref var c = ref contacts[k];
            if (c.Restitution > 0)
            {
                // whether it bounces is known only once the solve meets it
                Meet(ref approaches[k], in c.P, c.Normal, in states[c.SA], in states[c.SB], h);
                bouncing[bounces++] = k;
            }
            Prepare(ref c.P, c.Normal, c.MA, c.IA, c.MB, c.IB, h);
        }
        _bounceFrom[member] = first;
        _bounceCount[member * 16] = bounces - first;
        if (member == 0)
        {
            _preparedBy = crew.Members;
            for (int i = 0; i < count2; i++) Prepare(ref twoPointContacts[i], states, h);
        }
        if (!crew.Sync(member)) return;

        // shares are taken afresh after each meeting: the crew may go on with fewer members
        for (int step = 0; step < Substeps; step++)
        {
            SlotShare(member, crew.Members, out int firstSlot, out int lastSlot);
            IntegrateVelocities(h, firstSlot, lastSlot);
            if (!crew.Sync(member)) return;
            if (!ByColour(Pass.WarmStart, member, crew) || !ByColour(Pass.Solve, member, crew)) return;
            SlotShare(member, crew.Members, out firstSlot, out lastSlot);
            IntegratePositions(h, firstSlot, lastSlot);
            if (!crew.Sync(member)) return;
            // the bodies' moves read only what integrating the positions wrote: after the last
            // relax they need no meeting
            if (!ByColour(Pass.Relax, member, crew, meetAfter: step < Substeps - 1)) return;
        }
        if (member == 0) BounceOnMemberZero();
        SlotShare(member, crew.Members, out int firstMoved, out int lastMoved);
        MoveSlots(firstMoved, lastMoved);
    }

    /// <summary>
    /// The contacts that may bounce, by member 0 alone in the one-thread order: they are few, and
    /// they change only velocities, which the bodies' moves beside them do not read.
    /// </summary>
    private void BounceOnMemberZero()
    {
        var bouncing = _bouncing;
        int n = 0;
        for (int m = 0; m < _preparedBy; m++)
        {
            // the members' lists lie in order in one array: close them up
            int count = _bounceCount[m * 16];
            Array.Copy(bouncing, _bounceFrom[m], bouncing, n, count);
            n += count;
        }
        var list = bouncing.AsSpan(0, n);
        list.Sort();
        Bounce(list, _spreadH);
        TwoPointPass(Pass.Restitution);
    }

    /// <summary>
    /// One pass over the contacts: each shared colour by all members together, then the rest (all
    /// of them when not coloured) by member 0, and a meeting after it unless <paramref name="meetAfter"/>
    /// is false. False when this member is no longer needed.
    /// </summary>
    private bool ByColour(Pass pass, int member, StepCrew crew, bool meetAfter = true)
    {
        int start = 0;
        for (int k = 0; k < _sharedColours; k++)
        {
            int end = _colourStart[k], n = end - start;
            if (n > 0)
            {
                int members = crew.Members;
                OnePointPass(pass, ColourShareStart(k, member, members, start, end), ColourShareStart(k, member + 1, members, start, end));
                if (!crew.Sync(member)) return false;
            }
            start = end;
        }
        if (start == _contactCount && _twoPointCount == 0) return true;
        if (member == 0)
        {
            OnePointPass(pass, start, _contactCount);
            TwoPointPass(pass);
        }
        return !meetAfter || crew.Sync(member);
    }

    private void OnePointPass(Pass pass, int from, int to)
    {
        var states = _slotStates;
        var contacts = _contacts;
        var approaches = _approaches;
        switch (pass)
        {
            case Pass.WarmStart:
                for (int i = from; i < to; i++) WarmStart(ref contacts[i], states);
                break;
            case Pass.Solve:
                for (int i = from; i < to; i++)
                {
                    ref var c = ref contacts[i];
                    SolveOne(ref c, approaches, i, states, _spreadInvH, c.Rigid ? _spreadRigid : _spreadSoft, useBias: true);
                }
                break;
            case Pass.Relax:
                for (int i = from; i < to; i++) SolveOne(ref contacts[i], approaches, i, states, _spreadInvH, _spreadSoft, useBias: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(pass), "the one-point contacts bounce on member 0 alone");
        }
    }

    private void TwoPointPass(Pass pass)
    {
        var states = _slotStates;
        var twoPointContacts = _twoPointContacts;
        int count2 = _twoPointCount;
        for (int i = 0; i < count2; i++)
        {
            ref var two = ref twoPointContacts[i];
            switch (pass)
            {
                case Pass.WarmStart:
                    WarmStart(ref two, states);
                    break;
                case Pass.Solve:
                    SolveTwo(ref two, states, _spreadInvH, two.C.Rigid ? _spreadRigid : _spreadSoft, useBias: true);
                    break;
                case Pass.Relax:
                    SolveTwo(ref two, states, _spreadInvH, _spreadSoft, useBias: false);
                    break;
                default:
                    Bounce(ref two, states, _spreadH);
                    break;
            }
        }
    }
}
