using System.Numerics;

namespace Cascade.Engine;

/// <summary>Settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>The default gravity, metres per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Gravity of the running engine's world, m/s² (default (0, −9.81)). Each new runtime starts at the default.</summary>
    public static Vector2 Gravity
    {
        get => Runtime.Current?.PhysicsSystemIfCreated?.Gravity ?? DefaultGravity;
        set
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
            rt.PhysicsSystem.Gravity = value;
        }
    }

    /// <summary>Stage times of the running engine's physics since its world was made (empty before).</summary>
    public static PhysicsProfile Profile => Runtime.Current?.PhysicsSystemIfCreated?.Profile ?? default;

    /// <summary>Stage times of the running engine's latest physics step alone (empty before the first).</summary>
    public static PhysicsProfile LastStep => Runtime.Current?.PhysicsSystemIfCreated?.LastStep ?? default;
}
