using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

// The step's buffers, grown ahead with the scene.
internal sealed partial class CascadeSolver
{
    /// <summary>
    /// Contacts a step may find for each shape, in halves: the busiest levels find at most about
    /// 1.3 a shape (a packed pile three a ball, each pair counted once, balls in flight none).
    /// </summary>
    private const int HalfContactsPerShape = 3;

    /// <summary>
    /// The buffers a step fills grow with the numbers of bodies and shapes, in the steps where
    /// those grow (balls pouring in), so that a scene that has stopped growing allocates nothing
    /// when its pile later finds more contacts or wakes more bodies. Each grows at least twofold,
    /// so a growing scene grows them only now and then. A step that still finds more than this
    /// grows them as before.
    /// </summary>
    private void ReserveAhead()
    {
        // What is in use: bodies and shapes by number (a number given back waits for the end of
        // its step), shapes of bodies made since the last step counted ahead, one a body.
        int bodies = _bodyCount - _freeBodies.Count;
        int shapes = _shapeCount - _freeShapes.Count - _removedShapes.Count + _joining;
        // Arrays by number keep room for half as many again: a busy step hands out numbers beyond
        // those in use while the ones it frees wait.
        if (_bodies.Length < bodies + bodies / 2) GrowBodies(bodies + bodies / 2);
        if (_shapes.Length < shapes + shapes / 2) GrowShapes(shapes + shapes / 2);
        int slots = bodies + 1;
        if (_slotStates.Length < slots)
        {
            int size = Math.Max(slots, _slotStates.Length * 2);
            Array.Resize(ref _slotStates, size);
            Array.Resize(ref _slotBody, size);
            Array.Resize(ref _slotMotion, size);
        }
        if (_awake.Length < bodies) Array.Resize(ref _awake, Math.Max(bodies, _awake.Length * 2));
        if (_items.Length < shapes)
        {
            int size = Math.Max(shapes, _items.Length * 2);
            Array.Resize(ref _items, size);
            Array.Resize(ref _sorted, size);
            Array.Resize(ref _itemBucket, size);
        }
        int contacts = HalfContactsPerShape * shapes / 2;
        while (_contacts.Length < contacts) GrowContacts();
        // Trigger overlaps: room for a quarter of the shapes overlapping a trigger at once.
        if (_newSensors.Length < shapes / 4) Array.Resize(ref _newSensors, Math.Max(shapes / 4, _newSensors.Length * 2));
        if (_sensors.Length < _newSensors.Length) Array.Resize(ref _sensors, _newSensors.Length);
        _sensorTable.Reserve(_newSensors.Length);
        _newSensorTable.Reserve(_newSensors.Length);
        // A box to wake a shape's neighbours, for every shape at once (a frame may take every ball out).
        if (_wakeBoxes.Length < 2 * shapes) Array.Resize(ref _wakeBoxes, Math.Max(2 * shapes, _wakeBoxes.Length * 2));
        // Numbers handed back wait here; there are never more of them than numbers handed out.
        if (_removedShapes.Capacity < _shapes.Length) _removedShapes.Capacity = _shapes.Length;
        _freeShapes.EnsureCapacity(_shapes.Length);
        _freeBodies.EnsureCapacity(_bodies.Length);
        ReserveColouring();
    }

    // Bodies made since the last step began.
    private int _joining;

    /// <summary>Room for at least <paramref name="size"/> body numbers, and for everything kept by body number.</summary>
    private void GrowBodies(int size)
    {
        size = Math.Max(size, _bodies.Length * 2);
        Array.Resize(ref _bodies, size);
        Array.Resize(ref _states, size);
        RoomInSlotOf(size);
        if (_parent.Length < size)
        {
            // Filled anew by every sleep pass.
            _parent = new int[size];
            _groupSleep = new float[size];
            _ringFirst = new int[size];
            _ringLast = new int[size];
        }
    }

    private void RoomInSlotOf(int bodies)
    {
        if (_slotOf.Length >= bodies) return;
        var grown = new int[Math.Max(bodies, _slotOf.Length * 2)];
        Array.Fill(grown, -1);
        Array.Copy(_slotOf, grown, _slotOf.Length);
        _slotOf = grown;
    }

    private void GrowShapes(int size)
    {
        size = Math.Max(size, _shapes.Length * 2);
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _pointBlock, size);
    }

    private void GrowContacts()
    {
        int size = _contacts.Length * 2;
        Array.Resize(ref _contacts, size);
        Array.Resize(ref _oldContacts, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _oldKeys, size);
        _approaches = new Approach[size]; // filled anew by every solve
        Array.Resize(ref _unwarmed, size); // may grow while the pairs are found
        // What the contact count sizes grows with it, not in the next step that finds the most.
        foreach (var table in _oldTables) table.Reserve(KeptPartRoom(size));
        // only ever holds the contacts of one step, which are sorted before this step grows them
        _keptSorted = new KeptEntry[size];
        ReserveColouring();
    }

    private void GrowTwoPointContacts()
    {
        int size = _twoPointContacts.Length * 2;
        Array.Resize(ref _twoPointContacts, size);
        Array.Resize(ref _oldTwoPointContacts, size);
        Array.Resize(ref _twoPointKeys, size);
        Array.Resize(ref _oldTwoPointKeys, size);
    }
}
