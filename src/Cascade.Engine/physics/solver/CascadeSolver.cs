using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

/// <summary>
/// Our own solver for what the game simulates: dynamic balls (and other small shapes) among static
/// and kinematic circles, boxes and convex polygons, and against each other.
/// <list type="bullet">
/// <item>broad phase: dynamic shapes of the balls' size class in a uniform hash grid rebuilt every
/// step by a counting sort; static shapes in a grid of their own, rebuilt only when they change;
/// larger, kinematic and moved shapes tested against the grids;</item>
/// <item>contacts: measured once a step, with a small speculative margin, and kept between steps
/// by shape pair so that their impulses warm-start the next step;</item>
/// <item>solve: a soft step with substeps (velocities, warm start, solve with push-out, positions,
/// relax), then restitution;</item>
/// <item>sleeping by groups of touching bodies; trigger overlaps kept by pair, so a contact begins once;
/// bullets swept against static and moving shapes so that they never pass through a thin wall.</item>
/// </list>
/// Data live in flat arrays of small structs; a step allocates nothing once the arrays have grown
/// to the scene. The same input gives the same result. Each stage lives in a file of its own
/// beside this one (bodies, broad phase, pairs, narrow phase, kept contacts, solve, sleep, crew).
/// </summary>
internal sealed partial class CascadeSolver : Solver
{
    private const int Substeps = 4;
    private const float LinearSlop = 0.005f;
    /// <summary>Contacts begin this far before shapes touch, so they can stop a body in time.</summary>
    private const float Speculative = 4 * LinearSlop;
    private const float ContactHertz = 30f;
    private const float DampingRatio = 10f;
    private const float MaxPushOut = 3f;
    private const float RestitutionThreshold = 1f;
    private const float SleepLinear = 0.05f;
    private const float SleepAngular = 2f * MathF.PI / 180f;
    private const float TimeToSleep = 0.5f;
    private const float MaxSpeed = 400f;
    /// <summary>A static shape covering more grid cells than this is tested against every dynamic shape instead.</summary>
    private const int MaxStaticCells = 4096;

    private struct Body
    {
        public BodyKind Kind;
        public bool Alive, Enabled, Awake, CanSleep, Bullet, FixedRotation, Moved;
        public Vector2 Centre, LocalCentre;
        /// <summary>The angle, and its cosine and sine, which wait to be worked out after a step turned the body until something reads them (<see cref="TurnStale"/>).</summary>
        public float Angle, Cos, Sin;
        /// <summary><see cref="Cos"/> and <see cref="Sin"/> are not yet of the latest <see cref="Angle"/>: read them through <see cref="Turn"/>.</summary>
        public bool TurnStale;
        public float Mass, InvMass, InvI;
        public float GravityScale, LinearDamping, AngularDamping, SleepTime;
        public Vector2 Force;
        public int FirstShape;
        /// <summary>The next body of its sleeping group (a ring), or −1.</summary>
        public int SleepNext;
        /// <summary>Contacts of this body counted while its group sleeps.</summary>
        public int SleepContacts;
        public object? Tag;
    }

    /// <summary>What a substep reads and writes of a body, kept small and together.</summary>
    private struct State
    {
        public Vector2 V;
        public float W;
        public float Pad;
        public Vector2 DP;
        public float DC, DS; // rotation since the step began, as cosine and sine
    }

    private struct Shape
    {
        public int Body, Next;
        public bool Alive, Circle, Sensor;
        public int Count;
        public int Points; // where a polygon's points start in the point pool
        public float Radius, Friction, Restitution, Density;
        /// <summary>Circle centre in the body's frame (polygons: their box centre).</summary>
        public Vector2 Centre;
        /// <summary>Distance from the body's origin frame centre to the farthest point.</summary>
        public float Extent;
        // world placement, measured at the start of each step (statics: when placed)
        public Vector2 WCentre, Min, Max;
        public Collider? Tag;
    }

    /// <summary>A contact point as every pass of the solve reads it (what only bounces or the warm start need is kept apart).</summary>
    private struct Point
    {
        public Vector2 RA, RB;
        public float BaseSeparation, NormalMass, TangentMass, NormalImpulse, TangentImpulse;
    }

