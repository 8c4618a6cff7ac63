using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Contacts kept between steps by shape pair, so that their impulses warm-start the next step.
internal sealed partial class CascadeSolver
{
    /// <summary>
    /// Last step's contacts by pair are kept in this many tables, each pair in the one its key
    /// picks, so that members of a crew can fill the tables side by side: one table filled by one
    /// thread took longer than the crew's members took to find all the pairs.
    /// </summary>
    private const int KeptParts = 16;

    private readonly PairTable<KeptContact>[] _oldTables = NewKeptTables();

    private static PairTable<KeptContact>[] NewKeptTables()
    {
        var tables = new PairTable<KeptContact>[KeptParts];
        for (int i = 0; i < tables.Length; i++) tables[i] = new PairTable<KeptContact>();
        return tables;
    }

    /// <summary>The table a pair is kept in (bits of the key that the table's own spread does not use first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int KeptPart(ulong key) => (int)((key * 0xD6E8FEB86659FD93ul) >> 60);

    /// <summary>
    /// Pairs a table must have room for when <paramref name="contacts"/> are kept in all of them:
    /// its share (a table holds twice as many entries, and grows by itself on the rare step that
    /// gives it more than its share of a buffer's worth).
    /// </summary>
    private static int KeptPartRoom(int contacts) => Math.Max(contacts / KeptParts, 32);

    /// <summary>Last step's contacts by pair, for their impulses, on one thread.</summary>
    private void BuildOldTable()
    {
        int room = KeptPartRoom(Math.Max(_oldCount + _oldTwoPointCount, _contacts.Length));
        var tables = _oldTables;
        foreach (var table in tables) table.Reset(room);
        var keys = _oldKeys;
        var contacts = _oldContacts;
        for (int i = 0; i < _oldCount; i++)
        {
            ulong key = keys[i].Key;
            tables[KeptPart(key)].Add(key, Kept(i, in keys[i], in contacts[i].P));
        }
        for (int i = 0; i < _oldTwoPointCount; i++) tables[KeptPart(_oldTwoPointKeys[i].Key)].Add(_oldTwoPointKeys[i].Key, new KeptContact { Index = i | TwoPointMark });
        _oldTableBuilt = true;
    }

    private static KeptContact Kept(int index, in ContactKey key, in Point p) =>
        new() { Index = index, ShapeA = key.ShapeA, Id = key.Id, Normal = p.NormalImpulse, Tangent = p.TangentImpulse };

    /// <summary>A one-point contact of the last step on its way to its table.</summary>
    private struct KeptEntry
    {
        public ulong Key;
        public KeptContact Value;
    }

    /// <summary>Last step's one-point contacts, each member's share sorted by table in the share's own stretch.</summary>
    private KeptEntry[] _keptSorted = new KeptEntry[256];
    /// <summary>Where member m's entries for table t start, at [m * <see cref="KeptRow"/> + t] (its row ends with where they end).</summary>
    private readonly int[] _keptStart = new int[MaxThreads * KeptRow];
    /// <summary>Members' rows far enough apart that no two share a cache line: members write them side by side.</summary>
    private const int KeptRow = 48;
    /// <summary>Members that sorted this step's kept contacts.</summary>
    private int _keptMembers;

    /// <summary>
    /// On a crew, first: member <paramref name="member"/> sorts its share of last step's one-point
    /// contacts by the table each is kept in, keeping their order within a table.
    /// </summary>
    private void SortKeptByTable(int member, int members)
    {
        if (member == 0) _keptMembers = members;
        StepCrew.Share(_oldCount, member, members, out int from, out int to);
        var keys = _oldKeys;
        var contacts = _oldContacts;
        var sorted = _keptSorted;
        Span<int> at = stackalloc int[KeptParts];
        for (int i = from; i < to; i++) at[KeptPart(keys[i].Key)]++;
        int row = member * KeptRow, next = from;
        for (int t = 0; t < KeptParts; t++)
        {
            _keptStart[row + t] = next;
            int n = at[t];
            at[t] = next;
            next += n;
        }
        _keptStart[row + KeptParts] = next;
        for (int i = from; i < to; i++)
        {
            ulong key = keys[i].Key;
            sorted[at[KeptPart(key)]++] = new KeptEntry { Key = key, Value = Kept(i, in keys[i], in contacts[i].P) };
        }
    }

    /// <summary>
    /// On a crew, after the sort: member <paramref name="member"/> of <paramref name="members"/>
    /// fills every members-th table from the sorted shares in order, so that each table is filled
    /// in the order of last step's contacts, as on one thread.
    /// </summary>
    private void FillKeptTables(int member, int members)
    {
        int room = KeptPartRoom(Math.Max(_oldCount + _oldTwoPointCount, _contacts.Length));
        var sorted = _keptSorted;
        var start = _keptStart;
        for (int t = member; t < KeptParts; t += members)
        {
            var table = _oldTables[t];
            table.Reset(room);
            for (int m = 0; m < _keptMembers; m++)
                for (int j = start[m * KeptRow + t], end = start[m * KeptRow + t + 1]; j < end; j++)
                    table.Add(sorted[j].Key, in sorted[j].Value);
            for (int i = 0; i < _oldTwoPointCount; i++)
            {
                ulong key = _oldTwoPointKeys[i].Key;
                if (KeptPart(key) == t) table.Add(key, new KeptContact { Index = i | TwoPointMark });
            }
        }
    }

