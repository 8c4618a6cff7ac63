namespace Cascade.Engine;

/// <summary>Shows the elements below its object only inside its rectangle (a scroll view's viewport).</summary>
public sealed class RectClip : Component
{
}
