using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// Carried by a level: where the camera goes for that level's second phase. When the level is
/// spawned under the level manager it hands the position over.
/// </summary>
public class SecondPhaseCameraPosition : Component
{
    /// <summary>World units.</summary>
    public Vector3 position;

    protected override void OnCreate()
    {
        var manager = Owner.GetComponentInParent<LevelManager>();
        if (manager != null) manager.cameraSecondPhasePosition = position;
    }
}
