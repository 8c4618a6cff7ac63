using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// Feeds the game screen's progress bar through <see cref="UIManager.updateProgressBarDelegate"/>:
/// the first phase fills the first half, the camera move stands at the half, the second phase
/// fills the rest. Within a phase the share is the balls caught against every ball that can
/// still arrive (caught, in flight, still held by a container). The bar never moves back: a gate
/// that multiplies the balls in flight only slows it.
/// </summary>
public sealed class LevelProgress : Component
{
    /// <summary>Shown progress, 0 to 1.</summary>
    public float value;

    private LevelManager.State _seen = (LevelManager.State)(-1);
    private BallsPicker[] _pickers = Array.Empty<BallsPicker>();
    private BallsContainer[] _containers = Array.Empty<BallsContainer>();

    protected override void OnFrame()
    {
        var manager = LevelManager.instance;
        if (!manager.IsAlive()) return;
        var state = manager!.state;
        if (state != _seen)
        {
            // Pickers and containers only come and go at a change of phase: look them up then, not every frame.
            _seen = state;
            _pickers = SceneObject.FindComponents<BallsPicker>();
            _containers = SceneObject.FindComponents<BallsContainer>();
        }
        float target = state switch
        {
            LevelManager.State.InFirstPhase => 0.5f * Share(final: false),
            LevelManager.State.Transitionning => 0.5f,
            LevelManager.State.InSecondPhase => 0.5f + 0.5f * Share(final: true),
            LevelManager.State.Ended => 1f,
            _ => 0f,
        };
        if (target <= value) return;
        value = Math.Min(1f, target);
        UIManager.updateProgressBarDelegate.Raise(value);
    }

    /// <summary>Caught against caught + in flight + held; in the second phase only the final picker catches for good.</summary>
    private float Share(bool final)
    {
        long caught = 0, held = 0;
        foreach (var p in _pickers)
            if (p.IsAlive() && (!final || p.isFinal)) caught += p.ballCount;
        foreach (var c in _containers)
            if (c.IsAlive()) held += Math.Max(0, c.ballCount - c.droppedBallsCount);
        long flying = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform().ChildCount : 0;
        long all = caught + held + flying;
        return all == 0 ? 0f : caught / (float)all;
    }
}
