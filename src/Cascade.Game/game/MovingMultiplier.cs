using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A multiplier gate that slides between −maxX and maxX until anything first touches it, then
/// stands still for the rest of the level. Its label and band keep what its template says.
/// </summary>
public class MovingMultiplier : Multiplier
{
    /// <summary>World units; the range is centred on x = 0, not on the gate's start.</summary>
    public float maxX;
    /// <summary>World units per second.</summary>
    public float moveSpeed;
    public int direction;
    public bool canMove = true;

    protected override void OnFirstFrame()
    {
        direction = 1;
    }

    // On the fixed step: where the gate stands when a ball comes is the same at any frame rate.
    protected override void OnPhysicsStep()
    {
        if (canMove) Move();
    }

    public void Move()
    {
        var p = Transform.Position;
        float x = p.X + Clock.DeltaTime * moveSpeed * direction;
        x = Math.Clamp(x, -maxX, maxX);
        Transform.Position = new Vector3(x, p.Y, p.Z);
        if (MathF.Abs(x) == MathF.Abs(maxX)) direction = -direction;
    }

    public void StopMoving()
    {
        canMove = false;
    }
}
