using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// The solver's dense arrays: awake bodies by slot, filled before the pairs and handed back after the solve.
internal sealed partial class CascadeSolver
{
    /// <summary>
    /// Gives the awake bodies their places in the solver's dense arrays, in grid order so that
    /// neighbours sit together in memory (slot 0 stands for every static body). Only the numbers
    /// are given here; what each slot and grid item holds is filled in afterwards, by the crew's
    /// members when the pairs are found on it (<see cref="FillSlots"/>, <see cref="FillItems"/>).
    /// </summary>
    private void AssignSlots()
    {
        RoomInSlotOf(_bodyCount);
        _fillFrom = _slotCount;
        var marks = _awakeMarks;
        int mark = _awakeMark;
        if (_spreadSize > 1 && SpatialOrder())
        {
            for (int k = 0; k < _itemCount; k++)
            {
                int body = _sorted[_order[k]].Body;
                if (marks[body] == mark) NumberSlot(body);
            }
        }
        else
            for (int k = 0; k < _itemCount; k++)
            {
                int body = _sorted[k].Body;
                if (marks[body] == mark) NumberSlot(body);
            }
        for (int k = 0; k < _awakeCount; k++) NumberSlot(_awake[k]);
        for (int k = 0; k < _movingCount; k++) NumberSlot(_moving[k]);
        _fillTo = _slotCount;
        if (!PairsSpread)
        {
            FillSlots(_fillFrom, _fillTo);
            FillItems(0, _itemCount);
        }
    }

    /// <summary>Marks the body as on the awake list (its mark equals <see cref="_awakeMark"/>), and lists it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ListAwake(int body)
    {
        Push(ref _awake, ref _awakeCount, body);
        _awakeMarks[body] = _awakeMark;
    }

    /// <summary>A new awake list begins: no body is marked on it yet.</summary>
    private void NewAwakeList()
    {
        _awakeCount = 0;
        if (_awakeMarks.Length < _bodies.Length) _awakeMarks = new int[_bodies.Length];
        if (++_awakeMark == int.MaxValue)
        {
            Array.Clear(_awakeMarks);
            _awakeMark = 1;
        }
    }

    /// <summary>The body's slot, given and filled now if it has none (statics share slot 0).</summary>
    private int SlotOf(int body)
    {
        if (_bodies[body].Kind == Engine.BodyKind.Static) return 0;
        int slot = _slotOf[body];
        if (slot >= 0) return slot;
        slot = NumberSlot(body);
        FillSlots(slot, slot + 1);
        return slot;
    }

    /// <summary>The body's slot number, given now if it has none; what the slot holds is filled apart.</summary>
    private int NumberSlot(int body)
    {
        int slot = _slotOf[body];
        if (slot >= 0) return slot;
        slot = _slotCount++;
        if (slot == _slotStates.Length)
        {
            Array.Resize(ref _slotStates, slot * 2);
            Array.Resize(ref _slotBody, slot * 2);
            Array.Resize(ref _slotMotion, slot * 2);
        }
        _slotOf[body] = slot;
        _slotBody[slot] = body;
        return slot;
    }

    /// <summary>Slots [<paramref name="from"/>, <paramref name="to"/>) take their bodies' velocities and motion: each slot on its own, in any order.</summary>
    private void FillSlots(int from, int to)
    {
        for (int slot = from; slot < to; slot++)
        {
            int body = _slotBody[slot];
            ref var b = ref _bodies[body];
            ref var st = ref _states[body];
            _slotStates[slot] = new State { V = st.V, W = st.W, DC = 1 };
            _slotMotion[slot] = new Motion
            {
                Dynamic = b.Kind == Engine.BodyKind.Dynamic, GravityScale = b.GravityScale, InvMass = b.InvMass,
                LinearDamping = b.LinearDamping, AngularDamping = b.AngularDamping, Force = b.Force,
            };
        }
    }

    /// <summary>Grid items [<paramref name="from"/>, <paramref name="to"/>) take what the pairs read of their bodies: each on its own, in any order.</summary>
    private void FillItems(int from, int to)
    {
        var sorted = _sorted;
        for (int k = from; k < to; k++)
        {
            ref var item = ref sorted[k];
            ref var b = ref _bodies[item.Body];
            item.Awake = b.Awake;
            item.Slot = b.Awake ? _slotOf[item.Body] : -1;
            item.MA = b.InvMass;
            item.IA = b.InvI;
        }
    }

    /// <summary>Slots numbered by the latest <see cref="AssignSlots"/>, still to be filled when the pairs are found on the crew.</summary>
    private int _fillFrom, _fillTo;
    // Which bodies are on the awake list: those whose mark is the list's.
    private int[] _awakeMarks = new int[64];
    private int _awakeMark;

    /// <summary>Hands the solved velocities back to the bodies and frees the slots.</summary>
    private void ReleaseSlots()
    {
        for (int slot = 1; slot < _slotCount; slot++)
        {
            int body = _slotBody[slot];
            ref var s = ref _slotStates[slot];
            _states[body].V = s.V;
            _states[body].W = s.W;
            _slotOf[body] = -1;
        }
        _slotCount = 1;
    }
}
