using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>Which solver simulates a runtime's physics world.</summary>
public enum PhysicsSolver
{
    /// <summary>Our own solver for what the game simulates: balls among static and kinematic shapes (the default).</summary>
    Cascade,
    /// <summary>Aether.Physics2D, the general fallback.</summary>
    Aether,
}

[InlineArray(Solver.MaxPolygonPoints)]
internal struct ShapePoints
{
    private Vector2 _first;
}

/// <summary>A shape's geometry in its body's frame: a circle, or a counter-clockwise convex polygon.</summary>
internal struct ShapeGeometry
{
    public bool IsCircle;
    public Vector2 Centre;
    public float Radius;
    public int Count;
    public ShapePoints Points;
}

/// <summary>
/// What the physics layer asks of a solver: bodies and shapes by number, placements, motion,
/// and one step. Numbers of removed bodies and shapes are handed out again. Trigger contacts that
/// began during a step are collected in <see cref="Began"/> for the layer to deliver.
/// </summary>
internal abstract class Solver : IDisposable
{
    internal const int MaxPolygonPoints = 8;

    internal TriggerContact[] Began = new TriggerContact[64];
    internal int BeganCount;

    protected void Begin(Collider a, Collider b)
    {
        if (BeganCount == Began.Length) Array.Resize(ref Began, Began.Length * 2);
        ref var slot = ref Began[BeganCount++];
        slot.A = a;
        slot.B = b;
    }

    internal void ClearBegan()
    {
        Array.Clear(Began, 0, BeganCount);
        BeganCount = 0;
    }

    public abstract PhysicsSolver Kind { get; }

    /// <summary>Threads a step may use: 0 lets the solver choose by the size of the step, 1 keeps it on the stepping thread.</summary>
    public virtual int Threads { get; set; } = 1;
    public abstract Vector2 Gravity { get; set; }

    // ---- bodies ----
    /// <summary>A new enabled body at the origin, awake, of unit mass; <paramref name="tag"/> is the component it stands for.</summary>
    public abstract int CreateBody(BodyKind kind, object tag);
    /// <summary>The body is gone for good; the layer removed its shapes first.</summary>
    public abstract void DestroyBody(int body);
    public abstract void SetEnabled(int body, bool enabled);
    public abstract bool IsEnabled(int body);
    public abstract BodyKind BodyKind(int body);
    public abstract void SetBodyKind(int body, BodyKind kind);
    /// <summary>Motion options: damping 1/s, gravity multiplier, rotation, sleeping and continuous collision.</summary>
    public abstract void SetMotion(int body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet);
    /// <summary>Mass as given; inertia from the shapes, scaled to that mass (none with fixed rotation).</summary>
    public abstract void SetMass(int body, float mass, bool fixedRotation);
    /// <summary>Puts the body there at once (no sweep); contacts there are found before the next step.</summary>
    public abstract void Place(int body, Vector2 position, float radians);
    public abstract Vector2 Position(int body);
    public abstract float Angle(int body);
    public abstract Vector2 Velocity(int body);
    public abstract void SetVelocity(int body, Vector2 velocity);
    /// <summary>Radians per second.</summary>
    public abstract float AngularVelocity(int body);
    public abstract void SetAngularVelocity(int body, float radiansPerSecond);
    public abstract bool IsAwake(int body);
    /// <summary>Where a body that may have moved in the last step is: false (and nothing read) for a static or sleeping body.</summary>
    public virtual bool Moving(int body, out Vector2 position, out float radians)
    {
        if (BodyKind(body) == Engine.BodyKind.Static || !IsAwake(body))
        {
            position = default;
            radians = 0f;
            return false;
        }
        position = Position(body);
        radians = Angle(body);
        return true;
    }
    /// <summary>
    /// The crew the latest step ran on and the members it fielded, for the world's own work on the
    /// step's results while the helpers are still awake; null when the step ran on one thread.
    /// </summary>
    internal virtual StepCrew? CrewAfterStep(out int members)
    {
        members = 1;
        return null;
    }
    public abstract void SetAwake(int body, bool awake);
    public abstract void ApplyImpulse(int body, Vector2 impulse);
    public abstract void ApplyForce(int body, Vector2 force);
    /// <summary>Wakes the dynamic bodies whose shapes overlap this body's shapes.</summary>
    public abstract void WakeOverlapping(int body);

    // ---- shapes ----
    public abstract int AddShape(int body, in ShapeGeometry geometry, Collider collider);
    /// <summary>Rewrites the shape's geometry in place (its contacts survive).</summary>
    public abstract void Reshape(int shape, in ShapeGeometry geometry, float density);
    public abstract void RemoveShape(int shape);
    public abstract void SetMaterial(int shape, float friction, float restitution, bool isTrigger);

    // ---- the step ----
    /// <summary>One step of <paramref name="dt"/> seconds; the solver laps the timer's broad-phase, contact and solve stages.</summary>
    public abstract void Step(float dt, StepTimer timer);
    /// <summary>Enabled bodies (a shape without a body of its own counts as one).</summary>
    public abstract int BodyCount { get; }
    public abstract int AwakeCount { get; }
    /// <summary>Shape pairs touching, or about to, after the last step (trigger overlaps not counted).</summary>
    public abstract int ContactCount { get; }

    public virtual void Dispose() => ClearBegan();
}
