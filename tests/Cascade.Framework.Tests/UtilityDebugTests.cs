using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class UtilityDebugTests : IDisposable
{
    public void Dispose()
    {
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
    public void ChannelsWriteTheirPrefixDirectlyBeforeTheMessage()
    {
        using var cap = Log.Capture();
        WriteAll();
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
    public void EachSwitchGatesItsChannel()
    {
        using var cap = Log.Capture();
        Utility.Debug.IsLogGame = false;
        WriteAll();
        Assert.Equal(["OVFM.RoutineManager init", "OVSDK.ServerTime.Init"], cap.Texts);
    }

    [Fact]
    public void NothingIsWrittenAfterReleaseOrWithTheGlobalSwitchOff()
    {
        using var cap = Log.Capture();
        Utility.Debug.Release();
        WriteAll();
        Assert.Empty(cap.Lines);

        Utility.Debug.IsLogFM = Utility.Debug.IsLogSDK = Utility.Debug.IsLogGame = true;
        Log.Enabled = false;
        WriteAll();
        Log.Enabled = true;
        Assert.Empty(cap.Lines);
    }
}
