using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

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
    internal Body? Native;
    internal Transform? Tracked;
    /// <summary>Index in the world's list of live bodies; −1 when not live.</summary>
    internal int Slot = -1;
    internal int SyncedVersion;
    /// <summary>Colliders whose fixtures sit on <see cref="Native"/>.</summary>
    internal List<Collider> Hosted = new();
    internal Vector3 BuiltScale;
    internal float WorldZ;
    internal AVector2 LastPosition;
    internal float LastAngle;
    internal Transform? ParentSeen;
    internal int ParentVersion;
    internal Matrix4x4 WorldToParent;
    internal Quaternion ParentRotationInverse;
    /// <summary>A kinematic body swept to where code put it: the velocity it had before, restored after the step.</summary>
    internal bool Driven;
    internal AVector2 DrivenSavedVelocity;
    internal float DrivenSavedAngular;

    /// <summary>How the body moves (default <see cref="BodyKind.Dynamic"/>).</summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Native == null) return;
            Native.BodyType = PhysicsWorld.ToAether(value);
            ApplyCcd();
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
            if (Native != null) Native.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Linear velocity, metres per second.</summary>
    public Vector2 Velocity
    {
        get => Native != null ? (Driven ? DrivenSavedVelocity : Native.LinearVelocity).ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Native == null) return;
            if (Driven) DrivenSavedVelocity = value.ToAether();
            else Native.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Turning speed about z, degrees per second (positive = counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Native != null ? (Driven ? DrivenSavedAngular : Native.AngularVelocity) * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Native == null) return;
            float rad = value * (MathF.PI / 180f);
            if (Driven) DrivenSavedAngular = rad;
            else Native.AngularVelocity = rad;
        }
    }

    /// <summary>When true the body never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Native == null) return;
            Native.FixedRotation = value;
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
            if (Native != null) Native.LinearDamping = _linearDamping;
        }
    }

    /// <summary>Slows the body's turning over time, 1/s (default 0).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            if (Native != null) Native.AngularDamping = _angularDamping;
        }
    }

    /// <summary>Continuous collision for a fast body that must not pass through thin walls (default false: it costs).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            ApplyCcd();
        }
    }

    /// <summary>Whether the body may fall asleep when it comes to rest (default true; a sleeping body costs almost nothing).</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Native != null) Native.SleepingAllowed = value;
        }
    }

    /// <summary>False while the body sleeps at rest; setting true wakes it.</summary>
    public bool IsAwake
    {
        get => Native != null && Native.Enabled && Native.Awake;
        set { if (Native != null) Native.Awake = value; }
    }

    /// <summary>A sudden push at the centre of mass, newton-seconds (changes the velocity by impulse / mass).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic) return;
        if (Native != null)
        {
            var j = impulse.ToAether();
            Native.ApplyLinearImpulse(ref j);
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>A force at the centre of mass for the next physics step, newtons.</summary>
    public void AddForce(Vector2 force)
    {
        if (Native == null || _kind != BodyKind.Dynamic) return;
        var f = force.ToAether();
        Native.ApplyForce(ref f);
    }

    // ---- engine side ----

    /// <summary>Makes the solver body from the current settings (on a spare one from the world when given).</summary>
    internal Body CreateNative(Body? spare)
    {
        var b = spare ?? new Body();
        if (spare != null)
        {
            // A body left by a destroyed object: nothing of its old motion may carry over.
            b.Awake = false;
            b.Awake = true;
        }
        b.BodyType = PhysicsWorld.ToAether(_kind);
        b.FixedRotation = _fixedRotation;
        b.LinearDamping = _linearDamping;
        b.AngularDamping = _angularDamping;
        b.SleepingAllowed = _canSleep;
        b.IgnoreGravity = _gravityScale != 1f;
        b.Tag = this;
        Native = b;
        ApplyCcd();
        return b;
    }

    internal void ApplyStartVelocity()
    {
        if (Native == null || _kind == BodyKind.Static) return;
        Native.LinearVelocity = _velocity.ToAether();
        Native.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
    }

    private void ApplyCcd()
    {
        if (Native == null) return;
        bool bullet = _isBullet && _kind == BodyKind.Dynamic;
        Native.IsBullet = bullet;
        // Only bullets sweep; everything else (statics included) opts out, so a bullet
        // in the level does not turn continuous collision on for every ball.
        Native.IgnoreCCD = !bullet;
    }

    /// <summary>Mass is set, not derived from shape sizes; inertia follows the shapes, scaled to that mass.</summary>
    internal void RefreshMass()
    {
        var n = Native;
        if (n == null || n.BodyType != BodyType.Dynamic || (n.World != null && n.World.IsLocked)) return;
        n.ResetMassData();
        float shapeMass = n.Mass;
        float inertia = n.Inertia;
        n.Mass = _mass;
        if (!_fixedRotation && inertia > 0f && shapeMass > 0f) n.Inertia = inertia * (_mass / shapeMass);
    }

    internal bool UsesScaledGravity => _gravityScale != 1f && _gravityScale != 0f && _kind == BodyKind.Dynamic;

    internal override void Attached()
    {
        // A clone starts with none of the original's simulation objects.
        World = null;
        Native = null;
        Tracked = null;
        Slot = -1;
        SyncedVersion = 0;
        Hosted = new List<Collider>();
        ParentSeen = null;
        Driven = false;
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // Motion is the simulation's, not the object's: a copy of a live body starts at rest.
        if (source is PhysicsBody { Native: not null })
        {
            _velocity = Vector2.Zero;
            _angularVelocity = 0f;
        }
    }

    protected sealed override void OnEnabled()
    {
        var rt = Owner.Runtime;
        if (rt == null) return;
        World = rt.PhysicsSystem;
        World.EnableBody(this);
    }

    protected sealed override void OnDisabled() => World?.DisableBody(this);

    internal override void Detached()
    {
        World?.RemoveBody(this);
        World = null;
    }
}
