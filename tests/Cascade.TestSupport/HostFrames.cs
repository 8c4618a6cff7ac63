using Cascade.Engine;

namespace Cascade.TestSupport;

public static class HostFrames
{
    /// <summary>
    /// Runs frames until the condition holds, letting real time pass for work on other threads
    /// (a web reply). False when it did not hold within the real-time bound.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double realSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
