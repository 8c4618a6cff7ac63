using System.Numerics;

namespace Cascade.Engine;

/// <summary>Settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>The default gravity, metres per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Gravity of the running engine's world, m/s² (default (0, −9.81)). Each new runtime starts at the default.</summary>
    public static Vector2 Gravity
    {
        get => Runtime.Current?.PhysicsSystemIfCreated?.Gravity ?? DefaultGravity;
        set
        {
            var rt = Runtime.Current ?? throw Runtime.NotRunning();
            rt.PhysicsSystem.Gravity = value;
        }
    }

    /// <summary>The environment variable that picks the solver of new runtimes: "cascade" or "aether".</summary>
    public const string SolverVariable = "CASCADE_PHYSICS";

    /// <summary>The solver a runtime uses unless code or <see cref="SolverVariable"/> picks another.</summary>
    public const PhysicsSolver DefaultSolver = PhysicsSolver.Cascade;

    /// <summary>
    /// The solver of the running engine's world. Choose it before the first body or collider
    /// joins the world (an <see cref="InvalidOperationException"/> after); a new runtime starts
    /// with the one <see cref="SolverVariable"/> names, else <see cref="DefaultSolver"/>.
    /// </summary>
    public static PhysicsSolver Solver
    {
        get => Runtime.Current?.SolverChoice ?? SolverFromEnvironment();
        set
        {
            var rt = Runtime.Current ?? throw Runtime.NotRunning();
            rt.SolverChoice = value;
        }
    }

    /// <summary>Reads a solver's name ("cascade", "aether"; any case); false for anything else.</summary>
    public static bool TryParseSolver(string? name, out PhysicsSolver solver) =>
        Enum.TryParse(name?.Trim(), ignoreCase: true, out solver) && Enum.IsDefined(solver);

    internal static PhysicsSolver SolverFromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable(SolverVariable);
        if (string.IsNullOrWhiteSpace(name)) return DefaultSolver;
        if (TryParseSolver(name, out var solver)) return solver;
        Log.Warning($"{SolverVariable}={name} names no physics solver (cascade, aether); using {DefaultSolver}");
        return DefaultSolver;
    }

    /// <summary>The environment variable that sets the physics threads of new runtimes: a count, or "auto".</summary>
    public const string ThreadsVariable = "CASCADE_PHYSICS_THREADS";

    /// <summary>The thread setting of new runtimes unless code or <see cref="ThreadsVariable"/> sets another: automatic.</summary>
    public const int AutomaticThreads = 0;

    /// <summary>
    /// Threads our solver may spread a step's solve over: 1 keeps it on the stepping thread, N uses
    /// N, and <see cref="AutomaticThreads"/> (0) spreads it only over scenes large enough to gain
    /// from it (four threads from 2000 awake bodies, eight from 5000, never more than the
    /// machine's processors, and fewer for a while when the machine is too busy to give them cores
    /// in time). The result is the same to the bit whatever the setting. It may change at any time; a new
    /// runtime starts with the one <see cref="ThreadsVariable"/> gives, else automatic. Aether ignores it.
    /// </summary>
    public static int Threads
    {
        get => Runtime.Current?.ThreadChoice ?? ThreadsFromEnvironment();
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "threads are 0 (automatic) or more");
            var rt = Runtime.Current ?? throw Runtime.NotRunning();
            rt.ThreadChoice = value;
        }
    }

    /// <summary>Reads a thread setting: "auto" (or 0) or a count from 1 to 64; false for anything else.</summary>
    public static bool TryParseThreads(string? text, out int threads)
    {
        text = text?.Trim();
        threads = AutomaticThreads;
        if (string.Equals(text, "auto", StringComparison.OrdinalIgnoreCase)) return true;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out threads)
            && threads <= 64;
    }

    internal static int ThreadsFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ThreadsVariable);
        if (string.IsNullOrWhiteSpace(text)) return AutomaticThreads;
        if (TryParseThreads(text, out int threads)) return threads;
        Log.Warning($"{ThreadsVariable}={text} is no thread setting (auto, or 1 to 64); using auto");
        return AutomaticThreads;
    }

    /// <summary>Stage times of the running engine's physics since its world was made (empty before).</summary>
    public static PhysicsProfile Profile => Runtime.Current?.PhysicsSystemIfCreated?.Profile ?? default;

    /// <summary>For measuring tools: what the running engine's solve crew did since its world was made (none without the ball solver's crew).</summary>
    public static CrewTally? Crew => (Runtime.Current?.PhysicsSystemIfCreated?.Solver as CascadeSolver)?.CrewTally;

    /// <summary>Stage times of the running engine's latest physics step alone (empty before the first).</summary>
    public static PhysicsProfile LastStep => Runtime.Current?.PhysicsSystemIfCreated?.LastStep ?? default;
}
