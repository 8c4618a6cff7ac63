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
/// to the scene. The same input gives the same result.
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
        public float Angle, Cos, Sin;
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

    private struct Point
    {
        public Vector2 RA, RB;
        public float BaseSeparation, NormalMass, TangentMass, NormalImpulse, TangentImpulse, RelativeVelocity, MaxNormalImpulse;
        public int Id;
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

    /// <summary>A contact of two points (polygon against polygon): a one-point contact and its second point.</summary>
    private struct Contact2
    {
        public Contact C;
        public Point P1;
    }

    /// <summary>Who a contact is between, kept beside it for the next step and for sleeping.</summary>
    private struct ContactKey
    {
        public ulong Key;
        public int A, B, ShapeA;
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
    private Contact2[] _contacts2 = new Contact2[16], _oldContacts2 = new Contact2[16];
    private ContactKey[] _keys = new ContactKey[256], _oldKeys = new ContactKey[256];
    private ContactKey[] _keys2 = new ContactKey[16], _oldKeys2 = new ContactKey[16];
    private int _contactCount, _contact2Count;
    private readonly PairTable<Carried> _oldTable = new();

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

    // ---- bodies ----

    public override int CreateBody(BodyKind kind, object tag)
    {
        int id;
        if (_freeBodies.Count > 0) id = _freeBodies.Pop();
        else
        {
            id = _bodyCount++;
            if (id == _bodies.Length) GrowBodies(id * 2);
        }
        _bodies[id] = new Body
        {
            Kind = kind, Alive = true, Enabled = true, Awake = kind != Engine.BodyKind.Static, CanSleep = true,
            Cos = 1, Mass = 1, InvMass = kind == Engine.BodyKind.Dynamic ? 1 : 0, GravityScale = 1,
            FirstShape = -1, SleepNext = -1, Tag = tag,
        };
        _states[id] = new State { DC = 1 };
        // Its shapes join in the next step; the room they and the body will take is made now, in
        // the frame that makes the body, not in the first step that has the most of them.
        _joining++;
        ReserveAhead();
        return id;
    }

    public override void DestroyBody(int body)
    {
        ref var b = ref _bodies[body];
        WakeGroupAndNeighbours(body);
        for (int s = b.FirstShape; s >= 0;)
        {
            int next = _shapes[s].Next;
            RemoveShape(s);
            s = next;
        }
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        b = default;
        b.FirstShape = -1;
        b.SleepNext = -1;
        _freeBodies.Push(body);
    }

    public override void SetEnabled(int body, bool enabled)
    {
        ref var b = ref _bodies[body];
        if (b.Enabled == enabled) return;
        if (!enabled) WakeGroupAndNeighbours(body);
        b.Enabled = enabled;
        if (enabled && b.Kind != Engine.BodyKind.Static) { b.Awake = true; b.SleepTime = 0; }
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        if (enabled) UpdateStaticPlacement(body);
    }

    public override bool IsEnabled(int body) => _bodies[body].Enabled;
    public override BodyKind BodyKind(int body) => _bodies[body].Kind;

    public override void SetBodyKind(int body, BodyKind kind)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == kind) return;
        WakeGroupAndNeighbours(body);
        if (b.Kind == Engine.BodyKind.Static || kind == Engine.BodyKind.Static) _staticDirty = true;
        b.Kind = kind;
        b.Moved = false;
        if (kind != Engine.BodyKind.Dynamic) { b.InvMass = 0; b.InvI = 0; }
        else b.InvMass = 1f / b.Mass;
        b.Awake = kind != Engine.BodyKind.Static;
        if (kind == Engine.BodyKind.Static) { _states[body].V = Vector2.Zero; _states[body].W = 0; }
        UpdateStaticPlacement(body);
    }

    public override void SetMotion(int body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet)
    {
        ref var b = ref _bodies[body];
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.GravityScale = gravityScale;
        b.FixedRotation = fixedRotation;
        if (fixedRotation) { b.InvI = 0; _states[body].W = 0; }
        b.CanSleep = canSleep;
        if (!canSleep) Wake(body);
        b.Bullet = bullet;
    }

    public override void SetMass(int body, float mass, bool fixedRotation)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        float shapeMass = 0, inertia = 0;
        Vector2 moment = Vector2.Zero;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            MassOf(s, out float m, out var c, out float i);
            shapeMass += m;
            moment += m * c;
            inertia += i;
        }
        var lc = shapeMass > 0 ? moment / shapeMass : Vector2.Zero;
        if (shapeMass > 0) inertia -= shapeMass * lc.LengthSquared();
        // The origin stays where it is when the centre of mass moves within the body.
        var origin = b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
        b.LocalCentre = lc;
        b.Centre = origin + Rotate(b.Cos, b.Sin, lc);
        b.Mass = mass;
        b.InvMass = 1f / mass;
        b.InvI = !fixedRotation && inertia > 0 && shapeMass > 0 ? 1f / (inertia * (mass / shapeMass)) : 0f;
    }

    /// <summary>Mass, centre (body frame) and inertia about the body's origin of one shape at its density.</summary>
    private void MassOf(int s, out float mass, out Vector2 centre, out float inertia)
    {
        ref var sh = ref _shapes[s];
        if (sh.Circle)
        {
            float r2 = sh.Radius * sh.Radius;
            mass = sh.Density * MathF.PI * r2;
            centre = sh.Centre;
            inertia = mass * (0.5f * r2 + centre.LengthSquared());
            return;
        }
        int o = sh.Points;
        var origin = _local[o];
        float area = 0, I = 0;
        Vector2 c = Vector2.Zero;
        for (int i = 1; i < sh.Count - 1; i++)
        {
            var e1 = _local[o + i] - origin;
            var e2 = _local[o + i + 1] - origin;
            float d = Cross(e1, e2);
            float a = 0.5f * d;
            area += a;
            c += a * (1f / 3f) * (e1 + e2);
            float intx2 = e1.X * e1.X + e2.X * e1.X + e2.X * e2.X;
            float inty2 = e1.Y * e1.Y + e2.Y * e1.Y + e2.Y * e2.Y;
            I += 0.25f / 3f * d * (intx2 + inty2);
        }
        mass = sh.Density * area;
        var local = area > 0 ? c / area : Vector2.Zero;
        centre = local + origin;
        // about the fan origin, then moved to the body's origin
        inertia = sh.Density * I + mass * (centre.LengthSquared() - local.LengthSquared());
    }

    public override void Place(int body, Vector2 position, float radians)
    {
        ref var b = ref _bodies[body];
        var (sin, cos) = MathF.SinCos(radians);
        var centre = position + Rotate(cos, sin, b.LocalCentre);
        if (b.Kind == Engine.BodyKind.Static && b.FirstShape >= 0 && !b.Moved && (centre != b.Centre || radians != b.Angle))
        {
            // A static that code moves leaves the static grid and is tested as a mover.
            b.Moved = true;
            _staticDirty = true;
        }
        b.Centre = centre;
        b.Angle = radians;
        b.Cos = cos;
        b.Sin = sin;
        UpdateStaticPlacement(body);
    }

    public override Vector2 Position(int body)
    {
        ref var b = ref _bodies[body];
        return b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
    }

    public override float Angle(int body) => _bodies[body].Angle;
    public override Vector2 Velocity(int body) => _states[body].V;

    public override void SetVelocity(int body, Vector2 velocity)
    {
        if (_bodies[body].Kind == Engine.BodyKind.Static) return;
        _states[body].V = velocity;
    }

    public override float AngularVelocity(int body) => _states[body].W;

    public override void SetAngularVelocity(int body, float radiansPerSecond)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == Engine.BodyKind.Static || (b.Kind == Engine.BodyKind.Dynamic && b.InvI == 0 && b.FixedRotation)) return;
        _states[body].W = radiansPerSecond;
    }

    public override bool IsAwake(int body) => _bodies[body].Awake;

    public override bool Moving(int body, out Vector2 position, out float radians)
    {
        ref var b = ref _bodies[body];
        position = Position(body);
        radians = b.Angle;
        return b.Awake && b.Kind != Engine.BodyKind.Static;
    }

    public override void SetAwake(int body, bool awake)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == Engine.BodyKind.Static) return;
        if (awake) { Wake(body); return; }
        if (!b.Awake) return;
        b.Awake = false;
        b.SleepTime = 0;
        _states[body].V = Vector2.Zero;
        _states[body].W = 0;
        b.Force = Vector2.Zero;
    }

    public override void ApplyImpulse(int body, Vector2 impulse)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        Wake(body);
        _states[body].V += b.InvMass * impulse;
    }

    public override void ApplyForce(int body, Vector2 force)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        Wake(body);
        b.Force += force;
    }

    public override void WakeOverlapping(int body)
    {
        ref var b = ref _bodies[body];
        if (!b.Enabled) return;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            MeasureShape(s);
            QueueWake(_shapes[s].Min, _shapes[s].Max);
        }
    }

    private void QueueWake(Vector2 min, Vector2 max)
    {
        if (_wakeBoxCount + 2 > _wakeBoxes.Length) Array.Resize(ref _wakeBoxes, _wakeBoxes.Length * 2);
        _wakeBoxes[_wakeBoxCount++] = min - new Vector2(Speculative);
        _wakeBoxes[_wakeBoxCount++] = max + new Vector2(Speculative);
    }

    /// <summary>Wakes a body and the rest of its sleeping group.</summary>
    private void Wake(int body)
    {
        ref var b = ref _bodies[body];
        if (b.Awake || b.Kind == Engine.BodyKind.Static) return;
        int i = body;
        do
        {
            ref var m = ref _bodies[i];
            int next = m.SleepNext;
            m.Awake = true;
            m.SleepTime = 0;
            m.SleepNext = -1;
            _sleepingContacts -= m.SleepContacts;
            m.SleepContacts = 0;
            i = next;
        } while (i >= 0 && i != body);
    }

    /// <summary>Before a body leaves: its group wakes, and so does whatever rests on its shapes.</summary>
    private void WakeGroupAndNeighbours(int body)
    {
        ref var b = ref _bodies[body];
        if (!b.Alive || !b.Enabled) return;
        Wake(body);
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            MeasureShape(s);
            QueueWake(_shapes[s].Min, _shapes[s].Max);
        }
    }

    // ---- shapes ----

    public override int AddShape(int body, in ShapeGeometry geometry, Collider collider)
    {
        int id;
        if (_freeShapes.Count > 0) id = _freeShapes.Pop();
        else
        {
            id = _shapeCount++;
            if (id == _shapes.Length) GrowShapes(id * 2);
        }
        ref var b = ref _bodies[body];
        _shapes[id] = new Shape
        {
            Body = body, Next = b.FirstShape, Alive = true, Tag = collider, Sensor = collider.IsTrigger,
            Friction = collider.Friction, Restitution = collider.Restitution,
        };
        b.FirstShape = id;
        SetGeometry(id, geometry, collider.Density);
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        else Wake(body);
        return id;
    }

    private void SetGeometry(int id, in ShapeGeometry g, float density)
    {
        ref var s = ref _shapes[id];
        s.Density = density;
        s.Circle = g.IsCircle;
        if (g.IsCircle)
        {
            s.Radius = g.Radius;
            s.Centre = g.Centre;
            s.Count = 0;
            s.Extent = g.Centre.Length() + g.Radius;
        }
        else
        {
            int o = PointBlock(id), n = g.Count;
            s.Points = o;
            s.Count = n;
            s.Radius = 0;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var p = g.Points[i];
                _local[o + i] = p;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            for (int i = 0; i < n; i++)
            {
                var e = _local[o + (i + 1) % n] - _local[o + i];
                _normals[o + i] = Vector2.Normalize(new Vector2(e.Y, -e.X));
            }
            s.Centre = 0.5f * (min + max);
            float extent = 0;
            for (int i = 0; i < n; i++) extent = MathF.Max(extent, (_local[o + i] - s.Centre).Length());
            s.Extent = extent;
        }
        MeasureShape(id);
    }

    private int PointBlock(int id)
    {
        if (_pointBlock[id] == 0)
        {
            if (_pointCount + MaxPolygonPoints > _local.Length)
            {
                int size = _local.Length * 2;
                Array.Resize(ref _local, size);
                Array.Resize(ref _normals, size);
                Array.Resize(ref _world, size);
                Array.Resize(ref _worldNormals, size);
            }
            _pointBlock[id] = _pointCount + 1;
            _pointCount += MaxPolygonPoints;
        }
        return _pointBlock[id] - 1;
    }

    public override void Reshape(int shape, in ShapeGeometry geometry, float density)
    {
        int body = _shapes[shape].Body;
        MeasureShape(shape);
        QueueWake(_shapes[shape].Min, _shapes[shape].Max);
        SetGeometry(shape, geometry, density);
        if (_bodies[body].Kind == Engine.BodyKind.Static) _staticDirty = true;
        else Wake(body);
    }

    public override void RemoveShape(int shape)
    {
        ref var s = ref _shapes[shape];
        if (!s.Alive) return;
        int body = s.Body;
        ref var b = ref _bodies[body];
        if (b.Enabled)
        {
            MeasureShape(shape);
            QueueWake(s.Min, s.Max);
            Wake(body);
        }
        // out of the body's list
        if (b.FirstShape == shape) b.FirstShape = s.Next;
        else
            for (int p = b.FirstShape; p >= 0; p = _shapes[p].Next)
                if (_shapes[p].Next == shape) { _shapes[p].Next = s.Next; break; }
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        s.Alive = false;
        s.Tag = null;
        s.Next = -1;
        _removedShapes.Add(shape);
    }

    public override void SetMaterial(int shape, float friction, float restitution, bool isTrigger)
    {
        ref var s = ref _shapes[shape];
        s.Friction = friction;
        s.Restitution = restitution;
        if (s.Sensor != isTrigger)
        {
            s.Sensor = isTrigger;
            Wake(s.Body);
        }
    }

    /// <summary>World placement and box of a shape from its body's current placement.</summary>
    private void MeasureShape(int id)
    {
        ref var s = ref _shapes[id];
        ref var b = ref _bodies[s.Body];
        var origin = b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
        if (s.Circle)
        {
            var c = origin + Rotate(b.Cos, b.Sin, s.Centre);
            s.WCentre = c;
            s.Min = c - new Vector2(s.Radius);
            s.Max = c + new Vector2(s.Radius);
            return;
        }
        int o = s.Points;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < s.Count; i++)
        {
            var p = origin + Rotate(b.Cos, b.Sin, _local[o + i]);
            _world[o + i] = p;
            _worldNormals[o + i] = Rotate(b.Cos, b.Sin, _normals[o + i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        s.WCentre = origin + Rotate(b.Cos, b.Sin, s.Centre);
        s.Min = min;
        s.Max = max;
    }

    private void UpdateStaticPlacement(int body)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == Engine.BodyKind.Dynamic) return;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next) MeasureShape(s);
    }

    // ---- the step ----

    public override void Step(float dt, StepTimer timer)
    {
        if (dt <= 0) return;
        RouseCrew();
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
        RouseForWriteBack();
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

    /// <summary>Measures every shape that may have moved, lists the awake bodies and the kinematic ones, and picks the ball size class.</summary>
    private void MeasureMovingShapes(float dt)
    {
        NewAwakeList();
        _movingCount = 0;
        float largestCircle = 0, largest = 0;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (!b.Alive || !b.Enabled || b.Kind == Engine.BodyKind.Static) continue;
            if (b.Kind == Engine.BodyKind.Kinematic)
            {
                Push(ref _moving, ref _movingCount, i);
            }
            else if (b.Awake) ListAwake(i);
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            {
                ref var sh = ref _shapes[s];
                if (b.Awake || b.Kind == Engine.BodyKind.Kinematic) MeasureShape(s);
                if (b.Kind != Engine.BodyKind.Dynamic) continue;
                float r = sh.Circle ? sh.Radius : sh.Extent;
                if (sh.Circle) largestCircle = MathF.Max(largestCircle, r);
                largest = MathF.Max(largest, r);
            }
        }
        // Balls share one size class; anything larger is tested on its own.
        _classRadius = largestCircle > 0 ? largestCircle : MathF.Max(largest, 0.05f);
        float cell = 2 * _classRadius + Speculative;
        if (MathF.Abs(cell - _cell) > 1e-6f && (cell > _cell || cell < 0.5f * _cell))
        {
            _cell = cell;
            _invCell = 1f / cell;
        }
    }

    private static void Push(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(int cx, int cy, int mask) => (int)(((uint)cx * 73856093u) ^ ((uint)cy * 19349663u)) & mask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float v) => (int)MathF.Floor(v * _invCell);

    /// <summary>Every dynamic shape of the size class in the hash grid (awake and asleep), by a counting sort of their cells.</summary>
    private void BuildGrid()
    {
        _itemCount = 0;
        _wideCount = 0;
        _moverCount = 0;
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (!b.Alive || !b.Enabled) continue;
            for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
            {
                ref var sh = ref _shapes[s];
                if (b.Kind == Engine.BodyKind.Static)
                {
                    if (b.Moved) Push(ref _movers, ref _moverCount, s);
                    continue;
                }
                if (b.Kind == Engine.BodyKind.Kinematic) { Push(ref _movers, ref _moverCount, s); continue; }
                float r = sh.Circle ? sh.Radius : sh.Extent;
                if (r > _classRadius * 1.0001f) { Push(ref _wide, ref _wideCount, s); continue; }
                if (_itemCount == _items.Length)
                {
                    Array.Resize(ref _items, _itemCount * 2);
                    Array.Resize(ref _sorted, _itemCount * 2);
                    Array.Resize(ref _itemBucket, _itemCount * 2);
                }
                var c = sh.WCentre;
                bool ball = sh.Circle && !sh.Sensor && b.FirstShape == s && sh.Next < 0 && (sh.Centre - b.LocalCentre).LengthSquared() < 1e-12f;
                _items[_itemCount++] = new GridItem
                {
                    Shape = s, Body = i, X = c.X, Y = c.Y, R = r, Cx = CellOf(c.X), Cy = CellOf(c.Y), Slot = -1,
                    Friction = sh.Friction, Restitution = sh.Restitution, Ball = ball,
                };
            }
        }
        _bucketMask = SortByCell(_items, _itemCount, _sorted, _itemBucket, ref _bucketStart);
    }

    /// <summary>Static shapes in a grid of their own: each in every cell its box, grown by a ball and its margins, covers.</summary>
    private void BuildStaticGrid()
    {
        _staticDirty = false;
        _staticCell = _cell;
        _staticEntryCount = 0;
        _staticWideCount = 0;
        float grow = 2 * _classRadius + Speculative;
        for (int pass = 0; pass < 2; pass++)
        {
            int count = 0;
            for (int i = 0; i < _bodyCount; i++)
            {
                ref var b = ref _bodies[i];
                if (!b.Alive || !b.Enabled || b.Kind != Engine.BodyKind.Static || b.Moved) continue;
                for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
                {
                    ref var sh = ref _shapes[s];
                    int x0 = CellOf(sh.Min.X - grow), x1 = CellOf(sh.Max.X + grow);
                    int y0 = CellOf(sh.Min.Y - grow), y1 = CellOf(sh.Max.Y + grow);
                    long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
                    if (cells > MaxStaticCells)
                    {
                        if (pass == 0) Push(ref _staticWide, ref _staticWideCount, s);
                        continue;
                    }
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            if (pass == 1) _staticEntries[count] = new StaticEntry { Shape = s, Cx = x, Cy = y };
                            count++;
                        }
                }
            }
            if (pass == 0)
            {
                if (_staticEntries.Length < count) _staticEntries = new StaticEntry[Math.Max(count, _staticEntries.Length * 2)];
                if (_staticSorted.Length < _staticEntries.Length) _staticSorted = new StaticEntry[_staticEntries.Length];
            }
            _staticEntryCount = count;
        }
        // buffers kept between rebuilds: a rebuild that fits allocates nothing
        if (_staticKeys.Length < _staticEntryCount) _staticKeys = new int[Math.Max(_staticEntryCount, _staticKeys.Length * 2)];
        if (_staticSorted.Length < _staticEntries.Length) _staticSorted = new StaticEntry[_staticEntries.Length];
        _staticMask = SortByCell(_staticEntries, _staticEntryCount, _staticSorted, _staticKeys, ref _staticStart);
        (_staticEntries, _staticSorted) = (_staticSorted, _staticEntries);
    }

    private interface ICelled
    {
        int CellX { get; }
        int CellY { get; }
    }

    /// <summary>
    /// Sorts items by the hash bucket of their cell (a counting sort, keeping their order within a
    /// bucket); afterwards bucket h holds sorted[start[h]] up to sorted[start[h + 1]]. Returns the hash mask.
    /// </summary>
    private static int SortByCell<T>(T[] items, int count, T[] sorted, int[] keys, ref int[] start) where T : struct, ICelled
    {
        int buckets = 64;
        while (buckets < count * 2) buckets <<= 1;
        if (start.Length < buckets + 1) start = new int[buckets + 1];
        int mask = buckets - 1;
        var s = start;
        Array.Clear(s, 0, buckets + 1);
        for (int k = 0; k < count; k++)
        {
            int h = Hash(items[k].CellX, items[k].CellY, mask);
            keys[k] = h;
            s[h + 1]++;
        }
        for (int h = 0; h < buckets; h++) s[h + 1] += s[h];
        // place in order, then restore the starts (each was advanced past its run)
        for (int k = 0; k < count; k++) sorted[s[keys[k]]++] = items[k];
        for (int h = buckets; h > 0; h--) s[h] = s[h - 1];
        s[0] = 0;
        return mask;
    }

    private void RunQueuedWakes()
    {
        // with nothing to wake, the awake list the shapes were measured by stands
        if (_wakeBoxCount == 0) return;
        for (int w = 0; w + 1 < _wakeBoxCount; w += 2)
        {
            var min = _wakeBoxes[w];
            var max = _wakeBoxes[w + 1];
            float grow = _classRadius;
            int x0 = CellOf(min.X - grow), x1 = CellOf(max.X + grow), y0 = CellOf(min.Y - grow), y1 = CellOf(max.Y + grow);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _itemCount)
            {
                for (int k = 0; k < _itemCount; k++) WakeIfInside(_sorted[k], min, max);
            }
            else
            {
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int h = Hash(x, y, _bucketMask);
                        for (int k = _bucketStart[h], e = _bucketStart[h + 1]; k < e; k++)
                            if (_sorted[k].Cx == x && _sorted[k].Cy == y) WakeIfInside(_sorted[k], min, max);
                    }
            }
            for (int k = 0; k < _wideCount; k++)
            {
                ref var sh = ref _shapes[_wide[k]];
                if (Overlaps(sh.Min, sh.Max, min, max)) Wake(sh.Body);
            }
        }
        _wakeBoxCount = 0;
        // woken bodies join this step
        NewAwakeList();
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (b.Alive && b.Enabled && b.Awake && b.Kind == Engine.BodyKind.Dynamic) ListAwake(i);
        }
    }

    private void WakeIfInside(in GridItem item, Vector2 min, Vector2 max)
    {
        if (_bodies[item.Body].Awake) return;
        if (item.X + item.R < min.X || item.X - item.R > max.X || item.Y + item.R < min.Y || item.Y - item.R > max.Y) return;
        Wake(item.Body);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB) =>
        minA.X <= maxB.X && minB.X <= maxA.X && minA.Y <= maxB.Y && minB.Y <= maxA.Y;

    // ---- contacts ----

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

    private void FindContacts(float dt)
    {
        // keep last step's contacts for their impulses
        (_contacts, _oldContacts) = (_oldContacts, _contacts);
        (_contacts2, _oldContacts2) = (_oldContacts2, _contacts2);
        (_keys, _oldKeys) = (_oldKeys, _keys);
        (_keys2, _oldKeys2) = (_oldKeys2, _keys2);
        _oldCount = _contactCount;
        _oldCount2 = _contact2Count;
        // on the crew, member 0 builds the table while the others find pairs
        _oldTableBuilt = false;
        if (!PairsSpread) BuildOldTable();

        for (int attempt = 0; attempt < 3; attempt++)
        {
            _woke = false;
            _contactCount = 0;
            _contact2Count = 0;
            _newSensorCount = 0;
            _newSensorTable.Reset(Math.Max(_sensorCount + 16, _newSensors.Length));
            if (!FindPairsSpread(dt))
            {
                var sink = new StepSink(this);
                FindGridPairs(0, _itemCount, ref sink);
                FindStaticPairs(0, _itemCount, dt, ref sink);
            }
            FindWidePairs();
            // a sleeping group woken by a touch: find its own contacts too
            if (!_woke) break;
            RefreshAwakeList();
            AssignSlots();
        }
        // overlaps that the last step did not have begin now (once, whatever the retries above)
        for (int i = 0; i < _newSensorCount; i++)
        {
            ref var p = ref _newSensors[i];
            if (_sensorTable.Contains(p.Key)) continue;
            var a = _shapes[p.ShapeA].Tag;
            var b = _shapes[p.ShapeB].Tag;
            if (a != null && b != null) Begin(a, b);
        }
        ColourContacts();
        KeepSleepingSensorPairs();
        (_sensors, _newSensors) = (_newSensors, _sensors);
        _sensorCount = _newSensorCount;
        _sensorTable.Swap(_newSensorTable);
    }

    /// <summary>Last step's contacts by pair, for their impulses.</summary>
    private void BuildOldTable()
    {
        int oldCount = _oldCount, oldCount2 = _oldCount2;
        _oldTable.Reset(Math.Max(oldCount + oldCount2, _contacts.Length));
        for (int i = 0; i < oldCount; i++)
        {
            ref var p = ref _oldContacts[i].P;
            _oldTable.Add(_oldKeys[i].Key, new Carried { Index = i, ShapeA = _oldKeys[i].ShapeA, Id = p.Id, Normal = p.NormalImpulse, Tangent = p.TangentImpulse });
        }
        for (int i = 0; i < oldCount2; i++) _oldTable.Add(_oldKeys2[i].Key, new Carried { Index = i | Two });
        _oldTableBuilt = true;
    }

    private int _oldCount, _oldCount2;

    /// <summary>
    /// What a contact of the last step hands on to the same pair of shapes: where it was kept
    /// (<see cref="Two"/> set for a two-point contact) and, for a one-point contact, its first
    /// shape and its point's impulses, so that a look-up reads one place.
    /// </summary>
    private struct Carried
    {
        public int Index, ShapeA, Id;
        public float Normal, Tangent;
    }
    private bool _oldTableBuilt;

    private const int Two = 1 << 30;
    private const int Colours = 24;
    private ulong[] _slotColours = new ulong[64];
    /// <summary>Each colour is kept in bands of slots, so that a thread's share of every colour touches much the same bodies.</summary>
    private const int Bands = 16;
    private ushort[] _colourOf = new ushort[256];
    /// <summary>Where each contact found goes in colour order; the copy waits for the solve, whose members share it (<see cref="_scatter"/>).</summary>
    private int[] _colourAt = new int[256];
    /// <summary>The contacts found (in <see cref="_colouredContacts"/>) are still to be copied to their places in colour order (<see cref="_contacts"/>).</summary>
    private bool _scatter;
    private readonly int[] _colourStart = new int[Colours + 1];
    private readonly int[] _bandStart = new int[Colours * Bands + 1];
    private Contact[] _colouredContacts = new Contact[256];
    private ContactKey[] _colouredKeys = new ContactKey[256];

    // Filled anew by every colouring.
    private void ReserveColouring()
    {
        if (_slotColours.Length < _slotStates.Length) _slotColours = new ulong[_slotStates.Length];
        if (_colourOf.Length < _contacts.Length)
        {
            _colourOf = new ushort[_contacts.Length];
            _colourAt = new int[_contacts.Length];
        }
        if (_colouredContacts.Length < _contacts.Length)
        {
            _colouredContacts = new Contact[_contacts.Length];
            _colouredKeys = new ContactKey[_contacts.Length];
        }
    }

    /// <summary>
    /// Orders the one-point contacts by colour, no two of a colour sharing a moving body, so that
    /// the solve's consecutive contacts do not wait on each other's results, and within a colour
    /// by bands of their bodies' slots (the order within a colour does not change the result).
    /// The order depends only on the contacts found, so the same input still gives the same result.
    /// </summary>
    private void ColourContacts()
    {
        int n = _contactCount;
        _coloured = n >= 64;
        _scatter = false;
        if (!_coloured) return;
        ReserveColouring();
        Array.Clear(_slotColours, 0, _slotCount);
        Array.Clear(_bandStart);
        int slots = _slotCount;
        const ulong all = (1ul << (Colours - 1)) - 1; // the last colour takes whatever is left
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _contacts[i];
            ulong used = (c.SA > 0 ? _slotColours[c.SA] : 0) | (c.SB > 0 ? _slotColours[c.SB] : 0);
            ulong free = ~used & all;
            int colour = free == 0 ? Colours - 1 : System.Numerics.BitOperations.TrailingZeroCount(free);
            if (colour < Colours - 1)
            {
                ulong bit = 1ul << colour;
                if (c.SA > 0) _slotColours[c.SA] |= bit;
                if (c.SB > 0) _slotColours[c.SB] |= bit;
            }
            // the contacts left without a colour keep their order: they may share bodies
            int band = colour == Colours - 1 ? 0 : (int)((long)(c.SA > 0 ? c.SA : c.SB) * Bands / slots);
            int bucket = colour * Bands + band;
            _colourOf[i] = (ushort)bucket;
            _bandStart[bucket + 1]++;
        }
        for (int k = 0; k < Colours * Bands; k++) _bandStart[k + 1] += _bandStart[k];
        for (int k = 0; k < Colours; k++) _colourStart[k] = _bandStart[(k + 1) * Bands];
        _colourStart[Colours] = n;
        for (int i = 0; i < n; i++) _colourAt[i] = _bandStart[_colourOf[i]]++;
        (_contacts, _colouredContacts) = (_colouredContacts, _contacts);
        (_keys, _colouredKeys) = (_colouredKeys, _keys);
        _scatter = true;
    }

    /// <summary>Copies the contacts found [<paramref name="from"/>, <paramref name="to"/>) to their places in colour order.</summary>
    private void Scatter(int from, int to)
    {
        var found = _colouredContacts;
        var foundKeys = _colouredKeys;
        var at = _colourAt;
        for (int i = from; i < to; i++)
        {
            int k = at[i];
            _contacts[k] = found[i];
            _keys[k] = foundKeys[i];
        }
    }
    private bool _woke;
    /// <summary>The one-point contacts of this step are in colour order: colour k ends at <see cref="_colourStart"/>[k].</summary>
    private bool _coloured;

    private void RefreshAwakeList()
    {
        NewAwakeList();
        for (int i = 0; i < _bodyCount; i++)
        {
            ref var b = ref _bodies[i];
            if (b.Alive && b.Enabled && b.Awake && b.Kind == Engine.BodyKind.Dynamic)
            {
                ListAwake(i);
                for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next) MeasureShape(s);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Where the pairs found go: contacts of two awake balls, and of an awake ball with a static
    /// shape, are measured at once; every other pair is measured in full by <see cref="Pair"/>.
    /// </summary>
    private interface IPairSink
    {
        void Balls(ref GridItem a, ref GridItem b, float dx, float dy, float dist2);
        void Static(int staticShape, ref GridItem item, float margin);
        void Other(int sa, int sb, float margin);
    }

    /// <summary>Pairs go straight into the step's contacts.</summary>
    private readonly struct StepSink(CascadeSolver solver) : IPairSink
    {
        public void Balls(ref GridItem a, ref GridItem b, float dx, float dy, float dist2)
        {
            if (solver._contactCount == solver._contacts.Length) solver.GrowContacts();
            int index = solver._contactCount++;
            solver.BallContact(ref a, ref b, dx, dy, dist2, ref solver._contacts[index], ref solver._keys[index], warm: true);
        }

        public void Static(int staticShape, ref GridItem item, float margin) => solver.Pair(staticShape, item.Shape, margin);
        public void Other(int sa, int sb, float margin) => solver.Pair(sa, sb, margin);
    }

    /// <summary>Pairs of grid shapes in the same or neighbouring cells: each pair once, from the lower of the two cells.</summary>
    private void FindGridPairs<TSink>(int from, int to, ref TSink sink) where TSink : struct, IPairSink
    {
        var sorted = _sorted;
        var start = _bucketStart;
        int mask = _bucketMask;
        for (int k = from; k < to; k++)
        {
            ref var a = ref sorted[k];
            // the same cell: later items of the run
            int h = Hash(a.Cx, a.Cy, mask);
            for (int j = k + 1, e = start[h + 1]; j < e; j++)
            {
                ref var b = ref sorted[j];
                if (b.Cx == a.Cx && b.Cy == a.Cy) GridPair(ref a, ref b, ref sink);
            }
            Neighbour(ref a, a.Cx + 1, a.Cy - 1, ref sink);
            Neighbour(ref a, a.Cx + 1, a.Cy, ref sink);
            Neighbour(ref a, a.Cx + 1, a.Cy + 1, ref sink);
            Neighbour(ref a, a.Cx, a.Cy + 1, ref sink);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Neighbour<TSink>(ref GridItem a, int cx, int cy, ref TSink sink) where TSink : struct, IPairSink
    {
        int h = Hash(cx, cy, _bucketMask);
        var sorted = _sorted;
        for (int j = _bucketStart[h], e = _bucketStart[h + 1]; j < e; j++)
        {
            ref var b = ref sorted[j];
            if (b.Cx == cx && b.Cy == cy) GridPair(ref a, ref b, ref sink);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GridPair<TSink>(ref GridItem a, ref GridItem b, ref TSink sink) where TSink : struct, IPairSink
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, reach = a.R + b.R + Speculative;
        float dist2 = dx * dx + dy * dy;
        if (dist2 > reach * reach) return;
        if (a.Body == b.Body || (!a.Awake && !b.Awake)) return;
        if (a.Ball && b.Ball && a.Awake && b.Awake)
        {
            sink.Balls(ref a, ref b, dx, dy, dist2);
            return;
        }
        sink.Other(a.Shape, b.Shape, Speculative);
    }

    /// <summary>The common case, two awake balls: everything it needs is in the grid items. Warm-started now, or (<paramref name="warm"/> false) by whoever copies it.</summary>
    private void BallContact(ref GridItem a, ref GridItem b, float dx, float dy, float dist2, ref Contact c, ref ContactKey contactKey, bool warm)
    {
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-9f ? new Vector2(dx / dist, dy / dist) : new Vector2(0, 1);
        float s = dist - a.R - b.R;
        c.SA = a.Slot;
        c.SB = b.Slot;
        c.Normal = n;
        c.Friction = MathF.Sqrt(a.Friction * b.Friction);
        c.Restitution = MathF.Max(a.Restitution, b.Restitution);
        c.MA = a.MA;
        c.IA = a.IA;
        c.MB = b.MA;
        c.IB = b.IA;
        c.Rigid = false;
        c.Round = true;
        // the point halfway between the two surfaces, from each centre
        float toA = a.R + 0.5f * s;
        c.P = new Point { RA = n * toA, RB = n * (toA - dist), BaseSeparation = s };
        ulong key = PairKey(a.Shape, b.Shape);
        contactKey = new ContactKey { Key = key, A = a.Body, B = b.Body, ShapeA = a.Shape };
        if (warm) WarmStartFrom(key, a.Shape, ref c.P, ref c.P);
    }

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
        // What the contact count sizes grows with it, not in the next step that finds the most.
        _oldTable.Reserve(size);
        ReserveColouring();
    }

    private void GrowContacts2()
    {
        int size = _contacts2.Length * 2;
        Array.Resize(ref _contacts2, size);
        Array.Resize(ref _oldContacts2, size);
        Array.Resize(ref _keys2, size);
        Array.Resize(ref _oldKeys2, size);
    }

    /// <summary>Takes the impulses the same pair of shapes had at the end of the last step, point by point.</summary>
    private void WarmStartFrom(ulong key, int shapeA, ref Point p0, ref Point p1)
    {
        if (!_oldTable.TryFind(key, out var carried)) return;
        if ((carried.Index & Two) == 0)
        {
            if (carried.ShapeA != shapeA) return;
            if (carried.Id == p0.Id) { p0.NormalImpulse = carried.Normal; p0.TangentImpulse = carried.Tangent; }
            return;
        }
        int old = carried.Index & ~Two;
        if (_oldKeys2[old].ShapeA != shapeA) return;
        ref var c = ref _oldContacts2[old];
        Carry(ref p0, ref c);
        Carry(ref p1, ref c);
    }

    private static void Carry(ref Point p, ref Contact2 old)
    {
        if (old.C.P.Id == p.Id) { p.NormalImpulse = old.C.P.NormalImpulse; p.TangentImpulse = old.C.P.TangentImpulse; }
        else if (old.P1.Id == p.Id) { p.NormalImpulse = old.P1.NormalImpulse; p.TangentImpulse = old.P1.TangentImpulse; }
    }

    /// <summary>Each awake grid shape against the statics of its cell, and the statics too large for the grid.</summary>
    private void FindStaticPairs<TSink>(int from, int to, float dt, ref TSink sink) where TSink : struct, IPairSink
    {
        for (int k = from; k < to; k++)
        {
            ref var a = ref _sorted[k];
            if (!a.Awake) continue;
            // A fast ball looks a little further ahead at static shapes, up to its own size.
            float margin = Speculative + MathF.Min(_slotStates[a.Slot].V.Length() * dt, _classRadius);
            int h = Hash(a.Cx, a.Cy, _staticMask);
            for (int j = _staticStart[h], e = _staticStart[h + 1]; j < e; j++)
            {
                ref var st = ref _staticEntries[j];
                if (st.Cx != a.Cx || st.Cy != a.Cy) continue;
                ref var sh = ref _shapes[st.Shape];
                if (a.X + a.R + margin < sh.Min.X || a.X - a.R - margin > sh.Max.X || a.Y + a.R + margin < sh.Min.Y || a.Y - a.R - margin > sh.Max.Y) continue;
                sink.Static(st.Shape, ref a, margin);
            }
            for (int j = 0; j < _staticWideCount; j++)
            {
                ref var sh = ref _shapes[_staticWide[j]];
                if (a.X + a.R + margin < sh.Min.X || a.X - a.R - margin > sh.Max.X || a.Y + a.R + margin < sh.Min.Y || a.Y - a.R - margin > sh.Max.Y) continue;
                sink.Static(_staticWide[j], ref a, margin);
            }
        }
    }

    /// <summary>Shapes outside the grids (large dynamic ones, kinematic ones, moved statics) against everything they may touch.</summary>
    private void FindWidePairs()
    {
        // movers and large dynamic shapes against the grid
        for (int pass = 0; pass < 2; pass++)
        {
            int count = pass == 0 ? _moverCount : _wideCount;
            var list = pass == 0 ? _movers : _wide;
            for (int w = 0; w < count; w++)
            {
                int s = list[w];
                ref var sh = ref _shapes[s];
                int body = sh.Body;
                // kinematic bodies are always awake; a moved static woke what it moved onto when placed
                bool awakeW = _bodies[body].Kind != Engine.BodyKind.Static && _bodies[body].Awake;
                var min = sh.Min - new Vector2(Speculative);
                var max = sh.Max + new Vector2(Speculative);
                float grow = _classRadius;
                int x0 = CellOf(min.X - grow), x1 = CellOf(max.X + grow), y0 = CellOf(min.Y - grow), y1 = CellOf(max.Y + grow);
                if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _itemCount)
                {
                    for (int k = 0; k < _itemCount; k++) WidePair(s, body, awakeW, ref _sorted[k], min, max);
                }
                else
                {
                    for (int y = y0; y <= y1; y++)
                        for (int x = x0; x <= x1; x++)
                        {
                            int h = Hash(x, y, _bucketMask);
                            for (int k = _bucketStart[h], e = _bucketStart[h + 1]; k < e; k++)
                                if (_sorted[k].Cx == x && _sorted[k].Cy == y) WidePair(s, body, awakeW, ref _sorted[k], min, max);
                        }
                }
            }
        }
        // large dynamic shapes against statics, movers and each other
        for (int w = 0; w < _wideCount; w++)
        {
            int s = _wide[w];
            ref var sh = ref _shapes[s];
            int body = sh.Body;
            bool awake = _bodies[body].Awake;
            var min = sh.Min - new Vector2(Speculative);
            var max = sh.Max + new Vector2(Speculative);
            for (int i = 0; i < _bodyCount; i++)
            {
                ref var b = ref _bodies[i];
                if (!b.Alive || !b.Enabled || b.Kind != Engine.BodyKind.Static || b.Moved) continue;
                if (!awake) break;
                for (int o = b.FirstShape; o >= 0; o = _shapes[o].Next)
                    if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) Pair(o, s, Speculative);
            }
            for (int m = 0; m < _moverCount; m++)
            {
                int o = _movers[m];
                if (!awake || _shapes[o].Body == body) continue;
                if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) Pair(o, s, Speculative);
            }
            for (int v = w + 1; v < _wideCount; v++)
            {
                int o = _wide[v];
                int ob = _shapes[o].Body;
                if (ob == body || (!awake && !_bodies[ob].Awake)) continue;
                if (Overlaps(min, max, _shapes[o].Min, _shapes[o].Max)) Pair(s, o, Speculative);
            }
        }
    }

    private void WidePair(int s, int body, bool awakeW, ref GridItem item, Vector2 min, Vector2 max)
    {
        if (item.Body == body) return;
        if (!awakeW && !_bodies[item.Body].Awake) return;
        if (item.X + item.R < min.X || item.X - item.R > max.X || item.Y + item.R < min.Y || item.Y - item.R > max.Y) return;
        Pair(s, item.Shape, Speculative);
    }

    /// <summary>True when the body's turning does not move the shape's surface: a circle about its body's centre of mass, or any static shape.</summary>
    private bool TurnsFree(int shape)
    {
        ref var sh = ref _shapes[shape];
        ref var b = ref _bodies[sh.Body];
        return b.Kind == Engine.BodyKind.Static || (sh.Circle && (sh.Centre - b.LocalCentre).LengthSquared() < 1e-12f);
    }

    /// <summary>Measures one candidate pair: a trigger overlap, or a contact to solve.</summary>
    private void Pair(int sa, int sb, float margin)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        if (a.Sensor || b.Sensor)
        {
            Manifold m0 = default;
            if (Collide(sa, sb, 0f, ref m0) && m0.Count > 0) SensorOverlap(sa, sb);
            return;
        }
        Manifold m = default;
        if (!Collide(sa, sb, margin, ref m) || m.Count == 0) return;
        int ba = a.Body, bb = b.Body;
        if (m.Flip) { (sa, sb) = (sb, sa); (ba, bb) = (bb, ba); }

        // a touch from an awake body wakes a sleeping group
        ref var bodyA = ref _bodies[ba];
        ref var bodyB = ref _bodies[bb];
        if (bodyA.Kind == Engine.BodyKind.Dynamic && !bodyA.Awake) { Wake(ba); _woke = true; }
        if (bodyB.Kind == Engine.BodyKind.Dynamic && !bodyB.Awake) { Wake(bb); _woke = true; }
        int slotA = SlotOf(ba), slotB = SlotOf(bb);
        if (m.Count == 1)
        {
            if (_contactCount == _contacts.Length) GrowContacts();
            int one = _contactCount++;
            Fill(sa, sb, slotA, slotB, in m, ref _contacts[one], ref _keys[one]);
            WarmStartFrom(_keys[one].Key, sa, ref _contacts[one].P, ref _contacts[one].P);
            return;
        }
        if (_contact2Count == _contacts2.Length) GrowContacts2();
        int index = _contact2Count++;
        ref var d = ref _contacts2[index];
        Fill(sa, sb, slotA, slotB, in m, ref d.C, ref _keys2[index]);
        d.P1 = new Point { RA = m.P1 - _bodies[_shapes[sa].Body].Centre, RB = m.P1 - _bodies[_shapes[sb].Body].Centre, BaseSeparation = m.S1, Id = m.Id1 };
        WarmStartFrom(_keys2[index].Key, sa, ref d.C.P, ref d.P1);
    }

    /// <summary>
    /// An awake grid shape against a static one, measured where it can be without touching
    /// anything else: a ball against a solid static shape makes at most one point and wakes
    /// nobody. False for any other pair (it is then measured in full, in order). Its warm start
    /// waits for the copy of the run's contacts.
    /// </summary>
    private bool StaticContact(int staticShape, ref GridItem item, float margin, ref Contact c, ref ContactKey key, out bool touching)
    {
        touching = false;
        if (!item.Ball || _shapes[staticShape].Sensor || !item.Awake) return false;
        Manifold m = default;
        Collide(staticShape, item.Shape, margin, ref m);
        if (m.Count == 0) return true;
        if (m.Flip || m.Count != 1) return false;
        touching = true;
        Fill(staticShape, item.Shape, 0, item.Slot, in m, ref c, ref key);
        return true;
    }

    /// <summary>A contact's first point and everything else but its warm start, from the shapes (in the manifold's order) and their slots.</summary>
    private void Fill(int sa, int sb, int slotA, int slotB, in Manifold m, ref Contact c, ref ContactKey contactKey)
    {
        ref var shA = ref _shapes[sa];
        ref var shB = ref _shapes[sb];
        int ba = shA.Body, bb = shB.Body;
        ref var bodyA = ref _bodies[ba];
        ref var bodyB = ref _bodies[bb];
        contactKey = new ContactKey { Key = PairKey(sa, sb), A = ba, B = bb, ShapeA = sa };
        var ca = bodyA.Centre;
        var cb = bodyB.Centre;
        c.SA = slotA;
        c.SB = slotB;
        c.Normal = m.Normal;
        c.Friction = MathF.Sqrt(shA.Friction * shB.Friction);
        c.Restitution = MathF.Max(shA.Restitution, shB.Restitution);
        c.MA = bodyA.InvMass;
        c.IA = bodyA.InvI;
        c.MB = bodyB.InvMass;
        c.IB = bodyB.InvI;
        c.Rigid = c.MA == 0 || c.MB == 0;
        c.Round = m.Count == 1 && TurnsFree(sa) && TurnsFree(sb);
        c.P = new Point { RA = m.P0 - ca, RB = m.P0 - cb, BaseSeparation = m.S0, Id = m.Id0 };
    }

    private void SensorOverlap(int sa, int sb)
    {
        ulong key = PairKey(sa, sb);
        if (_newSensorTable.Contains(key)) return;
        if (_newSensorCount == _newSensors.Length) Array.Resize(ref _newSensors, _newSensorCount * 2);
        _newSensorTable.Add(key, _newSensorCount);
        _newSensors[_newSensorCount++] = new SensorPair { Key = key, ShapeA = sa, ShapeB = sb };
    }

    /// <summary>Overlaps of sleeping bodies were not measured: they still hold, and must not begin again when the bodies wake.</summary>
    private void KeepSleepingSensorPairs()
    {
        for (int i = 0; i < _sensorCount; i++)
        {
            ref var p = ref _sensors[i];
            if (_newSensorTable.Contains(p.Key)) continue;
            ref var a = ref _shapes[p.ShapeA];
            ref var b = ref _shapes[p.ShapeB];
            if (!a.Alive || !b.Alive) continue;
            ref var ba = ref _bodies[a.Body];
            ref var bb = ref _bodies[b.Body];
            if (!ba.Enabled || !bb.Enabled) continue;
            bool measured = (ba.Kind == Engine.BodyKind.Dynamic && ba.Awake) || (bb.Kind == Engine.BodyKind.Dynamic && bb.Awake);
            if (measured) continue;
            if (_newSensorCount == _newSensors.Length) Array.Resize(ref _newSensors, _newSensorCount * 2);
            _newSensorTable.Add(p.Key, _newSensorCount);
            _newSensors[_newSensorCount++] = p;
        }
    }

    // ---- narrow phase ----

    private struct Manifold
    {
        public Vector2 Normal; // from the first shape to the second (after Flip)
        public int Count, Id0, Id1;
        public Vector2 P0, P1;
        public float S0, S1;
        public bool Flip; // the shapes were measured the other way round
    }

    /// <summary>Contact points of two shapes closer than <paramref name="margin"/>; false when the kinds cannot meet.</summary>
    private bool Collide(int sa, int sb, float margin, ref Manifold m)
    {
        ref var a = ref _shapes[sa];
        ref var b = ref _shapes[sb];
        if (a.Circle && b.Circle)
        {
            CollideCircles(a.WCentre, a.Radius, b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (!a.Circle && b.Circle)
        {
            CollidePolygonCircle(sa, b.WCentre, b.Radius, margin, ref m);
            return true;
        }
        if (a.Circle && !b.Circle)
        {
            CollidePolygonCircle(sb, a.WCentre, a.Radius, margin, ref m);
            m.Flip = true;
            return true;
        }
        CollidePolygons(sa, sb, margin, ref m);
        return true;
    }

    private static void CollideCircles(Vector2 ca, float ra, Vector2 cb, float rb, float margin, ref Manifold m)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float reach = ra + rb + margin;
        if (dist2 > reach * reach) return;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-9f ? d / dist : new Vector2(0, 1);
        float s = dist - ra - rb;
        m.Normal = n;
        m.Count = 1;
        m.S0 = s;
        m.P0 = ca + n * (ra + 0.5f * s);
        m.Id0 = 0;
    }

    private void CollidePolygonCircle(int poly, Vector2 c, float r, float margin, ref Manifold m)
    {
        ref var p = ref _shapes[poly];
        int o = p.Points, n = p.Count;
        var v = _world;
        var nv = _worldNormals;
        int face = 0;
        float best = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(nv[o + i], c - v[o + i]);
            if (s > best) { best = s; face = i; }
        }
        if (best > r + margin) return;
        var v1 = v[o + face];
        var v2 = v[o + (face + 1) % n];
        Vector2 normal, surface;
        float sep;
        if (best < 1e-6f)
        {
            // the centre is inside: push out through the nearest face
            normal = nv[o + face];
            sep = best - r;
            surface = c - best * normal;
        }
        else
        {
            float u1 = Vector2.Dot(c - v1, v2 - v1);
            float u2 = Vector2.Dot(c - v2, v1 - v2);
            if (u1 <= 0f || u2 <= 0f)
            {
                var corner = u1 <= 0f ? v1 : v2;
                var d = c - corner;
                float dist2 = d.LengthSquared();
                if (dist2 > (r + margin) * (r + margin)) return;
                float dist = MathF.Sqrt(dist2);
                normal = dist > 1e-9f ? d / dist : nv[o + face];
                sep = dist - r;
                surface = corner;
            }
            else
            {
                normal = nv[o + face];
                sep = best - r;
                surface = c - best * normal;
            }
        }
        m.Normal = normal;
        m.Count = 1;
        m.S0 = sep;
        m.P0 = 0.5f * (surface + (c - r * normal));
        m.Id0 = face;
    }

    private void CollidePolygons(int sa, int sb, float margin, ref Manifold m)
    {
        float sepA = MaxSeparation(sa, sb, out int edgeA);
        if (sepA > margin) return;
        float sepB = MaxSeparation(sb, sa, out int edgeB);
        if (sepB > margin) return;
        int refShape, incShape, edge;
        bool flip;
        if (sepB > sepA + 0.1f * LinearSlop) { refShape = sb; incShape = sa; edge = edgeB; flip = true; }
        else { refShape = sa; incShape = sb; edge = edgeA; flip = false; }

        int ro = _shapes[refShape].Points, rn = _shapes[refShape].Count;
        int io = _shapes[incShape].Points, inCount = _shapes[incShape].Count;
        var refNormal = _worldNormals[ro + edge];
        // incident edge: the one facing the reference face most
        int inc = 0;
        float minDot = float.MaxValue;
        for (int i = 0; i < inCount; i++)
        {
            float d = Vector2.Dot(refNormal, _worldNormals[io + i]);
            if (d < minDot) { minDot = d; inc = i; }
        }
        var i1 = _world[io + inc];
        var i2 = _world[io + (inc + 1) % inCount];
        var v11 = _world[ro + edge];
        var v12 = _world[ro + (edge + 1) % rn];
        var tangent = Vector2.Normalize(v12 - v11);
        // clip the incident edge to the sides of the reference face
        if (!Clip(ref i1, ref i2, -tangent, -Vector2.Dot(tangent, v11))) return;
        if (!Clip(ref i1, ref i2, tangent, Vector2.Dot(tangent, v12))) return;
        m.Normal = flip ? -refNormal : refNormal;
        int count = 0;
        float s1 = Vector2.Dot(i1 - v11, refNormal);
        if (s1 <= margin)
        {
            m.P0 = i1 - 0.5f * s1 * refNormal;
            m.S0 = s1;
            m.Id0 = inc * 2 + (flip ? 16 : 0);
            count = 1;
        }
        float s2 = Vector2.Dot(i2 - v11, refNormal);
        if (s2 <= margin)
        {
            var p = i2 - 0.5f * s2 * refNormal;
            int id = inc * 2 + 1 + (flip ? 16 : 0);
            if (count == 0) { m.P0 = p; m.S0 = s2; m.Id0 = id; }
            else { m.P1 = p; m.S1 = s2; m.Id1 = id; }
            count++;
        }
        m.Count = count;
        // points are already in the order of the shapes as given; Flip only marks the measuring order
        m.Flip = false;
    }

    private static bool Clip(ref Vector2 a, ref Vector2 b, Vector2 normal, float offset)
    {
        float da = Vector2.Dot(normal, a) - offset;
        float db = Vector2.Dot(normal, b) - offset;
        if (da <= 0 && db <= 0) return true;
        if (da > 0 && db > 0) return false;
        var cut = a + (da / (da - db)) * (b - a);
        if (da > 0) a = cut;
        else b = cut;
        return true;
    }

    private float MaxSeparation(int sa, int sb, out int edge)
    {
        int oa = _shapes[sa].Points, na = _shapes[sa].Count;
        int ob = _shapes[sb].Points, nb = _shapes[sb].Count;
        edge = 0;
        float best = float.MinValue;
        for (int i = 0; i < na; i++)
        {
            var n = _worldNormals[oa + i];
            var v = _world[oa + i];
            float s = float.MaxValue;
            for (int j = 0; j < nb; j++) s = MathF.Min(s, Vector2.Dot(n, _world[ob + j] - v));
            if (s > best) { best = s; edge = i; }
        }
        return best;
    }

    // ---- solve ----

    private struct Softness
    {
        public float BiasRate, MassScale, ImpulseScale;

        public static Softness Make(float hertz, float zeta, float h)
        {
            float omega = 2f * MathF.PI * hertz;
            float a1 = 2f * zeta + h * omega;
            float a2 = h * omega * a1;
            float a3 = 1f / (1f + a2);
            return new Softness { BiasRate = omega / a1, MassScale = a2 * a3, ImpulseScale = a3 };
        }
    }

    /// <summary>A step's substep length and contact softness: one place, so a spread solve gives what one thread does.</summary>
    private static void StepConstants(float dt, out float h, out Softness soft, out Softness rigid)
    {
        h = dt / Substeps;
        float hertz = MathF.Min(ContactHertz, 0.25f * Substeps / dt);
        soft = Softness.Make(hertz, DampingRatio, h);
        rigid = Softness.Make(2f * hertz, DampingRatio, h);
    }

    private void Solve(float dt)
    {
        var crew = CrewFor();
        if (crew != null)
        {
            SolveSpread(dt, crew);
            MoveBullets();
            return;
        }
        if (_scatter)
        {
            Scatter(0, _contactCount);
            _scatter = false;
        }
        StepConstants(dt, out float h, out var soft, out var rigid);
        float invH = 1f / h;
        var states = _slotStates;
        var contacts = _contacts;
        var contacts2 = _contacts2;
        int count = _contactCount, count2 = _contact2Count;
        // the static slot never moves
        states[0] = new State { DC = 1 };

        // prepare: masses of each point and the approach speed for restitution
        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            Prepare(ref c.P, c.Normal, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
        }
        for (int i = 0; i < count2; i++)
        {
            ref var c = ref contacts2[i].C;
            Prepare(ref c.P, c.Normal, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
            Prepare(ref contacts2[i].P1, c.Normal, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
        }

        for (int step = 0; step < Substeps; step++)
        {
            IntegrateVelocities(h, 1, _slotCount);
            var one = contacts.AsSpan(0, count);
            for (int i = 0; i < one.Length; i++) WarmStart(ref one[i], states);
            for (int i = 0; i < count2; i++) WarmStart(ref contacts2[i], states);
            for (int i = 0; i < one.Length; i++) SolveOne(ref one[i], states, invH, one[i].Rigid ? rigid : soft, useBias: true);
            for (int i = 0; i < count2; i++) SolveTwo(ref contacts2[i], states, invH, contacts2[i].C.Rigid ? rigid : soft, useBias: true);
            IntegratePositions(h, 1, _slotCount);
            for (int i = 0; i < one.Length; i++) SolveOne(ref one[i], states, invH, soft, useBias: false);
            for (int i = 0; i < count2; i++) SolveTwo(ref contacts2[i], states, invH, soft, useBias: false);
        }
        for (int i = 0; i < count; i++)
        {
            ref var c = ref contacts[i];
            if (c.Restitution > 0) Restitution(ref c.P, c.Normal, c.Restitution, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
        }
        for (int i = 0; i < count2; i++)
        {
            ref var c = ref contacts2[i].C;
            if (c.Restitution == 0) continue;
            Restitution(ref c.P, c.Normal, c.Restitution, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
            Restitution(ref contacts2[i].P1, c.Normal, c.Restitution, c.MA, c.IA, c.MB, c.IB, ref states[c.SA], ref states[c.SB]);
        }
        Finish();
    }

    private static void Prepare(ref Point p, Vector2 n, float mA, float iA, float mB, float iB, ref State sa, ref State sb)
    {
        var t = new Vector2(n.Y, -n.X);
        float rnA = Cross(p.RA, n), rnB = Cross(p.RB, n);
        float k = mA + mB + iA * rnA * rnA + iB * rnB * rnB;
        p.NormalMass = k > 0 ? 1f / k : 0;
        float rtA = Cross(p.RA, t), rtB = Cross(p.RB, t);
        float kt = mA + mB + iA * rtA * rtA + iB * rtB * rtB;
        p.TangentMass = kt > 0 ? 1f / kt : 0;
        // the solve measures separation from the step's start: keep it relative to the anchors
        p.BaseSeparation -= Vector2.Dot(p.RB - p.RA, n);
        var dv = sb.V + CrossSV(sb.W, p.RB) - sa.V - CrossSV(sa.W, p.RA);
        p.RelativeVelocity = Vector2.Dot(n, dv);
        p.MaxNormalImpulse = 0;
    }

    private void IntegrateVelocities(float h, int from, int to)
    {
        var g = _gravity;
        var states = _slotStates;
        var motion = _slotMotion;
        for (int slot = from; slot < to; slot++)
        {
            ref var m = ref motion[slot];
            if (!m.Dynamic) continue;
            ref var s = ref states[slot];
            var v = s.V;
            if (m.LinearDamping != 0) v *= 1f / (1f + h * m.LinearDamping);
            v += h * (m.GravityScale * g + m.InvMass * m.Force);
            if (m.AngularDamping != 0) s.W *= 1f / (1f + h * m.AngularDamping);
            float speed2 = v.LengthSquared();
            if (speed2 > MaxSpeed * MaxSpeed) v *= MaxSpeed / MathF.Sqrt(speed2);
            s.V = v;
        }
    }

    private void IntegratePositions(float h, int from, int to)
    {
        var states = _slotStates;
        for (int slot = from; slot < to; slot++)
        {
            ref var s = ref states[slot];
            s.DP += h * s.V;
            if (s.W != 0)
            {
                // turn the step's rotation by w·h, kept unit length
                float q = h * s.W;
                float c = s.DC - q * s.DS, sn = s.DS + q * s.DC;
                float inv = 1f / MathF.Sqrt(c * c + sn * sn);
                s.DC = c * inv;
                s.DS = sn * inv;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WarmStart(ref Contact c, State[] states)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(states);
        ref var sa = ref Unsafe.Add(ref first, c.SA);
        ref var sb = ref Unsafe.Add(ref first, c.SB);
        var n = c.Normal;
        var P = c.P.NormalImpulse * n + c.P.TangentImpulse * new Vector2(n.Y, -n.X);
        // the static slot is never written: it stays still, and threads solving side by side share it
        if (c.SA != 0)
        {
            sa.V -= c.MA * P;
            sa.W -= c.IA * Cross(c.P.RA, P);
        }
        if (c.SB != 0)
        {
            sb.V += c.MB * P;
            sb.W += c.IB * Cross(c.P.RB, P);
        }
    }

    private static void WarmStart(ref Contact2 two, State[] states)
    {
        ref var c = ref two.C;
        ref var sa = ref states[c.SA];
        ref var sb = ref states[c.SB];
        var n = c.Normal;
        var t = new Vector2(n.Y, -n.X);
        var P = c.P.NormalImpulse * n + c.P.TangentImpulse * t;
        var Q = two.P1.NormalImpulse * n + two.P1.TangentImpulse * t;
        if (c.SA != 0)
        {
            sa.V -= c.MA * (P + Q);
            sa.W -= c.IA * (Cross(c.P.RA, P) + Cross(two.P1.RA, Q));
        }
        if (c.SB != 0)
        {
            sb.V += c.MB * (P + Q);
            sb.W += c.IB * (Cross(c.P.RB, P) + Cross(two.P1.RB, Q));
        }
    }


    /// <summary>The velocities of the two sides of a contact while it is being solved.</summary>
    private struct Pair2
    {
        public Vector2 VA, VB;
        public float WA, WB;
        public float MA, IA, MB, IB;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector2 Relative(in Point p) => VB + CrossSV(WB, p.RB) - VA - CrossSV(WA, p.RA);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Apply(in Point p, Vector2 impulse)
        {
            VA -= MA * impulse; WA -= IA * Cross(p.RA, impulse);
            VB += MB * impulse; WB += IB * Cross(p.RB, impulse);
        }
    }

    /// <summary>
    /// Pushes one contact point apart: softly, with push-out of an overlap when
    /// <paramref name="useBias"/>, and never letting a gap close faster than it can.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushApart(ref Point p, ref Pair2 v, in State sa, in State sb, Vector2 n, bool round, float invH, in Softness soft, bool useBias)
    {
        // separation now, from the motion since the step began
        float s;
        if (round) s = Vector2.Dot(sb.DP - sa.DP + p.RB - p.RA, n) + p.BaseSeparation;
        else
        {
            var prA = new Vector2(sa.DC * p.RA.X - sa.DS * p.RA.Y, sa.DS * p.RA.X + sa.DC * p.RA.Y);
            var prB = new Vector2(sb.DC * p.RB.X - sb.DS * p.RB.Y, sb.DS * p.RB.X + sb.DC * p.RB.Y);
            s = Vector2.Dot(sb.DP - sa.DP + prB - prA, n) + p.BaseSeparation;
        }
        float bias = 0, massScale = 1, impulseScale = 0;
        if (s > 0) bias = s * invH; // not touching yet: only stop it arriving
        else if (useBias)
        {
            bias = MathF.Max(soft.BiasRate * s, -MaxPushOut);
            massScale = soft.MassScale;
            impulseScale = soft.ImpulseScale;
        }
        float vn = Vector2.Dot(v.Relative(p), n);
        float impulse = -p.NormalMass * massScale * (vn + bias) - impulseScale * p.NormalImpulse;
        float total = MathF.Max(p.NormalImpulse + impulse, 0);
        impulse = total - p.NormalImpulse;
        p.NormalImpulse = total;
        p.MaxNormalImpulse = MathF.Max(p.MaxNormalImpulse, impulse);
        v.Apply(p, impulse * n);
    }

    /// <summary>Friction at one contact point, bounded by the point's push.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rub(ref Point p, ref Pair2 v, Vector2 t, float friction)
    {
        float vt = Vector2.Dot(v.Relative(p), t);
        float impulse = -p.TangentMass * vt;
        float max = friction * p.NormalImpulse;
        float total = Math.Clamp(p.TangentImpulse + impulse, -max, max);
        impulse = total - p.TangentImpulse;
        p.TangentImpulse = total;
        v.Apply(p, impulse * t);
    }

    /// <summary>One contact point: push apart, then friction.</summary>
    private static void SolveOne(ref Contact c, State[] states, float invH, Softness soft, bool useBias)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(states);
        ref var sa = ref Unsafe.Add(ref first, c.SA);
        ref var sb = ref Unsafe.Add(ref first, c.SB);
        var v = new Pair2 { VA = sa.V, WA = sa.W, VB = sb.V, WB = sb.W, MA = c.MA, IA = c.IA, MB = c.MB, IB = c.IB };
        var n = c.Normal;
        PushApart(ref c.P, ref v, sa, sb, n, c.Round, invH, soft, useBias);
        Rub(ref c.P, ref v, new Vector2(n.Y, -n.X), c.Friction);
        if (c.SA != 0) { sa.V = v.VA; sa.W = v.WA; }
        if (c.SB != 0) { sb.V = v.VB; sb.W = v.WB; }
    }

    /// <summary>Two contact points: both pushed apart, then friction at both.</summary>
    private static void SolveTwo(ref Contact2 two, State[] states, float invH, Softness soft, bool useBias)
    {
        ref var c = ref two.C;
        ref var sa = ref states[c.SA];
        ref var sb = ref states[c.SB];
        var v = new Pair2 { VA = sa.V, WA = sa.W, VB = sb.V, WB = sb.W, MA = c.MA, IA = c.IA, MB = c.MB, IB = c.IB };
        var n = c.Normal;
        PushApart(ref c.P, ref v, sa, sb, n, false, invH, soft, useBias);
        PushApart(ref two.P1, ref v, sa, sb, n, false, invH, soft, useBias);
        var t = new Vector2(n.Y, -n.X);
        Rub(ref c.P, ref v, t, c.Friction);
        Rub(ref two.P1, ref v, t, c.Friction);
        if (c.SA != 0) { sa.V = v.VA; sa.W = v.WA; }
        if (c.SB != 0) { sb.V = v.VB; sb.W = v.WB; }
    }


    /// <summary>Whether a contact point came together fast enough to bounce, as it was prepared.</summary>
    private static bool MayBounce(in Point p) => !(p.RelativeVelocity > -RestitutionThreshold);

    private static void Restitution(ref Point p, Vector2 n, float restitution, float mA, float iA, float mB, float iB, ref State sa, ref State sb)
    {
        if (!MayBounce(p) || p.MaxNormalImpulse == 0) return;
        var dv = sb.V + CrossSV(sb.W, p.RB) - sa.V - CrossSV(sa.W, p.RA);
        float vn = Vector2.Dot(dv, n);
        float impulse = -p.NormalMass * (vn + restitution * p.RelativeVelocity);
        float total = MathF.Max(p.NormalImpulse + impulse, 0);
        impulse = total - p.NormalImpulse;
        p.NormalImpulse = total;
        var P = impulse * n;
        // a side that takes no impulse is not written (the static slot is shared by threads)
        if (mA != 0 || iA != 0) { sa.V -= mA * P; sa.W -= iA * Cross(p.RA, P); }
        if (mB != 0 || iB != 0) { sb.V += mB * P; sb.W += iB * Cross(p.RB, P); }
    }

    /// <summary>Moves the bodies by their motion of the step; bullets are swept along theirs.</summary>
    private void Finish()
    {
        Move(1, _slotCount);
        MoveBullets();
    }

    /// <summary>Moves the bodies of slots [<paramref name="from"/>, <paramref name="to"/>), bullets aside, by their motion of the step.</summary>
    private void Move(int from, int to)
    {
        var states = _slotStates;
        for (int slot = from; slot < to; slot++)
        {
            ref var b = ref _bodies[_slotBody[slot]];
            if (b.Bullet) continue;
            MoveBy(ref b, states[slot]);
        }
    }

    private static void MoveBy(ref Body b, in State s)
    {
        b.Centre += s.DP;
            if (s.DS != 0 || s.DC != 1)
            {
                b.Angle += MathF.Atan2(s.DS, s.DC);
            (b.Sin, b.Cos) = MathF.SinCos(b.Angle);
        }
        b.Force = Vector2.Zero;
    }

    /// <summary>
    /// Bullets move and are walked back along their path to where they first hit something solid.
    /// A sweep reads only its own body and the shapes of statics and movers as they were when the
    /// step began, so it may follow every other body's move.
    /// </summary>
    private void MoveBullets()
    {
        for (int slot = 1; slot < _slotCount; slot++)
        {
            int i = _slotBody[slot];
            ref var b = ref _bodies[i];
            if (!b.Bullet) continue;
            var from = b.Centre;
            MoveBy(ref b, _slotStates[slot]);
            SweepBullet(i, from);
        }
    }

    /// <summary>
    /// A bullet that moved further than half its size is walked along its path; at the first point
    /// where it would overlap a solid static or moving shape it did not touch at the start, it stops
    /// just before (keeping its velocity: the next step's contact turns it back).
    /// </summary>
    private void SweepBullet(int body, Vector2 from)
    {
        ref var b = ref _bodies[body];
        int s = b.FirstShape;
        if (s < 0 || _shapes[s].Next >= 0 || !_shapes[s].Circle) return; // a single circle sweeps
        ref var sh = ref _shapes[s];
        var offset = Rotate(b.Cos, b.Sin, sh.Centre - b.LocalCentre);
        var to = b.Centre;
        var path = to - from;
        float length = path.Length();
        float r = sh.Radius;
        if (length <= 0.5f * r) return;
        int samples = Math.Min(256, (int)MathF.Ceiling(length / (0.5f * r)));
        float lo = 0, hi = -1;
        for (int k = 1; k <= samples; k++)
        {
            float t = (float)k / samples;
            if (HitsSolid(from + offset, from + path * t + offset, r))
            {
                lo = (float)(k - 1) / samples;
                hi = t;
                break;
            }
        }
        if (hi < 0) return;
        for (int it = 0; it < 8; it++)
        {
            float mid = 0.5f * (lo + hi);
            if (HitsSolid(from + offset, from + path * mid + offset, r)) hi = mid;
            else lo = mid;
        }
        b.Centre = from + path * lo;
        MeasureShape(s);
    }

    /// <summary>True when a circle at <paramref name="at"/> overlaps a solid non-dynamic shape that a circle at <paramref name="start"/> did not.</summary>
    private bool HitsSolid(Vector2 start, Vector2 at, float r)
    {
        int cx = CellOf(at.X), cy = CellOf(at.Y);
        int h = Hash(cx, cy, _staticMask);
        for (int j = _staticStart[h], e = _staticStart[h + 1]; j < e; j++)
        {
            ref var st = ref _staticEntries[j];
            if (st.Cx != cx || st.Cy != cy) continue;
            if (CircleHits(st.Shape, start, at, r)) return true;
        }
        for (int j = 0; j < _staticWideCount; j++) if (CircleHits(_staticWide[j], start, at, r)) return true;
        for (int j = 0; j < _moverCount; j++) if (CircleHits(_movers[j], start, at, r)) return true;
        return false;
    }

    private bool CircleHits(int shape, Vector2 start, Vector2 at, float r)
    {
        ref var sh = ref _shapes[shape];
        if (sh.Sensor) return false;
        if (at.X + r < sh.Min.X || at.X - r > sh.Max.X || at.Y + r < sh.Min.Y || at.Y - r > sh.Max.Y) return false;
        if (Separation(shape, at, r) >= 0) return false;
        return Separation(shape, start, r) > 0;
    }

    private float Separation(int shape, Vector2 c, float r)
    {
        ref var sh = ref _shapes[shape];
        Manifold m = default;
        if (sh.Circle) CollideCircles(sh.WCentre, sh.Radius, c, r, float.MaxValue / 4, ref m);
        else CollidePolygonCircle(shape, c, r, float.MaxValue / 4, ref m);
        return m.Count > 0 ? m.S0 : float.MaxValue;
    }

    // ---- sleep ----

    /// <summary>Bodies that stayed slow for long enough fall asleep together with everything they touch.</summary>
    private void Sleep(float dt)
    {
        if (_bodyCount > _parent.Length)
        {
            int size = Math.Max(_bodyCount, _parent.Length * 2);
            _parent = new int[size];
            _groupSleep = new float[size];
            _ringFirst = new int[size];
            _ringLast = new int[size];
        }
        var states = _slotStates;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            ref var b = ref _bodies[i];
            ref var s = ref states[slot];
            if (!b.CanSleep || s.V.LengthSquared() > SleepLinear * SleepLinear || MathF.Abs(s.W) > SleepAngular) b.SleepTime = 0;
            else b.SleepTime += dt;
            _parent[i] = i;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            var keys = pass == 0 ? _keys : _keys2;
            int count = pass == 0 ? _contactCount : _contact2Count;
            for (int i = 0; i < count; i++)
            {
                int ia = keys[i].A, ib = keys[i].B;
                ref var a = ref _bodies[ia];
                ref var b = ref _bodies[ib];
                bool dynA = a.Kind == Engine.BodyKind.Dynamic, dynB = b.Kind == Engine.BodyKind.Dynamic;
                if (dynA && dynB) { Union(ia, ib); continue; }
                // a moving kinematic body keeps what it touches awake
                if (a.Kind == Engine.BodyKind.Kinematic && Moving(ia)) b.SleepTime = 0;
                if (b.Kind == Engine.BodyKind.Kinematic && Moving(ib)) a.SleepTime = 0;
            }
        }
        bool any = false;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            if (Find(i) == i) { _groupSleep[i] = float.MaxValue; _ringFirst[i] = -1; }
        }
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            int root = Find(i);
            _groupSleep[root] = MathF.Min(_groupSleep[root], _bodies[i].SleepTime);
            if (_bodies[i].SleepTime >= TimeToSleep) any = true;
        }
        if (!any) return;
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            int root = Find(i);
            if (_groupSleep[root] < TimeToSleep) continue;
            ref var b = ref _bodies[i];
            b.Awake = false;
            b.SleepContacts = 0;
            states[slot].V = Vector2.Zero;
            states[slot].W = 0;
            if (_ringFirst[root] < 0) _ringFirst[root] = i;
            else _bodies[_ringLast[root]].SleepNext = i;
            _ringLast[root] = i;
        }
        for (int slot = 1; slot < _slotCount; slot++)
        {
            if (!_slotMotion[slot].Dynamic) continue;
            int i = _slotBody[slot];
            if (Find(i) != i || _ringFirst[i] < 0) continue;
            int first = _ringFirst[i], last = _ringLast[i];
            _bodies[last].SleepNext = first == last ? -1 : first;
        }
        // contacts of sleeping groups still count as contacts
        for (int pass = 0; pass < 2; pass++)
        {
            var keys = pass == 0 ? _keys : _keys2;
            int count = pass == 0 ? _contactCount : _contact2Count;
            for (int i = 0; i < count; i++)
            {
                ref var a = ref _bodies[keys[i].A];
                ref var b = ref _bodies[keys[i].B];
                if (a.Awake || b.Awake) continue;
                int owner = a.Kind == Engine.BodyKind.Dynamic ? keys[i].A : keys[i].B;
                _bodies[owner].SleepContacts++;
                _sleepingContacts++;
            }
        }
    }

    private bool Moving(int kinematic)
    {
        int slot = _slotOf[kinematic];
        return slot > 0 && (_slotStates[slot].V != Vector2.Zero || _slotStates[slot].W != 0);
    }

    private int Find(int i)
    {
        while (_parent[i] != i)
        {
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb) return;
        // the lower number leads: the same input always groups the same way
        if (ra < rb) _parent[rb] = ra;
        else _parent[ra] = rb;
    }

    // ---- counts ----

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
            for (int i = 0; i < _contact2Count; i++) if (_bodies[_keys2[i].A].Awake || _bodies[_keys2[i].B].Awake) n++;
            return n;
        }
    }

    // ---- small maths ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 Rotate(float cos, float sin, Vector2 v) => new(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 CrossSV(float w, Vector2 r) => new(-w * r.Y, w * r.X);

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
