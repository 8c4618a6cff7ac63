/*
 * Puts slow bodies to sleep in whole groups, working on the slots given by AssignSlots before
 * ReleaseSlots frees them. Each dynamic body times how long it has been slow; contacts between
 * dynamic bodies join them in a union-find kept in _parent, and a group sleeps only when its
 * smallest timer reaches TimeToSleep. Its members are then linked through SleepNext and their
 * contacts counted. Contacts with moving kinematic bodies must reset timers before the group
 * minimums are taken.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// Sleeping by groups of touching bodies.
internal sealed partial class CascadeSolver
{
    /// <summary>Bodies that stayed slow for long enough fall asleep together with everything they touch.</summary>
    private void Sleep(float dt)
    {
        // The four arrays grow together, so the length of _parent speaks for all. Old contents can
        // go: entries of slotted dynamic bodies are written anew in each call.
        if (_bodyCount > _parent.Length)
        {
            int size = Math.Max(_bodyCount, _parent.Length * 2);
            _parent = new int[size];
            _groupSleep = new float[size];
            _ringFirst = new int[size];
            _ringLast = new int[size];
        }
        var states = _slotStates;
        // a touch only ever shortens a body's sleep time: with none slow for long enough, no group falls asleep
        bool mayFall = false;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            ref var b = ref _bodies[i];
            ref var s = ref states[slot];
            if (!b.CanSleep || s.V.LengthSquared() > SleepLinear * SleepLinear || MathF.Abs(s.W) > SleepAngular) b.SleepTime = 0;
            else b.SleepTime += dt;
            if (b.SleepTime >= TimeToSleep) mayFall = true;
            _parent[i] = i;
        }
        // nor then is there a group to find, and without kinematic bodies no touch to read
        if (!mayFall && _movingCount == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            var keys = pass == 0 ? _keys : _twoPointKeys;
            int count = pass == 0 ? _contactCount : _twoPointCount;
            for (int i = 0; i < count; i++)
            {
                int ia = keys[i].A, ib = keys[i].B;
                ref var a = ref _bodies[ia];
                ref var b = ref _bodies[ib];
                bool dynA = a.Kind == Engine.BodyKind.Dynamic, dynB = b.Kind == Engine.BodyKind.Dynamic;
                if (dynA && dynB)
                {
                    if (mayFall) JoinGroups(ia, ib);
                    continue;
                }
                // a moving kinematic body keeps what it touches awake
                if (a.Kind == Engine.BodyKind.Kinematic && Moving(ia)) b.SleepTime = 0;
                if (b.Kind == Engine.BodyKind.Kinematic && Moving(ib)) a.SleepTime = 0;
            }
        }
        if (!mayFall) return;
        bool any = false;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            // MaxValue lets the first Min take a member's own time; -1 marks a ring with no member
            // yet.
            if (GroupOf(i) == i) { _groupSleep[i] = float.MaxValue; _ringFirst[i] = -1; }
        }
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            int root = GroupOf(i);
            // The least rested member decides: timers of 2, 1 and 0 give the group 0.
            _groupSleep[root] = MathF.Min(_groupSleep[root], _bodies[i].SleepTime);
            // Tested again because a kinematic touch may have reset the timers that set mayFall.
            if (_bodies[i].SleepTime >= TimeToSleep) any = true;
        }
        if (!any) return;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            int root = GroupOf(i);
            if (_groupSleep[root] < TimeToSleep) continue;
            ref var b = ref _bodies[i];
            b.Awake = false;
            b.SleepContacts = 0;
            // Cleared in the slot because ReleaseSlots copies the slot's velocity over the body's
            // own.
            states[slot].V = Vector2.Zero;
            states[slot].W = 0;
            // Members link in slot order: 3, 5, 9 gives 3 to 5 and 5 to 9, and the next loop
            // closes 9 to 3. A body alone gets -1.
            if (_ringFirst[root] < 0) _ringFirst[root] = i;
            else _bodies[_ringLast[root]].SleepNext = i;
            _ringLast[root] = i;
        }
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            if (GroupOf(i) != i || _ringFirst[i] < 0) continue;
            int first = _ringFirst[i], last = _ringLast[i];
            _bodies[last].SleepNext = first == last ? -1 : first;
        }
        // contacts of sleeping groups still count as contacts
        for (int pass = 0; pass < 2; pass++)
        {
            var keys = pass == 0 ? _keys : _twoPointKeys;
            int count = pass == 0 ? _contactCount : _twoPointCount;
            for (int i = 0; i < count; i++)
            {
                ref var a = ref _bodies[keys[i].A];
                ref var b = ref _bodies[keys[i].B];
                if (a.Awake || b.Awake) continue;
                // One side owns the contact, A when both are dynamic, so it is counted once.
                int owner = a.Kind == Engine.BodyKind.Dynamic ? keys[i].A : keys[i].B;
                _bodies[owner].SleepContacts++;
                _sleepingContacts++;
            }
        }
    }

    private bool Moving(int kinematic)
    {
        int slot = _slotOf[kinematic];
        // Slot 0 is shared by the statics and -1 means no slot, so neither counts as moving.
        return slot > 0 && (_slotStates[slot].V != Vector2.Zero || _slotStates[slot].W != 0);
    }

    private int GroupOf(int i)
    {
        while (_parent[i] != i)
        {
            // Halves the path while climbing: with 7 under 5 under 2, body 7 is hung directly
            // under 2.
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }
        return i;
    }

    private void JoinGroups(int a, int b)
    {
        int ra = GroupOf(a), rb = GroupOf(b);
        // Linking roots, lower over higher, keeps each root the smallest number in its group;
        // linking a root to itself is skipped.
        if (ra == rb) return;
        // the lower number leads: the same input always groups the same way
        if (ra < rb) _parent[rb] = ra;
        else _parent[ra] = rb;
    }
}
