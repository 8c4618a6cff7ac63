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

/// <summary>A solver body: its number and the generation of that number it was handed out in.</summary>
internal readonly record struct BodyId(int Index, int Generation)
{
    public static readonly BodyId None = new(-1, 0);

    public bool IsNone => Index < 0;

    /// <summary>A new id for number <paramref name="index"/>, just handed out: its generation moves on to the next live one.</summary>
    internal BodyId(int index, ref int[] generations) : this(index, IdGenerations.Next(index, ref generations)) { }

    internal bool LiveIn(int[] generations) => (uint)Index < (uint)generations.Length && generations[Index] == Generation;

    public override string ToString() => $"#{Index}.{Generation}";
}

/// <summary>A solver shape: its number and the generation of that number it was handed out in.</summary>
internal readonly record struct ShapeId(int Index, int Generation)
{
    public static readonly ShapeId None = new(-1, 0);

    public bool IsNone => Index < 0;

    internal ShapeId(int index, ref int[] generations) : this(index, IdGenerations.Next(index, ref generations)) { }

    internal bool LiveIn(int[] generations) => (uint)Index < (uint)generations.Length && generations[Index] == Generation;

    public override string ToString() => $"#{Index}.{Generation}";
}

internal static class IdGenerations
{
    /// <summary>Marks number <paramref name="index"/> handed out (an odd generation) and returns that generation.</summary>
    public static int Next(int index, ref int[] generations)
    {
        if (index >= generations.Length) Array.Resize(ref generations, Math.Max(index + 1, generations.Length * 2));
        ref int g = ref generations[index];
        g = (g & 1) == 0 ? g + 1 : g + 2;
        return g;
    }
}

/// <summary>
/// What the physics layer asks of a solver: bodies and shapes by typed id, checked on each call, placements, motion,
/// and one step. Numbers of removed bodies and shapes are handed out again. Trigger contacts that
/// began during a step are collected in <see cref="Began"/> for the layer to deliver.
/// </summary>
internal abstract class Solver : IDisposable
{
    internal const int MaxPolygonPoints = 8;

    // The generation of each body and shape number: odd while the number is handed out, even once
    // it is freed, so an id kept past its body's or shape's end names nothing.
    private int[] _bodyGenerations = new int[64], _shapeGenerations = new int[64];

    /// <summary>The body's number, when its id still names it.</summary>
    protected int Index(BodyId body) => body.LiveIn(_bodyGenerations) ? body.Index : throw new InvalidOperationException($"body {body} is gone");

