using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A catching area with a counter. When the second phase begins, a picker that is not the
/// final one turns into a container holding exactly the balls it caught, at its own place.
/// </summary>
public class BallsPicker : Component
{
    /// <summary>The bottom picker: it never turns into a container.</summary>
    public bool isFinal;
    public WorldLabel ballCountText = null!;
    public ObjectTemplate ballsContainerTemplate = null!;
    /// <summary>Balls caught so far.</summary>
    public int ballCount;

    protected override void OnCreate()
    {
        if (!isFinal) LevelManager.onSecondPhaseStarted.Add(TurnIntoBallsContainer);
    }

    protected override void OnDestroyed()
    {
        // Bindings compare by object and operation, so a fresh one removes ours.
        if (!isFinal) LevelManager.onSecondPhaseStarted.Remove(TurnIntoBallsContainer);
    }

    protected override void OnFirstFrame()
    {
        UpdateBallCount();
    }

    protected override void OnFrame()
    {
        // Development shortcut; a phone has no keyboard.
        if (Input.KeyDown(Key.A)) TurnIntoBallsContainer();
    }

    protected override void OnTriggerContact(Collider other)
    {
        PickBall(other.Owner);
    }

    public void PickBall(SceneObject ball)
    {
        SceneObject.Destroy(ball);
        Taptic.Light();
        ballCount += 1;
        UpdateBallCount();
    }

    public void UpdateBallCount()
    {
        ballCountText.SetNumber(ballCount);
    }

    public void TurnIntoBallsContainer()
    {
        if (isFinal) return;
        // Turned already this frame (the A key and the signal together): one container only.
        if (Owner.IsDestroyPending) return;
        var made = SceneObject.Instantiate(ballsContainerTemplate, Transform.Position, System.Numerics.Quaternion.Identity);
        var container = made.GetComponent<BallsContainer>();
        if (container != null)
        {
            container.ballCount = ballCount;
            container.UpdateBallCount();
        }
        SceneObject.Destroy(Owner);
    }
}
