using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The one parent of every ball, so "is any ball left in the level" is a single child count.
/// </summary>
public class BallsParent : Component
{
    public static BallsParent? instance;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
    }

    public Transform GetTransform() => Transform;

    /// <summary>A ball destroyed this frame still counts until the frame ends.</summary>
    public bool StillHaveBalls() => Transform.ChildCount > 0;
}
