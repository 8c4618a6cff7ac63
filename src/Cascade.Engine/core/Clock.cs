namespace Cascade.Engine;

/// <summary>
/// The game clock of the running engine. Values are fixed for the whole frame; inside physics
/// steps <see cref="DeltaTime"/> is the fixed step. Each engine has its own clock, starting at 0;
/// with no engine running the values read as a clock that never ran.
/// </summary>
public static class Clock
{
    private static readonly ClockState Idle = new();
    private static ClockState S => Runtime.Current?.Timing ?? Idle;

    /// <summary>Scaled game time since start, seconds.</summary>
    public static float Time => S.Time;
    /// <summary>Unscaled time since start, seconds.</summary>
    public static float UnscaledTime => S.UnscaledTime;
    /// <summary>Scaled delta of this frame, seconds (the fixed step inside physics steps).</summary>
    public static float DeltaTime => S.DeltaTime;
    /// <summary>Delta of this frame before the time scale, seconds, after the cap.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Multiplier of game time; 0 stops it, below 0 reads as 0. Default 1.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }
    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount => S.FrameCount;
    /// <summary>A frame's delta never exceeds this, seconds (a long stall is not replayed). Default 1/3 s.</summary>
    public static float MaxDeltaTime
    {
        get => S.MaxDeltaTime;
        set => S.MaxDeltaTime = value;
    }
    /// <summary>Length of one physics step, seconds. Default 0.02 s.</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }
    /// <summary>True while physics-step hooks run.</summary>
    public static bool InPhysicsStep => S.InPhysicsStep;
    /// <summary>
    /// Fixed physics steps run so far; while one runs, its own number (the first is 1). Rules of
    /// play count in these, never in frames: the same steps come whatever the frame rate.
    /// </summary>
    public static int StepCount => S.StepCount;
}

/// <summary>One engine's clock; the frame driver writes it, <see cref="Clock"/> reads it.</summary>
internal sealed class ClockState
{
    public float Time, UnscaledTime, DeltaTime, UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount, StepCount;
    public float MaxDeltaTime = 1f / 3f;
    public float FixedDeltaTime = 0.02f;
    public bool InPhysicsStep;
}
