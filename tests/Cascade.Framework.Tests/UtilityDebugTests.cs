/*
 * Checks the three log channels by capturing what reaches the engine's log. Each channel puts its
 * own prefix before the message and has its own switch, and the engine's global switch sits above
 * them all. These switches are static, so they outlast a test and are put back on disposal.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class UtilityDebugTests : IDisposable
{
    public void Dispose()
    {
        // Runs after each test, including a failed one, so a switch left off cannot silence the
        // tests that follow.
        Utility.Debug.IsLogFM = Utility.Debug.IsLogSDK = Utility.Debug.IsLogGame = true;
        Log.Enabled = true;
    }

    private static void WriteAll()
    {
        Utility.Debug.LogFM("RoutineManager init");
        Utility.Debug.LogSDK("ServerTime.Init");
        Utility.Debug.Log("播放");
        Utility.Debug.LogWarning("warn");
        Utility.Debug.LogError("err");
    }

    [Fact]
    public void Channels_write_their_prefix_directly_before_the_message()
    {
        using var cap = Log.Capture();
        WriteAll();
        // Without an argument only the prefix is written; a number is written as its text.
        Utility.Debug.LogFM();
        Utility.Debug.LogFM(42);
        Assert.Equal(
        [
            new LogLine(LogLevel.Info, "OVFM.RoutineManager init"),
            new LogLine(LogLevel.Info, "OVSDK.ServerTime.Init"),
            new LogLine(LogLevel.Info, "OV.播放"),
            new LogLine(LogLevel.Warning, "OV.warn"),
            new LogLine(LogLevel.Error, "OV.err"),
            new LogLine(LogLevel.Info, "OVFM."),
            new LogLine(LogLevel.Info, "OVFM.42"),
        ], cap.Lines);
    }

    [Fact]
    public void Each_switch_gates_its_channel()
    {
        using var cap = Log.Capture();
        Utility.Debug.IsLogGame = false;
        WriteAll();
        // The game switch covers warnings and errors too, so all three "OV." lines are gone.
        Assert.Equal(["OVFM.RoutineManager init", "OVSDK.ServerTime.Init"], cap.Texts);
    }

    [Fact]
    public void Nothing_is_written_after_release_or_with_the_global_switch_off()
    {
        using var cap = Log.Capture();
        Utility.Debug.Release();
        WriteAll();
        Assert.Empty(cap.Lines);

        // With the channels on again, only the global switch can account for the second silence.
        Utility.Debug.IsLogFM = Utility.Debug.IsLogSDK = Utility.Debug.IsLogGame = true;
        Log.Enabled = false;
        WriteAll();
        // Turned on before the assertion, so the capture is read with logging back in its normal
        // state.
        Log.Enabled = true;
        Assert.Empty(cap.Lines);
    }
}
