namespace Cascade.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;

    /// <summary>The physics world of this runtime, made when the first body, collider or setting needs it.</summary>
    internal PhysicsWorld PhysicsSystem => _physics ??= AddSystem(new PhysicsWorld());

    /// <summary>The physics world if anything has made it yet.</summary>
    internal PhysicsWorld? PhysicsSystemIfCreated => _physics;
}
