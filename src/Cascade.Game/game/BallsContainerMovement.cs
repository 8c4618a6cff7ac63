using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Lets a slide control aim a container sideways within [−maxX, maxX].</summary>
public class BallsContainerMovement : Component
{
    /// <summary>World units; the container's x stays within [−maxX, maxX].</summary>
    public float maxX;
    /// <summary>The container's world position when the slide began.</summary>
    public Vector3 firstPosition;

    public void StoreFirstPosition()
    {
        firstPosition = Transform.Position;
    }

    /// <summary>
    /// Eases the container one fifth of the way towards the slide's start plus the finger's
    /// travel (world units); only x changes.
    /// </summary>
    public void Move(Vector2 mouseDelta)
    {
        float target = Math.Clamp(firstPosition.X + mouseDelta.X, -maxX, maxX);
        var p = Transform.Position;
        float x = p.X + (target - p.X) * 0.2f;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
