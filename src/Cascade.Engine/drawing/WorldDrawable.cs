namespace Cascade.Engine;

/// <summary>Something drawn in the world pass: renderers, world labels and particle effects (components all).</summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }
    bool IsDrawable { get; }
    void Emit(DrawList list);
}
