/*
 * Adapts an Aether physics world to the engine's solver contract, in which bodies and shapes are
 * known by plain numbers. A number is an index into a list of Aether bodies or fixtures, and freed
 * numbers wait on stacks to be handed out again. Placing a body only moves it and remembers it;
 * the next step makes one search for new contacts on behalf of everything placed, then advances
 * the world. Gravity scales the library does not handle are kept aside and turned into forces at
 * the start of the step. Touches involving a trigger come back during the step through a contact
 * callback, which passes the two colliders on.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Cascade.Engine;

/// <summary>
/// The general fallback: Aether.Physics2D behind the solver contract. Continuous collision is
/// chosen per body (only bullets sweep); the library-wide switch is never written, so worlds
/// stepping side by side do not race on it.
/// </summary>
internal class AetherSolver : Solver
{
    private readonly World _world;
    /// <summary>Solver bodies by number; a freed number keeps its switched-off body for the next one (taking a body out of the world costs a search through all of them).</summary>
    private readonly List<Body> _bodies = new();
    private readonly Stack<int> _freeBodies = new();
    /// <summary>
    /// Fixtures by shape number; an entry is null while its number waits on the free stack.
    /// </summary>
    private readonly List<Fixture?> _shapes = new();
    private readonly Stack<int> _freeShapes = new();
    /// <summary>
    /// Numbers of the bodies whose gravity scale is neither 0 nor 1. A number may stand here once
    /// at most, or Step would add its force twice.
    /// </summary>
    private readonly List<int> _scaledGravity = new();
    /// <summary>
    /// Grows in step with the body list. Step reads it only for numbers in the list above, so a
    /// value left by an earlier owner of a number does no harm.
    /// </summary>
    private readonly List<float> _gravityScale = new();
    /// <summary>
    /// The body placed last since the previous step, or null. One is enough: the library collects
    /// the moved shapes itself, and a search started from any body serves them all.
    /// </summary>
    private Body? _placed;
    private readonly QueryReportFixtureDelegate _wakeCallback;

    public AetherSolver(Vector2 gravity)
    {
        _world = new World(gravity.ToAether());
        _world.ContactManager.BeginContact = OnBeginContact;
        _wakeCallback = WakeFixture;
    }

    public override PhysicsSolver Kind => PhysicsSolver.Aether;

    public override Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToAether();
            // Sleeping bodies would not notice a new gravity.
            foreach (var b in _world.BodyList) if (b.BodyType == BodyType.Dynamic && b.Enabled) b.Awake = true;
        }
    }

    private static BodyType ToAether(BodyKind kind) => kind switch
    {
        Engine.BodyKind.Kinematic => BodyType.Kinematic,
        Engine.BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---- bodies ----

    protected override int NewBody(BodyKind kind, object tag)
    {
        Body b;
        int id;
        if (_freeBodies.Count > 0)
        {
            id = _freeBodies.Pop();
            b = _bodies[id];
            // A body left by a destroyed object: nothing of its old motion may carry over.
            b.Awake = false;
            // The order matters: putting the body to sleep makes the library drop its velocity and
            // pending force, and waking it restarts its sleep timer.
            b.Awake = true;
            b.LinearVelocity = AVector2.Zero;
            b.AngularVelocity = 0;
        }
        else
        {
            id = _bodies.Count;
            b = new Body();
            _bodies.Add(b);
            _gravityScale.Add(1f);
        }
        b.BodyType = ToAether(kind);
        b.Tag = tag;
        b.IsBullet = false;
        b.IgnoreCCD = true;
        b.FixedRotation = false;
        b.LinearDamping = b.AngularDamping = 0;
        b.SleepingAllowed = true;
        b.IgnoreGravity = false;
        // A reused body is normally still in the world, and the library refuses to add one twice;
        // only a new or replaced body needs adding.
        if (b.World == null) _world.Add(b);
        b.Enabled = true;
        return id;
    }

    protected override void DestroyBody(int body)
    {
        var b = _bodies[body];
        b.Tag = null;
        if (b.World == null) return;
        // The body stays in the world, switched off, so it no longer collides and the counts below
        // pass over it.
        b.Enabled = false;
        _scaledGravity.Remove(body);
        if (b.FixtureList.Count > 0)
        {
            // Should not happen (the layer removes shapes first): give the number a fresh body.
            _world.Remove(b);
            _bodies[body] = new Body();
        }
        _freeBodies.Push(body);
    }

    protected override void SetEnabled(int body, bool enabled) => _bodies[body].Enabled = enabled;
    protected override bool IsEnabled(int body) => _bodies[body].Enabled;

    protected override BodyKind BodyKind(int body) => _bodies[body].BodyType switch
    {
        BodyType.Kinematic => Engine.BodyKind.Kinematic,
        BodyType.Static => Engine.BodyKind.Static,
        _ => Engine.BodyKind.Dynamic,
    };

    protected override void SetBodyKind(int body, BodyKind kind) => _bodies[body].BodyType = ToAether(kind);

    protected override void SetMotion(int body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet)
    {
        var b = _bodies[body];
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.FixedRotation = fixedRotation;
        b.SleepingAllowed = canSleep;
        // Only bullets sweep; everything else (statics included) opts out, so a bullet in the
        // level does not turn continuous collision on for every ball.
        bool sweeps = bullet && b.BodyType == BodyType.Dynamic;
        // Worked out from the kind the body has at this moment; a later change of kind leaves both
        // flags as they are.
        b.IsBullet = sweeps;
        b.IgnoreCCD = !sweeps;
        // Gravity other than the world's is added as a force before each step.
        b.IgnoreGravity = gravityScale != 1f;
        _scaledGravity.Remove(body);
        // Scale 1 leaves the work to the world's gravity, and scale 0 needs no force at all. Scale
        // 2 lists the body, and Step then adds twice the world's gravity times its mass.
        if (gravityScale != 1f && gravityScale != 0f) _scaledGravity.Add(body);
        _gravityScale[body] = gravityScale;
    }

    /// <summary>
    /// Gives the body the wanted mass while keeping the spread that its shapes imply. The library
    /// first derives mass and inertia from shape densities, then inertia is scaled by the same
    /// ratio as mass: shapes of mass 2 and inertia 1, set to mass 6, give inertia 3. Mass is
    /// assigned first because the library's inertia setter uses the current mass. Does nothing for
    /// bodies that are not dynamic or while the world is locked.
    /// </summary>
    protected override void SetMass(int body, float mass, bool fixedRotation)
    {
        var n = _bodies[body];
        if (n.BodyType != BodyType.Dynamic || (n.World != null && n.World.IsLocked)) return;
        n.ResetMassData();
        float shapeMass = n.Mass;
        float inertia = n.Inertia;
        n.Mass = mass;
        if (!fixedRotation && inertia > 0f && shapeMass > 0f) n.Inertia = inertia * (mass / shapeMass);
    }

    protected override void Place(int body, Vector2 position, float radians)
    {
        var b = _bodies[body];
        var p = position.ToAether();
        // Moves the body and its boxes in the broad phase without looking for new contacts; Step
        // does that once for all placements.
        b.SetTransformIgnoreContacts(ref p, radians);
        _placed = b;
    }

    protected override Vector2 Position(int body) => _bodies[body].Position.ToNumerics();
    protected override float Angle(int body) => _bodies[body].Rotation;
    protected override Vector2 Velocity(int body) => _bodies[body].LinearVelocity.ToNumerics();
    protected override void SetVelocity(int body, Vector2 velocity) => _bodies[body].LinearVelocity = velocity.ToAether();
    protected override float AngularVelocity(int body) => _bodies[body].AngularVelocity;
    protected override void SetAngularVelocity(int body, float radiansPerSecond) => _bodies[body].AngularVelocity = radiansPerSecond;
    protected override bool IsAwake(int body) => _bodies[body].Awake;
    protected override void SetAwake(int body, bool awake) => _bodies[body].Awake = awake;

    protected override void ApplyImpulse(int body, Vector2 impulse)
    {
        var j = impulse.ToAether();
        _bodies[body].ApplyLinearImpulse(ref j);
    }

    protected override void ApplyForce(int body, Vector2 force)
    {
        var f = force.ToAether();
        _bodies[body].ApplyForce(ref f);
    }

    /// <summary>
    /// Wakes sleeping dynamic bodies whose bounding boxes meet those of this body's shapes, so a
    /// near neighbour may wake without touching. A disabled body or one without shapes wakes
    /// nobody.
    /// </summary>
    protected override void WakeOverlapping(int body)
    {
        var host = _bodies[body];
        var fixtures = host.FixtureList;
        if (fixtures.Count == 0 || !host.Enabled) return;
        host.GetTransform(out var xf);
        for (int i = 0; i < fixtures.Count; i++)
        {
            // The fixture's own copy of its box is not kept current by the solver: measure afresh.
            fixtures[i].Shape.ComputeAABB(out AABB box, ref xf, 0);
            _world.QueryAABB(_wakeCallback, ref box);
        }
    }

    private static bool WakeFixture(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType == BodyType.Dynamic && !b.Awake) b.Awake = true;
        // True carries the query on; false would end it at the first fixture found.
        return true;
    }

    // ---- shapes ----

    private static Shape MakeShape(in ShapeGeometry g, float density)
    {
        if (g.IsCircle) return new CircleShape(g.Radius, density) { Position = g.Centre.ToAether() };
        return new PolygonShape(Corners(g), density);
    }

    private static Vertices Corners(in ShapeGeometry g)
    {
        var v = new Vertices(g.Count);
        for (int i = 0; i < g.Count; i++) v.Add(g.Points[i].ToAether());
        return v;
    }

    protected override int AddShape(int body, in ShapeGeometry geometry, Collider collider)
    {
        var f = new Fixture(MakeShape(geometry, collider.Density))
        {
            Tag = collider,
            IsSensor = collider.IsTrigger,
            Friction = collider.Friction,
            Restitution = collider.Restitution,
        };
        var host = _bodies[body];
        // Adding a fixture with density makes the library recompute the body's mass, so a mass set
        // by SetMass must be set again afterwards.
        host.Add(f);
        int id;
        if (_freeShapes.Count > 0) { id = _freeShapes.Pop(); _shapes[id] = f; }
        else { id = _shapes.Count; _shapes.Add(f); }
        if (host.BodyType == BodyType.Dynamic) host.Awake = true;
        // The broad phase learns of it when the body is placed again.
        Replace(host);
        return id;
    }

    private void Replace(Body host)
    {
        var pos = host.Position;
        host.SetTransformIgnoreContacts(ref pos, host.Rotation);
        _placed = host;
    }

    /// <summary>
    /// Changes the shape inside its fixture, so the number and the collider tag stay valid. The new
    /// density alters only the shape; the body's mass follows when SetMass runs. Replace is needed
    /// because the broad phase would otherwise keep the old box.
    /// </summary>
    protected override void Reshape(int shape, in ShapeGeometry geometry, float density)
    {
        var f = _shapes[shape]!;
        var s = f.Shape;
        if (geometry.IsCircle && s is CircleShape circle)
        {
            circle.Density = density;
            circle.Radius = geometry.Radius;
            circle.Position = geometry.Centre.ToAether();
        }
        else if (!geometry.IsCircle && s is PolygonShape polygon)
        {
            polygon.Density = density;
            polygon.Vertices = Corners(geometry);
        }
        Replace(f.Body);
        if (f.Body.BodyType == BodyType.Dynamic) f.Body.Awake = true;
    }

    protected override void RemoveShape(int shape)
    {
        var f = _shapes[shape]!;
        f.Body?.Remove(f);
        _shapes[shape] = null;
        _freeShapes.Push(shape);
    }

    protected override void SetMaterial(int shape, float friction, float restitution, bool isTrigger)
    {
        var f = _shapes[shape]!;
        f.Friction = friction;
        f.Restitution = restitution;
        f.IsSensor = isTrigger;
    }

    // ---- the step ----

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        // Only pairs with a trigger are reported; the tags are the colliders stored by AddShape.
        if (a.IsSensor || b.IsSensor) Begin((Collider)a.Tag, (Collider)b.Tag);
        // False would disable the contact, and solid bodies would pass through each other.
        return true;
    }

    public override void Step(float dt, StepTimer timer)
    {
        var g = _world.Gravity;
        foreach (int id in _scaledGravity)
        {
            var n = _bodies[id];
            // Applying a force wakes a body, so sleeping ones are skipped or they could never stay
            // at rest.
            if (!n.Awake || !n.Enabled || n.BodyType != BodyType.Dynamic) continue;
            // Multiplying by mass makes the acceleration independent of it: gravity −10, scale 2
            // and mass 3 give a force of −60, an acceleration of −20.
            var f = g * (_gravityScale[id] * n.Mass);
            n.ApplyForce(ref f);
        }
        if (_placed != null)
        {
            // One search for the new contacts of everything placed, instead of one per placement.
            if (_placed.World == _world)
            {
                var pos = _placed.Position;
                // Setting the body to where it already is changes nothing but starts the contact
                // search.
                _placed.SetTransform(ref pos, _placed.Rotation);
            }
            _placed = null;
        }
        timer.Lap(PhysicsStage.BroadPhase);
        _world.Step(dt);
        // This lap books the whole world step as solving; the contact time the library measured
        // within it is then moved to its own stage.
        timer.Lap(PhysicsStage.Solve);
        // The library keeps its stopwatch ticks in the ticks of a TimeSpan.
        timer.Move(PhysicsStage.Solve, PhysicsStage.Contacts, _world.ContactsUpdateTime.Ticks);
    }

    public override int BodyCount
    {
        get
        {
            int n = 0;
            var list = _world.BodyList;
            // Destroyed bodies kept for reuse are still in the world's list, so only enabled ones
            // count.
            for (int i = 0; i < list.Count; i++) if (list[i].Enabled) n++;
            return n;
        }
    }

    public override int AwakeCount
    {
        get
        {
            int n = 0;
            var list = _world.BodyList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Enabled && list[i].Awake && list[i].BodyType == BodyType.Dynamic) n++;
            return n;
        }
    }

    /// <summary>
    /// Aether keeps a contact from the moment two bounding boxes overlap, so this can include pairs
    /// that do not touch yet.
    /// </summary>
    public override int ContactCount => _world.ContactCount;

    public override void Dispose()
    {
        _world.ContactManager.BeginContact = null;
        base.Dispose();
    }
}
