using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Takes the engine's start-up splash away at once: the engine runs <see cref="Skip"/> before the splash shows.</summary>
public static class SkipSplashScreen
{
    /// <summary>Hands the stop to a worker thread and returns; the splash may show for a moment.</summary>
    [RunBeforeSplash]
    public static void Skip() =>
        ThreadPool.QueueUserWorkItem(_ => SplashScreen.Stop(SplashStopMode.Immediate));
}
