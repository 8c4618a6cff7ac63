namespace Cascade.Engine;

public sealed partial class Runtime
{
    private DrawWorld? _drawing;

    /// <summary>The world's drawables and cameras, created with the first of them.</summary>
    internal DrawWorld Drawing => _drawing ??= AddSystem(new DrawWorld());
    internal DrawWorld? DrawingIfCreated => _drawing;
}
