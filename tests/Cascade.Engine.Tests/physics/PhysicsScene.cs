using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Small builders for physics scenes: ground, balls, trigger areas, and a contact recorder.</summary>
internal static class PhysicsScene
{
    /// <summary>A headless engine whose physics runs on the given solver and thread setting.</summary>
    internal static HeadlessHost Host(PhysicsSolver solver, int threads = 1)
    {
        var host = new HeadlessHost();
        Physics.Solver = solver;
        Physics.Threads = threads;
        return host;
    }

    internal static SceneObject Ground(float topY = 0f, float width = 20f, float thickness = 1f, float friction = 0.4f)
    {
        var o = new SceneObject("ground");
        o.Transform.Position = new Vector3(0, topY - thickness / 2, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, thickness);
        box.Friction = friction;
        return o;
    }

    internal static PhysicsBody Ball(Vector2 at, float radius = 0.25f, float restitution = 0f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var body = o.AddComponent<PhysicsBody>();
        var c = o.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.Restitution = restitution;
        return body;
    }

    internal static BoxCollider Trigger(Vector2 at, Vector2 size, string name = "gate")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    internal static Vector2 XY(this Transform t) => new(t.Position.X, t.Position.Y);
}

/// <summary>Writes down every trigger contact its object hears, with the frame it came in.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(Collider other, int frame)> Contacts = new();
    public Action<Collider>? OnContact;

    protected override void OnTriggerContact(Collider other)
    {
        Contacts.Add((other, Clock.FrameCount));
        OnContact?.Invoke(other);
    }
}