    /// <summary>How a contact point that may bounce met, kept beside the contacts for the bounces alone.</summary>
    private struct Approach
    {
        /// <summary>
        /// The normal speed at which the point met (at the step's start for a point touching then,
        /// else where the solve first pushed it), and the height it met from: its separation then,
        /// moved by half a substep's travel to where a substep's fall counts from (see
        /// <see cref="Restitution"/>); not a number while a point still apart has not met.
        /// </summary>
        public float RelativeVelocity, MeetSeparation;
    }

    /// <summary>A contact of one point (every contact of a circle), as the solve reads it.</summary>
    private struct Contact
    {
        public int SA, SB; // solver slots
        public Vector2 Normal;
        public float Friction, Restitution, MA, IA, MB, IB;
        public bool Rigid; // one side does not move under impulses
        /// <summary>Neither side's turning moves the contact (circles about their centres, statics): separation follows the centres alone.</summary>
        public bool Round;
        public Point P;
    }

    /// <summary>A contact of two points (polygon against polygon): a one-point contact and its second point, with what they keep apart for one-point contacts.</summary>
    private struct TwoPointContact
    {
        public Contact C;
        public Point P1;
        /// <summary>The second point's feature (the first point's is in its key).</summary>
        public int Id1;
        public Approach A0, A1;
    }

    /// <summary>Who a contact is between, kept beside it for the next step and for sleeping, with the feature its (first) point stands for.</summary>
    private struct ContactKey
    {
        public ulong Key;
        public int A, B, ShapeA, Id;
    }

    /// <summary>What integrating a slot's velocity needs of its body.</summary>
    private struct Motion
    {
        public bool Dynamic;
        public float GravityScale, InvMass, LinearDamping, AngularDamping;
        public Vector2 Force;
    }

    private struct GridItem : ICelled
    {
        readonly int ICelled.CellX => Cx;
        readonly int ICelled.CellY => Cy;
        public int Shape, Body, Cx, Cy, Slot;
        public float X, Y, R, Friction, Restitution, MA, IA;
        public bool Awake;
        /// <summary>A solid circle alone on its body and centred on it.</summary>
        public bool Ball;
    }

    private struct StaticEntry : ICelled
    {
        readonly int ICelled.CellX => Cx;
        readonly int ICelled.CellY => Cy;
        public int Shape, Cx, Cy;
    }

    private struct SensorPair
    {
        public ulong Key;
        public int ShapeA, ShapeB;
    }

    private Vector2 _gravity;
    private Body[] _bodies = new Body[64];
    private State[] _states = new State[64];
    private int _bodyCount;
    private readonly Stack<int> _freeBodies = new();

    private Shape[] _shapes = new Shape[64];
    // The point pool: a block of MaxPolygonPoints for each shape number that ever held a polygon,
    // kept for that number when it is handed out again. Balls never take a block.
    private Vector2[] _local = new Vector2[16 * MaxPolygonPoints];   // polygon points, body frame
    private Vector2[] _normals = new Vector2[16 * MaxPolygonPoints]; // their edge normals, body frame
    private Vector2[] _world = new Vector2[16 * MaxPolygonPoints];   // polygon points, world
    private Vector2[] _worldNormals = new Vector2[16 * MaxPolygonPoints];
    private int[] _pointBlock = new int[64]; // by shape number: its block's start + 1, 0 for none yet
    private int _pointCount;
    private int _shapeCount;
    private readonly Stack<int> _freeShapes = new();
    /// <summary>Numbers of removed shapes, handed out again only after the next step (pairs are kept by shape number).</summary>
    private readonly List<int> _removedShapes = new();

    // contacts of this step and the last (impulses carry over by pair)
    private Contact[] _contacts = new Contact[256], _oldContacts = new Contact[256];
    /// <summary>How this step's one-point contacts that may bounce met, by their place in <see cref="_contacts"/>.</summary>
    private Approach[] _approaches = new Approach[256];
    private TwoPointContact[] _twoPointContacts = new TwoPointContact[16], _oldTwoPointContacts = new TwoPointContact[16];
    private ContactKey[] _keys = new ContactKey[256], _oldKeys = new ContactKey[256];
    private ContactKey[] _twoPointKeys = new ContactKey[16], _oldTwoPointKeys = new ContactKey[16];
    private int _contactCount, _twoPointCount;

    // the solver's dense arrays: awake and kinematic bodies by slot (slot 0 stands for all statics)
    private State[] _slotStates = new State[64];
    private Motion[] _slotMotion = new Motion[64];
    private int[] _slotBody = new int[64];
    private int[] _slotOf = Array.Empty<int>();
    private int _slotCount = 1;
    private int _sleepingContacts;

