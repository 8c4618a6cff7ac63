using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>Keeps a gate's coloured band exactly the size of its trigger box.</summary>
public class MultiplierVisualizer : Component
{
    public BoxCollider boxCollider = null!;
    public Transform spriteBandTransform = null!;
    /// <summary>Nested outline boxes of the level editor's view; the game has no such view.</summary>
    public int thickness;

    protected override void OnFrame()
    {
        var size = boxCollider.Size;
        spriteBandTransform.LocalScale = new Vector3(size.X, size.Y, 1f);
    }
}