    /// <summary>The shape's number, when its id still names it.</summary>
    protected int Index(ShapeId shape) => shape.LiveIn(_shapeGenerations) ? shape.Index : throw new InvalidOperationException($"shape {shape} is gone");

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
    public BodyId CreateBody(BodyKind kind, object tag) => new(NewBody(kind, tag), ref _bodyGenerations);
    protected abstract int NewBody(BodyKind kind, object tag);
    /// <summary>The body is gone for good; the layer removed its shapes first. Its id names nothing from now on.</summary>
    public void DestroyBody(BodyId body)
    {
        DestroyBody(Index(body));
        _bodyGenerations[body.Index]++;
    }
    protected abstract void DestroyBody(int body);
    public void SetEnabled(BodyId body, bool enabled) => SetEnabled(Index(body), enabled);
    protected abstract void SetEnabled(int body, bool enabled);
    public bool IsEnabled(BodyId body) => IsEnabled(Index(body));
    protected abstract bool IsEnabled(int body);
    public BodyKind BodyKind(BodyId body) => BodyKind(Index(body));
    protected abstract BodyKind BodyKind(int body);
    public void SetBodyKind(BodyId body, BodyKind kind) => SetBodyKind(Index(body), kind);
    protected abstract void SetBodyKind(int body, BodyKind kind);
    /// <summary>Motion options: damping 1/s, gravity multiplier, rotation, sleeping and continuous collision.</summary>
    public void SetMotion(BodyId body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet) => SetMotion(Index(body), linearDamping, angularDamping, gravityScale, fixedRotation, canSleep, bullet);
    protected abstract void SetMotion(int body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet);
    /// <summary>Mass as given; inertia from the shapes, scaled to that mass (none with fixed rotation).</summary>
    public void SetMass(BodyId body, float mass, bool fixedRotation) => SetMass(Index(body), mass, fixedRotation);
    protected abstract void SetMass(int body, float mass, bool fixedRotation);
    /// <summary>Puts the body there at once (no sweep); contacts there are found before the next step.</summary>
    public void Place(BodyId body, Vector2 position, float radians) => Place(Index(body), position, radians);
    protected abstract void Place(int body, Vector2 position, float radians);
    public Vector2 Position(BodyId body) => Position(Index(body));
    protected abstract Vector2 Position(int body);
    public float Angle(BodyId body) => Angle(Index(body));
    protected abstract float Angle(int body);
    public Vector2 Velocity(BodyId body) => Velocity(Index(body));
    protected abstract Vector2 Velocity(int body);
    public void SetVelocity(BodyId body, Vector2 velocity) => SetVelocity(Index(body), velocity);
    protected abstract void SetVelocity(int body, Vector2 velocity);
    /// <summary>Radians per second.</summary>
    public float AngularVelocity(BodyId body) => AngularVelocity(Index(body));
    protected abstract float AngularVelocity(int body);
    public void SetAngularVelocity(BodyId body, float radiansPerSecond) => SetAngularVelocity(Index(body), radiansPerSecond);
    protected abstract void SetAngularVelocity(int body, float radiansPerSecond);
    public bool IsAwake(BodyId body) => IsAwake(Index(body));
    protected abstract bool IsAwake(int body);
    /// <summary>Where a body that may have moved in the last step is: false (and nothing read) for a static or sleeping body.</summary>
    public bool Moving(BodyId body, out Vector2 position, out float radians) => Moving(Index(body), out position, out radians);
    protected virtual bool Moving(int body, out Vector2 position, out float radians)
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
    public void SetAwake(BodyId body, bool awake) => SetAwake(Index(body), awake);
    protected abstract void SetAwake(int body, bool awake);
    public void ApplyImpulse(BodyId body, Vector2 impulse) => ApplyImpulse(Index(body), impulse);
    protected abstract void ApplyImpulse(int body, Vector2 impulse);
    public void ApplyForce(BodyId body, Vector2 force) => ApplyForce(Index(body), force);
    protected abstract void ApplyForce(int body, Vector2 force);
    /// <summary>Wakes the dynamic bodies whose shapes overlap this body's shapes.</summary>
    public void WakeOverlapping(BodyId body) => WakeOverlapping(Index(body));
    protected abstract void WakeOverlapping(int body);

    // ---- shapes ----
    public ShapeId AddShape(BodyId body, in ShapeGeometry geometry, Collider collider) => new(AddShape(Index(body), in geometry, collider), ref _shapeGenerations);
    protected abstract int AddShape(int body, in ShapeGeometry geometry, Collider collider);
    /// <summary>Rewrites the shape's geometry in place (its contacts survive).</summary>
    public void Reshape(ShapeId shape, in ShapeGeometry geometry, float density) => Reshape(Index(shape), in geometry, density);
    protected abstract void Reshape(int shape, in ShapeGeometry geometry, float density);
    /// <summary>The shape is gone; its id names nothing from now on.</summary>
    public void RemoveShape(ShapeId shape)
    {
        RemoveShape(Index(shape));
        _shapeGenerations[shape.Index]++;
    }
    protected abstract void RemoveShape(int shape);
    public void SetMaterial(ShapeId shape, float friction, float restitution, bool isTrigger) => SetMaterial(Index(shape), friction, restitution, isTrigger);
    protected abstract void SetMaterial(int shape, float friction, float restitution, bool isTrigger);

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
