namespace Cascade.Engine;

/// <summary>
/// The game clock. Values are fixed for the whole frame; inside physics steps
/// <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Clock
{
    /// <summary>Scaled game time since start, seconds.</summary>
    public static float Time { get; internal set; }
    /// <summary>Unscaled time since start, seconds.</summary>
    public static float UnscaledTime { get; internal set; }
    /// <summary>Scaled delta of this frame, seconds (the fixed step inside physics steps).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Delta of this frame before the time scale, seconds, after the cap.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Multiplier of game time; 0 stops it. Default 1.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>A frame's delta never exceeds this, seconds (a long stall is not replayed). Default 1/3 s.</summary>
    public static float MaxDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Length of one physics step, seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>True while physics-step hooks run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    private static float _timeScale = 1f;

    internal static void Reset()
    {
        Time = UnscaledTime = DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        MaxDeltaTime = 1f / 3f;
        FixedDeltaTime = 0.02f;
        InPhysicsStep = false;
    }
}
