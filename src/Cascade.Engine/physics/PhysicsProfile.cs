using System.Diagnostics;

namespace Cascade.Engine;

/// <summary>The stages of one physics step, in the order they run.</summary>
public enum PhysicsStage
{
    /// <summary>Colliders join their bodies; bodies and shapes that code moved follow their transforms.</summary>
    Sync,
    /// <summary>Pairs of shapes whose boxes overlap are found.</summary>
    BroadPhase,
    /// <summary>Overlapping pairs are measured: contact points, trigger overlaps that began.</summary>
    Contacts,
    /// <summary>Velocities and positions follow gravity, forces and contacts; resting bodies fall asleep.</summary>
    Solve,
    /// <summary>Moved bodies write their placement back to their transforms.</summary>
    WriteBack,
    /// <summary>Trigger contacts that began are delivered to the components of both objects.</summary>
    Triggers,
}

/// <summary>
/// Where the physics time went: the time of each stage summed over <see cref="Steps"/> steps, and
/// the size of the world after the last of them. <see cref="Physics.Profile"/> gives the totals
/// since the world was made and <see cref="Physics.LastStep"/> the latest step alone; the
/// difference of two totals is the profile of the steps between them.
/// </summary>
public readonly struct PhysicsProfile
{
    internal const int StageCount = 6;
    private readonly long _sync, _broad, _contacts, _solve, _writeBack, _triggers;

    internal PhysicsProfile(ReadOnlySpan<long> ticks, long steps, int bodies, int awake, int contacts)
    {
        _sync = ticks[0]; _broad = ticks[1]; _contacts = ticks[2];
        _solve = ticks[3]; _writeBack = ticks[4]; _triggers = ticks[5];
        Steps = steps;
        Bodies = bodies;
        AwakeBodies = awake;
        Contacts = contacts;
    }

    /// <summary>Physics steps counted.</summary>
    public long Steps { get; }
    /// <summary>Bodies in the simulation after the last step (the shapes without a body of their own count as one each).</summary>
    public int Bodies { get; }
    /// <summary>Dynamic bodies awake after the last step.</summary>
    public int AwakeBodies { get; }
    /// <summary>Pairs of shapes touching (or about to) after the last step, trigger overlaps not counted.</summary>
    public int Contacts { get; }

    /// <summary>Time spent in one stage over all the steps counted.</summary>
    public TimeSpan this[PhysicsStage stage] => Stopwatch.GetElapsedTime(0, Ticks(stage));

    /// <summary>Time spent in all the stages together.</summary>
    public TimeSpan Total => Stopwatch.GetElapsedTime(0, _sync + _broad + _contacts + _solve + _writeBack + _triggers);

    /// <summary>Mean milliseconds a step spent in one stage.</summary>
    public double MeanMilliseconds(PhysicsStage stage) => Steps == 0 ? 0 : this[stage].TotalMilliseconds / Steps;

    /// <summary>Mean milliseconds of a whole step.</summary>
    public double MeanTotalMilliseconds => Steps == 0 ? 0 : Total.TotalMilliseconds / Steps;

    internal long Ticks(PhysicsStage stage) => stage switch
    {
        PhysicsStage.Sync => _sync,
        PhysicsStage.BroadPhase => _broad,
        PhysicsStage.Contacts => _contacts,
        PhysicsStage.Solve => _solve,
        PhysicsStage.WriteBack => _writeBack,
        _ => _triggers,
    };

    /// <summary>The steps of <paramref name="later"/> that <paramref name="earlier"/> had not counted yet (sizes are the later's).</summary>
    public static PhysicsProfile operator -(PhysicsProfile later, PhysicsProfile earlier)
    {
        Span<long> t = stackalloc long[StageCount];
        for (int i = 0; i < StageCount; i++) t[i] = later.Ticks((PhysicsStage)i) - earlier.Ticks((PhysicsStage)i);
        return new PhysicsProfile(t, later.Steps - earlier.Steps, later.Bodies, later.AwakeBodies, later.Contacts);
    }

    /// <summary>The stages' times, one line.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{Steps} steps, {MeanTotalMilliseconds:F3} ms a step (");
        for (int i = 0; i < StageCount; i++)
        {
            var s = (PhysicsStage)i;
            if (i > 0) sb.Append(", ");
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{s} {MeanMilliseconds(s):F3}");
        }
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"); {Bodies} bodies, {AwakeBodies} awake, {Contacts} contacts");
        return sb.ToString();
    }
}

/// <summary>Adds up the stage times of a world's steps.</summary>
internal sealed class StepTimer
{
    private readonly long[] _total = new long[PhysicsProfile.StageCount];
    private readonly long[] _last = new long[PhysicsProfile.StageCount];
    private long _mark;
    private long _steps;

    public void Begin()
    {
        Array.Clear(_last);
        FrameWatch.Watcher?.Enter(FramePart.PhysicsSync, null);
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the stage that ran since the last mark.</summary>
    public void Lap(PhysicsStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        _last[(int)stage] += now - _mark;
        var watch = FrameWatch.Watcher;
        if (watch != null)
        {
            // The watcher's own time is no stage's.
            watch.Lap(FrameWatch.Stage(stage), FrameWatch.Stage(stage + 1));
            now = Stopwatch.GetTimestamp();
        }
        _mark = now;
    }

    /// <summary>Moves time measured inside the last lap from one stage to another (a solver that times its own parts).</summary>
    public void Move(PhysicsStage from, PhysicsStage to, long ticks)
    {
        ticks = Math.Clamp(ticks, 0, _last[(int)from]);
        _last[(int)from] -= ticks;
        _last[(int)to] += ticks;
    }

    public void End()
    {
        for (int i = 0; i < _total.Length; i++) _total[i] += _last[i];
        _steps++;
        FrameWatch.Watcher?.Leave();
    }

    public PhysicsProfile Total(int bodies, int awake, int contacts) => new(_total, _steps, bodies, awake, contacts);
    public PhysicsProfile Last(int bodies, int awake, int contacts) => new(_last, _steps == 0 ? 0 : 1, bodies, awake, contacts);
}
