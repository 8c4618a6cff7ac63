/*
 * Checks that the splash screen shows from Begin until Stop, and that a Stop made first prevents
 * it. Its state is static, so the constructor and Dispose, which xUnit runs around each test,
 * reset it.
 */
namespace Cascade.Engine.Tests.core;

public class SplashScreenTests : IDisposable
{
    private static int _hookRuns;

    [RunBeforeSplash]
    private static void CountRun() => _hookRuns++;

    public SplashScreenTests() => SplashScreen.Reset();

    public void Dispose() => SplashScreen.Reset();

    [Fact]
    public void Begin_runs_the_before_splash_methods_once_and_shows_until_stopped()
    {
        // This static belongs to the test class, and Begin in another test may already have raised
        // it.
        _hookRuns = 0;
        SplashScreen.Begin(60);
        SplashScreen.Begin(60);
        Assert.Equal(1, _hookRuns);
        Assert.True(SplashScreen.IsShowing);
        Assert.Equal(1f, SplashScreen.Opacity);

        var worker = new Thread(() => SplashScreen.Stop(SplashStopMode.Immediate));
        worker.Start();
        // The stop must have returned on its thread before the state is read here.
        worker.Join();
        Assert.False(SplashScreen.IsShowing);
    }

    [Fact]
    public void A_stop_asked_for_before_the_splash_keeps_it_from_showing()
    {
        SplashScreen.Stop(SplashStopMode.Immediate);
        SplashScreen.Begin(60);
        Assert.False(SplashScreen.IsShowing);
        Assert.Equal(0f, SplashScreen.Opacity);
    }
}
