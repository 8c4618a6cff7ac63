namespace Cascade.Engine;

/// <summary>Something drawn in the world pass: renderers, world labels and particle effects.</summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }
    /// <summary>Creation order, the tie-break between equal sorting orders.</summary>
    long Sequence { get; }
    bool IsDrawable { get; }
    void Emit(DrawList list);
}
