using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// Makes its object a body in the physics world: the colliders on the object and below it form
/// its shape. A dynamic body writes its simulated position and rotation (about z) back to the
/// transform after every step; code that moves the transform moves the body (a kinematic body
/// sweeps there and pushes what it meets, the others are placed there).
/// </summary>
public class PhysicsBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _fixedRotation;
    private float _linearDamping;
    private float _angularDamping;
    private bool _isBullet;
    private bool _canSleep = true;

    // ---- the simulation side (reset for every copy in Attached) ----
    internal PhysicsWorld? World;
    /// <summary>The solver's number of this body; −1 while it has none.</summary>
    internal BodyId BodyId = BodyId.None;
    /// <summary>Index in the world's list of live bodies; −1 when not live.</summary>
    internal int Slot = -1;
    /// <summary>Colliders whose shapes sit on this body.</summary>
    // Room for one collider from the start: a new ball's body takes its collider in the step after the frame that made it.
    [KeptOnReuse] internal List<Collider> Hosted = new(1);
    internal Vector3 BuiltScale;
    /// <summary>A kinematic body swept to where code put it: the velocity it had before, restored after the step.</summary>
    internal bool Driven;
    internal Vector2 DrivenSavedVelocity;
    internal float DrivenSavedAngular;

    /// <summary>How the body moves (default <see cref="BodyKind.Dynamic"/>).</summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Solver == null) return;
            Solver.SetBodyKind(BodyId, value);
            ApplyMotion();
            RefreshMass();
        }
    }

    /// <summary>Mass in kilograms (default 1), whatever the collider sizes; dynamic bodies only.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : 1f;
            RefreshMass();
        }
    }

    /// <summary>Multiplier of <see cref="Physics.Gravity"/> for this body (default 1; 0 = no gravity).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            ApplyMotion();
        }
    }

    /// <summary>Linear velocity, metres per second.</summary>
    public Vector2 Velocity
    {
        get => Solver != null ? (Driven ? DrivenSavedVelocity : Solver.Velocity(BodyId)) : _velocity;
        set
        {
            _velocity = value;
            if (Solver == null) return;
            if (Driven) DrivenSavedVelocity = value;
            else
            {
                Solver.SetVelocity(BodyId, value);
                if (_kind != BodyKind.Static && value != Vector2.Zero) Solver.SetAwake(BodyId, true);
            }
        }
    }

    /// <summary>Turning speed about z, degrees per second (positive = counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Solver != null ? (Driven ? DrivenSavedAngular : Solver.AngularVelocity(BodyId)) * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Solver == null) return;
            float rad = value * (MathF.PI / 180f);
            if (Driven) DrivenSavedAngular = rad;
            else
            {
                Solver.SetAngularVelocity(BodyId, rad);
                if (_kind != BodyKind.Static && rad != 0f) Solver.SetAwake(BodyId, true);
            }
        }
    }

    /// <summary>When true the body never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            ApplyMotion();
            RefreshMass();
        }
    }

    /// <summary>Slows the body's movement over time, 1/s (default 0).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0f, value);
            ApplyMotion();
        }
    }

    /// <summary>Slows the body's turning over time, 1/s (default 0).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            ApplyMotion();
        }
    }

    /// <summary>Continuous collision for a fast body that must not pass through thin walls (default false: it costs).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            ApplyMotion();
        }
    }

    /// <summary>Whether the body may fall asleep when it comes to rest (default true; a sleeping body costs almost nothing).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            ApplyMotion();
        }
    }

    /// <summary>False while the body sleeps at rest; setting true wakes it.</summary>
    public bool IsAwake
    {
        get => Solver != null && Solver.IsEnabled(BodyId) && Solver.IsAwake(BodyId);
        set { if (Solver != null) Solver.SetAwake(BodyId, value); }
    }

    /// <summary>A sudden push at the centre of mass, newton-seconds (changes the velocity by impulse / mass).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic) return;
        if (Solver != null) Solver.ApplyImpulse(BodyId, impulse);
        else _velocity += impulse / _mass;
    }

    /// <summary>A force at the centre of mass for the next physics step, newtons.</summary>
    public void AddForce(Vector2 force)
    {
        if (Solver == null || _kind != BodyKind.Dynamic) return;
        Solver.ApplyForce(BodyId, force);
    }

    // ---- engine side ----

    /// <summary>The solver of the world this body is in, while it has a solver body.</summary>
    private Solver? Solver => !BodyId.IsNone ? World?.Solver : null;

    /// <summary>Hands the motion settings to the solver body.</summary>
    internal void ApplyMotion() =>
        Solver?.SetMotion(BodyId, _linearDamping, _angularDamping, _gravityScale, _fixedRotation, _canSleep, _isBullet && _kind == BodyKind.Dynamic);

    internal void ApplyStartVelocity()
    {
        if (Solver == null || _kind == BodyKind.Static) return;
        Solver.SetVelocity(BodyId, _velocity);
        Solver.SetAngularVelocity(BodyId, _angularVelocity * (MathF.PI / 180f));
    }

    /// <summary>Mass is set, not derived from shape sizes; inertia follows the shapes, scaled to that mass.</summary>
    internal void RefreshMass()
    {
        if (Solver == null || _kind != BodyKind.Dynamic) return;
        Solver.SetMass(BodyId, _mass, _fixedRotation);
    }

    internal override void Attached()
    {
        // A clone starts with none of the original's simulation objects.
        World = null;
        BodyId = BodyId.None;
        Slot = -1;
        // A clone's list is already its own copy (the cloner copies lists), a reused body's is its own.
        Hosted.Clear();
        Driven = false;
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // Motion is the simulation's, not the object's: a copy of a live body starts at rest.
        if (source is PhysicsBody { BodyId.IsNone: false })
        {
            _velocity = Vector2.Zero;
            _angularVelocity = 0f;
        }
    }

    /// <summary>The body joins the physics world.</summary>
    protected sealed override void OnEnabled()
    {
        var rt = Owner.Runtime;
        if (rt == null) return;
        World = rt.PhysicsSystem;
        World.EnableBody(this);
    }

    /// <summary>The body leaves the simulation until enabled again.</summary>
    protected sealed override void OnDisabled() => World?.DisableBody(this);

    internal override void Detached()
    {
        World?.RemoveBody(this);
        World = null;
    }
}
