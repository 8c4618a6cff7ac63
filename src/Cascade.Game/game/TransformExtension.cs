using Cascade.Engine;

namespace Cascade.Game;

public static class TransformExtension
{
    /// <summary>Detaches every child at once (the count drops now) and destroys it at the end of the frame.</summary>
    public static void Clear(this Transform transform)
    {
        while (transform.ChildCount > 0)
        {
            var child = transform.GetChild(0);
            child.SetParent(null, false);
            SceneObject.Destroy(child.Owner);
        }
    }
}
