using System.Numerics;

namespace Cascade.Engine;

/// <summary>
/// A collision shape on a scene object. It joins the body of its object or of the nearest parent
/// that has one; without any body it is a static shape that follows its transform when code moves
/// it. Sizes are in the object's local units: the transform's scale scales the shape. A trigger
/// area reports contacts instead of colliding.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _restitution;
    private float _density = 1f;

    // ---- the simulation side (reset for every copy in Attached) ----
    internal PhysicsWorld? World;
    /// <summary>The solver's number of this collider's shape; −1 while it has none in the world.</summary>
    internal ShapeId ShapeId = ShapeId.None;
    /// <summary>The solver body the shape sits on (its host body's, or <see cref="OwnBody"/>).</summary>
    internal BodyId ShapeBody = BodyId.None;
    /// <summary>The body this collider's shape sits on, when it is a <see cref="PhysicsBody"/>.</summary>
    internal PhysicsBody? HostBody;
    /// <summary>The static solver body of a collider that has no body above it; kept for reuse, −1 when none.</summary>
    internal BodyId OwnBody = BodyId.None;
    /// <summary>Shape placement in the host body's frame it was last built with.</summary>
    internal Matrix3x2 BuiltToHost;
    /// <summary>Index in the world's list of colliders that track their own transform; −1 when not there.</summary>
    internal int TrackSlot = -1;
    internal int SyncedVersion;
    internal bool PendingHost;
    internal bool PendingReshape;
    internal bool ShapeInvalidWarned;

    /// <summary>A trigger area: bodies pass through it and its contacts are reported to both objects.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Centre of the shape relative to the object, local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>Friction coefficient, usually 0..1 (default 0.4). Contacts mix the two values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Bounciness, 0 (none, the default) to 1 (fully elastic). Contacts take the larger value.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Relative density (default 1): how the body's mass is shared among its colliders. 0 = no mass.</summary>
    public float Density
    {
        get => _density;
        set { _density = Math.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>The body this collider belongs to: the one of its object or of the nearest parent, or none.</summary>
    public PhysicsBody? AttachedBody => HostBody ?? Owner.GetComponentInParent<PhysicsBody>();

    // ---- shapes ----

    /// <summary>This collider's geometry placed by <paramref name="toHost"/> (local → host body frame); false (with a warning) when it is unusable.</summary>
    internal abstract bool Measure(in Matrix3x2 toHost, out ShapeGeometry geometry);

    /// <summary>Geometry or density changed: the world rebuilds the shape before its next step.</summary>
    protected void ShapeChanged()
    {
        ShapeInvalidWarned = false;
        if (World == null || !IsActiveAndEnabled) return;
        if (!ShapeId.IsNone) World.RequestReshape(this);
        else World.RequestHost(this); // it had no usable shape; it may have one now
    }

    internal void WarnInvalidShape(string why)
    {
        if (ShapeInvalidWarned) return;
        ShapeInvalidWarned = true;
        Log.Warning($"{GetType().Name} on '{Owner.Name}' has no usable shape: {why}");
    }

    // ---- life ----

    internal override void Attached()
    {
        // A clone starts with none of the original's simulation objects.
        World = null;
        ShapeId = ShapeId.None;
        ShapeBody = OwnBody = BodyId.None;
        HostBody = null;
        TrackSlot = -1;
        SyncedVersion = 0;
        PendingHost = PendingReshape = ShapeInvalidWarned = false;
    }

    /// <summary>The collider joins its body's world.</summary>
    protected sealed override void OnEnabled()
    {
        var rt = Owner.Runtime;
        if (rt == null) return;
        World = rt.PhysicsSystem;
        World.RequestHost(this);
    }

    /// <summary>The collider leaves its world.</summary>
    protected sealed override void OnDisabled() => World?.Unhost(this);

    internal override void Detached()
    {
        World?.Forget(this);
        World = null;
    }
}
