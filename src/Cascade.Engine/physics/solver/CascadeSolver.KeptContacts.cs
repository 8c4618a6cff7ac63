using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Contacts kept between steps by shape pair, so that their impulses warm-start the next step.
internal sealed partial class CascadeSolver
{
    /// <summary>Last step's contacts by pair, for their impulses.</summary>
    private void BuildOldTable()
    {
        int oldCount = _oldCount, oldCount2 = _oldTwoPointCount;
        _oldTable.Reset(Math.Max(oldCount + oldCount2, _contacts.Length));
        for (int i = 0; i < oldCount; i++)
        {
            ref var p = ref _oldContacts[i].P;
            _oldTable.Add(_oldKeys[i].Key, new KeptContact { Index = i, ShapeA = _oldKeys[i].ShapeA, Id = p.Id, Normal = p.NormalImpulse, Tangent = p.TangentImpulse });
        }
        for (int i = 0; i < oldCount2; i++) _oldTable.Add(_oldTwoPointKeys[i].Key, new KeptContact { Index = i | TwoPointMark });
        _oldTableBuilt = true;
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

    /// <summary>Takes the impulses the same pair of shapes had at the end of the last step, point by point.</summary>
    private void WarmStartFrom(ulong key, int shapeA, ref Point p0, ref Point p1)
    {
        if (!_oldTable.TryFind(key, out var kept)) return;
        if ((kept.Index & TwoPointMark) == 0)
        {
            if (kept.ShapeA != shapeA) return;
            if (kept.Id == p0.Id) { p0.NormalImpulse = kept.Normal; p0.TangentImpulse = kept.Tangent; }
            return;
        }
        int old = kept.Index & ~TwoPointMark;
        if (_oldTwoPointKeys[old].ShapeA != shapeA) return;
        ref var c = ref _oldTwoPointContacts[old];
        TakeImpulses(ref p0, ref c);
        TakeImpulses(ref p1, ref c);
    }

    private static void TakeImpulses(ref Point p, ref TwoPointContact old)
    {
        if (old.C.P.Id == p.Id) { p.NormalImpulse = old.C.P.NormalImpulse; p.TangentImpulse = old.C.P.TangentImpulse; }
        else if (old.P1.Id == p.Id) { p.NormalImpulse = old.P1.NormalImpulse; p.TangentImpulse = old.P1.TangentImpulse; }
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
