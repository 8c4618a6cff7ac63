using Cascade.Engine;

namespace Cascade.Game;

/// <summary>The sky backdrop: it stays on its target (the camera), so it never scrolls away.</summary>
public class Sky : Component
{
    public Transform target = null!;

    // After routines and tweens, so the camera's move of this frame is already in.
    protected override void OnLateFrame()
    {
        if (target.IsAlive()) Transform.Position = target.Position;
    }
}