    // trigger overlaps
    private SensorPair[] _sensors = new SensorPair[64];
    private int _sensorCount;
    private SensorPair[] _newSensors = new SensorPair[64];
    private int _newSensorCount;
    private readonly PairTable<int> _sensorTable = new();
    private readonly PairTable<int> _newSensorTable = new();

    // the dynamic grid
    private float _cell = 1f, _invCell = 1f, _classRadius;
    private GridItem[] _items = new GridItem[256];
    private GridItem[] _sorted = new GridItem[256];
    private int[] _itemBucket = new int[256];
    private int _itemCount;
    private int[] _bucketStart = new int[513];
    private int _bucketMask;
    private int[] _wide = new int[16];
    private int _wideCount;
    private int[] _awake = new int[64];
    private int _awakeCount;
    private int[] _moving = new int[16]; // kinematic bodies
    private int _movingCount;

    // the static grid
    private bool _staticDirty = true;
    private float _staticCell;
    private StaticEntry[] _staticEntries = new StaticEntry[256];
    private int _staticEntryCount;
    private int[] _staticStart = new int[2];
    private int[] _staticKeys = new int[256];
    private StaticEntry[] _staticSorted = new StaticEntry[256];
    private int _staticMask;
    /// <summary>A bit for each of 2^16 hashes of the cells that hold a static shape: a sweep through empty air reads only these 8 KB.</summary>
    private readonly ulong[] _staticCells = new ulong[(StaticCellsMask + 1) / 64];
    private const int StaticCellsMask = (1 << 16) - 1;
    private int[] _staticWide = new int[16];
    private int _staticWideCount;
    private int[] _movers = new int[16]; // moved statics and kinematic shapes
    private int _moverCount;

    // queued wake-ups: boxes whose sleeping bodies wake at the start of the next step
    private Vector2[] _wakeBoxes = new Vector2[16];
    private int _wakeBoxCount;

    // sleeping groups
    private int[] _parent = new int[64];
    private float[] _groupSleep = new float[64];
    private int[] _ringFirst = new int[64];
    private int[] _ringLast = new int[64];

    public CascadeSolver(Vector2 gravity) => _gravity = gravity;

    public override PhysicsSolver Kind => PhysicsSolver.Cascade;

    public override Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            // Sleeping bodies would not notice a new gravity.
            for (int i = 0; i < _bodyCount; i++)
                if (_bodies[i].Alive && _bodies[i].Enabled && _bodies[i].Kind == Engine.BodyKind.Dynamic) Wake(i);
        }
    }

    public override void Step(float dt, StepTimer timer)
    {
        if (dt <= 0) return;
        _stepDt = dt;
        WakeCrewAhead();
        _joining = 0;
        ReserveAhead();
        MeasureMovingShapes(dt);
        BuildGrid();
        if (_staticDirty || _staticCell != _cell) BuildStaticGrid();
        RunQueuedWakes();
        _spreadSize = SpreadSize(_awakeCount);
        AssignSlots();
        timer.Lap(PhysicsStage.BroadPhase);

        FindContacts(dt);
        timer.Lap(PhysicsStage.Contacts);

        Solve(dt);
        WakeCrewForWriteBack();
        Sleep(dt);
        ReleaseSlots();
        timer.Lap(PhysicsStage.Solve);

        FreeRemovedShapes();
    }

    private void FreeRemovedShapes()
    {
        // Handed out again only now: no pair from before the removal can meet a new shape of the same number.
        for (int i = 0; i < _removedShapes.Count; i++) _freeShapes.Push(_removedShapes[i]);
        _removedShapes.Clear();
    }

    public override int BodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodyCount; i++) if (_bodies[i].Alive && _bodies[i].Enabled) n++;
            return n;
        }
    }

    public override int AwakeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodyCount; i++)
            {
                ref var b = ref _bodies[i];
                if (b.Alive && b.Enabled && b.Awake && b.Kind == Engine.BodyKind.Dynamic) n++;
            }
            return n;
        }
    }

    public override int ContactCount
    {
        get
        {
            int n = _sleepingContacts;
            for (int i = 0; i < _contactCount; i++) if (_bodies[_keys[i].A].Awake || _bodies[_keys[i].B].Awake) n++;
            for (int i = 0; i < _twoPointCount; i++) if (_bodies[_twoPointKeys[i].A].Awake || _bodies[_twoPointKeys[i].B].Awake) n++;
            return n;
        }
    }
}
