namespace Cascade.Engine;
internal sealed class CascadeSolver : AetherSolver { public CascadeSolver(System.Numerics.Vector2 g) : base(g) {} }
