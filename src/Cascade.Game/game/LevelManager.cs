using System.Globalization;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The flow of one level: spawns the template for the stored level number, watches the balls
/// parent to end the first phase, moves the camera to the second-phase position, signals the
/// second phase, and requests the level-complete screen when that phase has run empty.
/// </summary>
public class LevelManager : Component
{
    public delegate void OnSecondPhaseStarted();

    public enum State
    {
        Pending = 0,
        InFirstPhase = 1,
        Transitionning = 2,
        InSecondPhase = 3,
        Ended = 4,
    }

    /// <summary>Seconds the camera takes to reach the second-phase position.</summary>
    public const float CameraMoveSeconds = 2.0f;
    public const string LevelKey = "LEVEL";

    public State state;
    public static LevelManager? instance;
    /// <summary>The mode reported with the level's events: the game has one.</summary>
    public const string LevelMode = "normal";
    /// <summary>Raised once a level, when the camera has reached the second phase; pickers listen.</summary>
    public static readonly HandlerList<OnSecondPhaseStarted> onSecondPhaseStarted = new();
    public Transform cameraTransform = null!;
    /// <summary>World units.</summary>
    public Vector3 cameraSecondPhasePosition;
    public ObjectTemplate[] levelTemplates = Array.Empty<ObjectTemplate>();
    /// <summary>Completed levels, as stored: the zero-based number of the level to play.</summary>
    public int level;

    protected override void OnCreate()
    {
        if (!instance.IsAlive() || instance == this) instance = this;
        else SceneObject.Destroy(Owner);
        level = Prefs.GetInt(LevelKey, 0);
        state = State.Pending;
        UIManager.onLevelCompleteSet.Add(IncreaseLevel);
    }

    protected override void OnFirstFrame()
    {
        SpawnLevel();
    }

    // The phase machine counts balls, so it runs on the fixed step: a phase ends at the same step
    // at any frame rate.
    protected override void OnPhysicsStep()
    {
        if (StartStep < 0) return;
        var parent = BallsParent.instance;
        if (parent.IsAlive()) PeakBalls = Math.Max(PeakBalls, parent!.GetTransform().ChildCount);
        switch (state)
        {
            case State.InFirstPhase: CheckIfShouldStartTransition(); break;
            case State.InSecondPhase: CheckIfShouldEndSecondPhase(); break;
        }
    }

    protected override void OnFrame()
    {
        // The level's pieces have had their first frame: its steps count from the next one.
        if (StartStep < 0 && _spawnFrame >= 0 && Clock.FrameCount > _spawnFrame) StartStep = Clock.StepCount;
    }

    private int _spawnFrame = -1;

    /// <summary>
    /// The fixed step after which the level's pieces stand ready (its step 1 is the next one), or
    /// −1 before: a play's inputs and figures count in steps from here.
    /// </summary>
    public int StartStep { get; private set; } = -1;
    /// <summary>The level's own step that ended it (level complete requested), or −1 while it runs.</summary>
    public int EndStep { get; private set; } = -1;
    /// <summary>The level's own step at which its first phase ran empty and the camera set off, or −1 before.</summary>
    public int TransitionStep { get; private set; } = -1;
    /// <summary>The most balls in flight at the start of any of the level's steps.</summary>
    public int PeakBalls { get; private set; }
    /// <summary>Steps the level has run (to its end once it has ended).</summary>
    public int StepsPlayed => StartStep < 0 ? 0 : EndStep >= 0 ? EndStep : Clock.StepCount - StartStep;
    /// <summary>Seconds of game time the level has run, on the fixed step.</summary>
    public float SecondsPlayed => StepsPlayed * Clock.FixedDeltaTime;

    protected override void OnDestroyed()
    {
        UIManager.onLevelCompleteSet.Remove(IncreaseLevel);
    }

    public void SpawnLevel()
    {
        Transform.Clear();
        if (levelTemplates == null || levelTemplates.Length == 0)
        {
            Log.Error("LevelManager: no level templates; nothing to spawn");
            return;
        }
        int index = GetLevelToSpawnIndex();
        Log.Info("Index : " + index.ToString(CultureInfo.InvariantCulture));
        // The level draws from a stream of its own: the same seed plays it the same, whatever
        // was drawn before it (menus, earlier levels).
        Rng.Restart(level);
        _spawnFrame = Clock.FrameCount;
        StartStep = -1;
        EndStep = -1;
        TransitionStep = -1;
        PeakBalls = 0;
        SceneObject.Instantiate(levelTemplates[index], Transform);
    }

    /// <summary>The level number wrapped over the templates (a negative stored number wraps too).</summary>
    public int GetLevelToSpawnIndex()
    {
        int n = levelTemplates.Length;
        if (n == 0) return 0;
        int i = level % n;
        return i < 0 ? i + n : i;
    }

    public void OnFirstBallDropped()
    {
        if (state == State.Pending)
        {
            state = State.InFirstPhase;
            // The level counts as started with its first ball; levels are reported from 1.
            Cascade.Sdk.OV.Analytics.GameStart(level + 1, LevelMode);
        }
        else if (state == State.Transitionning) state = State.InSecondPhase;
    }

    public void CheckIfShouldStartTransition()
    {
        if (AnyBallLeft()) return;
        state = State.Transitionning;
        if (StartStep >= 0 && TransitionStep < 0) TransitionStep = Clock.StepCount - StartStep;
        MoveCameraToSecondPhasePosition();
    }

    public void CheckIfShouldEndSecondPhase()
    {
        if (!AnyBallLeft()) EndLevel();
    }

    public void MoveCameraToSecondPhasePosition()
    {
        Tween.MoveTo(cameraTransform, cameraSecondPhasePosition, CameraMoveSeconds, Ease.Linear)
            .OnComplete(StartSecondPhase);
    }

    public void StartSecondPhase()
    {
        onSecondPhaseStarted.Raise(h => h());
    }

    public void EndLevel()
    {
        state = State.Ended;
        if (StartStep >= 0 && EndStep < 0) EndStep = Clock.StepCount - StartStep;
        Cascade.Sdk.OV.Analytics.GameWin(level + 1, LevelMode);
        UIManager.setLevelCompleteDelegate.Raise(3);
    }

    /// <summary>Advances the stored counter when the level-complete screen shows; the star count is ignored.</summary>
    public void IncreaseLevel(int none)
    {
        level = level + 1;
        Prefs.SetInt(LevelKey, level);
    }

    public void StartFirstPhase() => state = State.InFirstPhase;

    public void StartCheckingSecondPhase() => state = State.InSecondPhase;

    public void StartTransition()
    {
        state = State.Transitionning;
        MoveCameraToSecondPhasePosition();
    }

    private bool _missingParentReported;

    /// <summary>
    /// Whether balls remain in flight. Without a balls parent they cannot be counted: that is a
    /// broken level, reported once, and it never reads as "empty" (which would skip a phase).
    /// </summary>
    private bool AnyBallLeft()
    {
        if (BallsParent.instance.IsAlive())
            return BallsParent.instance!.StillHaveBalls();
        if (!_missingParentReported)
        {
            _missingParentReported = true;
            var name = levelTemplates.Length > 0 ? levelTemplates[GetLevelToSpawnIndex()].Name : "(none)";
            Log.Error($"LevelManager: level {level + 1} \"{name}\" has no balls parent; its balls cannot be counted, so the level stays in its phase");
        }
        return true;
    }
}
