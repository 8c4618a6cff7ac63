namespace Cascade.Bench.Physics;

/// <summary>One way of running the rain: a frame of one 0.02 s physics step at a time.</summary>
internal interface IRain : IDisposable
{
    string Name { get; }
    /// <summary>Runs one frame; returns the stopwatch ticks its physics took.</summary>
    long Frame();
    int TriggerContacts { get; }
    int SolverContacts { get; }
    int AwakeBodies { get; }
}
