using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// Holds balls and, once armed by the first tap during play, releases them one by one at its
/// rate. It never resets: a container made later starts idle and needs a tap of its own.
/// </summary>
public class BallsContainer : Component
{
    public ObjectTemplate ballTemplate = null!;
    public WorldLabel ballCountText = null!;
    /// <summary>Where balls appear.</summary>
    public Transform ballsSpawnPosTransform = null!;
    /// <summary>Time between two releases, seconds.</summary>
    public float droppingRate;
    /// <summary>Balls held at the start.</summary>
    public int ballCount;
    public int droppedBallsCount;
    /// <summary>Time gathered towards the next release, seconds.</summary>
    public float droppingTimer;
    public bool canDropBalls;

    protected override void OnFirstFrame()
    {
        UpdateBallCount();
    }

    // On the fixed step, with the press as the step sees it: releases come the same steps apart at
    // any frame rate.
    protected override void OnPhysicsStep()
    {
        TryDroppingBall();
        // Read after the release step, so the first ball comes one rate (and a step) after the tap.
        // A press on a control (the gear, the restart) is that control's alone.
        if (Input.PointerDown && !Input.PointerOverUi && UIManager.IsGame()) canDropBalls = true;
    }

    public void TryDroppingBall()
    {
        if (!canDropBalls || droppedBallsCount >= ballCount) return;
        if (droppingTimer < droppingRate)
        {
            droppingTimer += Clock.DeltaTime;
            return;
        }
        DropBall();
        droppingTimer = 0;
    }

    public void DropBall()
    {
        var parent = BallsParent.instance.IsAlive() ? BallsParent.instance!.GetTransform() : null;
        SceneObject.Instantiate(ballTemplate, ballsSpawnPosTransform.Position, Quaternion.Identity, parent);
        // The ball exists before the level hears of it, so the level never sees its first phase empty.
        if (droppedBallsCount <= 0 && LevelManager.instance.IsAlive()) LevelManager.instance!.OnFirstBallDropped();
        droppedBallsCount += 1;
        UpdateBallCount();
    }

    public void UpdateBallCount()
    {
        if (ballCountText != null) ballCountText.SetNumber(ballCount - droppedBallsCount);
    }

    public bool StillHaveBalls() => droppedBallsCount < ballCount;

    public void Configure(int ballCount)
    {
        this.ballCount = ballCount;
        UpdateBallCount();
    }
}
