using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Decoration: spins its object about its own axes and lets it bob up and down around the
/// local position it had when created. The bobbing phase steps per frame, not per second.
/// </summary>
public sealed class RotationFloat : Component
{
    /// <summary>Whether it spins.</summary>
    public bool isRotate = true;
    /// <summary>Degrees per second and per unit of speed about the object's own x, y and z axes.</summary>
    public Vector3 rotationAngle = new(0, -10, 0);
    /// <summary>Factor on <see cref="rotationAngle"/>.</summary>
    public float rotationSpeed = 5;
    /// <summary>Whether it bobs.</summary>
    public bool isFloat = false;
    /// <summary>Bobbing amplitude, local units.</summary>
    public float flooatRadius = 0.2f;
    /// <summary>Current bobbing phase, radians.</summary>
    public float radian = 0;
    /// <summary>Phase step per frame, radians.</summary>
    public float perRadian = 0.03f;
    /// <summary>The local position it bobs around (taken at creation).</summary>
    public Vector3 oldPos;

    /// <summary>Takes the position to bob around.</summary>
    protected override void OnCreate() => oldPos = Transform.LocalPosition;

    /// <summary>Spins and bobs a frame's worth.</summary>
    protected override void OnFrame()
    {
        if (isRotate)
        {
            var degrees = rotationAngle * rotationSpeed * Clock.DeltaTime;
            const float toRadians = MathF.PI / 180f;
            // z, then x, then y, each about the object's own axes.
            var turn = Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
        }
        if (isFloat)
        {
            radian += perRadian;
            Transform.LocalPosition = new Vector3(oldPos.X, oldPos.Y + MathF.Cos(radian) * flooatRadius, oldPos.Z);
        }
    }
}
