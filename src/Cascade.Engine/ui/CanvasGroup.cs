namespace Cascade.Engine;

/// <summary>
/// Settings for an element and everything below it: transparency (multiplied down the tree),
/// whether its controls respond, and whether it takes pointer hits at all (false lets them
/// through to what lies behind).
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>0 (invisible) to 1.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Whether the elements below answer the pointer.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether the elements below block the pointer from what lies behind.</summary>
    public bool BlocksPointer { get; set; } = true;
}