    private int _oldCount, _oldTwoPointCount;

    /// <summary>
    /// What a contact of the last step hands on to the same pair of shapes: where it was kept
    /// (<see cref="TwoPointMark"/> set for a two-point contact) and, for a one-point contact, its first
    /// shape and its point's impulses, so that a look-up reads one place.
    /// </summary>
    private struct KeptContact
    {
        public int Index, ShapeA, Id;
        public float Normal, Tangent;
    }
    private bool _oldTableBuilt;

    private const int TwoPointMark = 1 << 30;

    /// <summary>Takes the impulses the same pair of shapes had at the end of the last step, for a one-point contact.</summary>
    private void WarmStartFrom(in ContactKey key, ref Point p)
    {
        if (KeptTwoPoint(in key, ref p) is int old) TakeImpulses(ref p, key.Id, old);
    }

    /// <summary>Takes the impulses the same pair of shapes had at the end of the last step, point by point, for a two-point contact.</summary>
    private void WarmStartFrom(in ContactKey key, ref TwoPointContact two)
    {
        if (KeptTwoPoint(in key, ref two.C.P) is not int old) return;
        TakeImpulses(ref two.C.P, key.Id, old);
        TakeImpulses(ref two.P1, two.Id1, old);
    }

    /// <summary>
    /// Looks the pair up in last step's contacts: a one-point contact of the same feature gives
    /// <paramref name="p"/> its impulses at once; a two-point one of the same order of shapes is
    /// given back, for its points to be matched.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int? KeptTwoPoint(in ContactKey key, ref Point p)
    {
        if (!_oldTables[KeptPart(key.Key)].TryFind(key.Key, out var kept)) return null;
        if ((kept.Index & TwoPointMark) == 0)
        {
            if (kept.ShapeA == key.ShapeA && kept.Id == key.Id) { p.NormalImpulse = kept.Normal; p.TangentImpulse = kept.Tangent; }
            return null;
        }
        int old = kept.Index & ~TwoPointMark;
        return _oldTwoPointKeys[old].ShapeA == key.ShapeA ? old : null;
    }

    /// <summary>The impulses of the point of last step's two-point contact <paramref name="old"/> that stood for the same feature, if one did.</summary>
    private void TakeImpulses(ref Point p, int id, int old)
    {
        ref var c = ref _oldTwoPointContacts[old];
        if (_oldTwoPointKeys[old].Id == id) { p.NormalImpulse = c.C.P.NormalImpulse; p.TangentImpulse = c.C.P.TangentImpulse; }
        else if (c.Id1 == id) { p.NormalImpulse = c.P1.NormalImpulse; p.TangentImpulse = c.P1.TangentImpulse; }
    }

    /// <summary>An open-addressing map from a shape pair to what it stands for, cleared by a generation count.</summary>
    private sealed class PairTable<T> where T : struct
    {
        /// <summary>A pair, the reset it was added after, and what it stands for: one look at memory finds all three.</summary>
        private struct Entry
        {
            public ulong Key;
            public int Stamp;
            public T Value;
        }

        private Entry[] _entries = new Entry[64];
        private int _stamp = 1;
        private int _mask = 63;
        private int _count;

        public void Reset(int expected)
        {
            int size = _entries.Length;
            if (size < expected * 2)
            {
                while (size < expected * 2) size <<= 1;
                _entries = new Entry[size];
                _stamp = 0;
            }
            _mask = size - 1;
            _count = 0;
            if (++_stamp == int.MaxValue)
            {
                for (int i = 0; i < _entries.Length; i++) _entries[i].Stamp = 0;
                _stamp = 1;
            }
        }

        public void Swap(PairTable<T> other)
        {
            (_entries, other._entries) = (other._entries, _entries);
            (_stamp, other._stamp) = (other._stamp, _stamp);
            (_mask, other._mask) = (other._mask, _mask);
            (_count, other._count) = (other._count, _count);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Spread(ulong key) => (int)((key * 0x9E3779B97F4A7C15ul) >> 35);

        public void Add(ulong key, in T value)
        {
            if ((_count + 1) * 2 > _entries.Length) Grow();
            var entries = _entries;
            int i = Spread(key) & _mask;
            while (entries[i].Stamp == _stamp)
            {
                if (entries[i].Key == key) { entries[i].Value = value; return; }
                i = (i + 1) & _mask;
            }
            entries[i] = new Entry { Key = key, Stamp = _stamp, Value = value };
            _count++;
        }

        /// <summary>Room for <paramref name="expected"/> pairs; what the table holds stays in it.</summary>
        public void Reserve(int expected)
        {
            while (_entries.Length < expected * 2) Grow();
        }

        private void Grow()
        {
            var entries = _entries;
            int stamp = _stamp;
            _entries = new Entry[entries.Length * 2];
            _mask = _entries.Length - 1;
            _stamp = 1;
            _count = 0;
            for (int i = 0; i < entries.Length; i++) if (entries[i].Stamp == stamp) Add(entries[i].Key, entries[i].Value);
        }

        public bool TryFind(ulong key, out T value)
        {
            var entries = _entries;
            int i = Spread(key) & _mask;
            while (entries[i].Stamp == _stamp)
            {
                if (entries[i].Key == key)
                {
                    value = entries[i].Value;
                    return true;
                }
                i = (i + 1) & _mask;
            }
            value = default;
            return false;
        }

        public bool Contains(ulong key) => TryFind(key, out _);
    }
}
