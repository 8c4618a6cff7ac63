using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade;

/// <summary>The program's recorded plays: writing one down, and playing one back headless or in the window.</summary>
internal static class Replays
{
    /// <summary>The shipped levels next to the program.</summary>
    public static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName);

    /// <summary>How a headless run cuts its time into frames: --fps N, 0 for uncapped.</summary>
    public static FramePace Pace(CommandLine options) => options.Fps > 0 ? FramePace.Fps(options.Fps) : FramePace.Uncapped();

    /// <summary>Reads a replay, or says why it cannot.</summary>
    public static ReplayFile? Load(string path)
    {
        try { return ReplayFile.Load(path); }
        catch (ReplayFormatException ex) { Console.Error.WriteLine(ex.Message); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"{path}: {ex.Message}"); }
        return null;
    }

    /// <summary>Headless: the replay in an engine of its own; the table row and whether it still ends as recorded.</summary>
    public static int PlayHeadless(ReplayFile file, CommandLine options)
    {
        ReplayCheck check;
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { check = ReplayDriver.PlayInOwnEngine(file, LevelsFolder, Pace(options)); }
        catch (ScenarioException ex)
        {
            Console.Error.WriteLine($"the replay could not be played: {ex.Message}");
            return 1;
        }
        finally
        {
            Log.ToConsole = console;
        }
        Report(check);
        return check.Matches ? 0 : 1;
    }

    /// <summary>In the window: the recorded inputs over the real game, then the same verdict.</summary>
    public static int PlayInWindow(DesktopHost window, ReplayFile file)
    {
        using var driver = new ReplayDriver(file);
        while (!window.ShouldStop && !driver.Done)
        {
            driver.BeforeFrame();
            window.Step();
        }
        var run = driver.Stop();
        window.Stop();
        if (run == null)
        {
            Console.Error.WriteLine("the window closed before the recorded level stood ready");
            return 1;
        }
        var check = new ReplayCheck(file, run);
        Report(check);
        return check.Matches ? 0 : 1;
    }

    private static void Report(ReplayCheck check)
    {
        var run = check.Played;
        Console.WriteLine(LevelCheck.Header);
        Console.WriteLine(LevelCheck.Format(new LevelCheckRow(check.Recorded.Level, $"level{check.Recorded.Level:00}.json", run.Name,
            run.PeakBalls, run.SimulatedSeconds, run.FinalPickerCount, check.Matches ? Array.Empty<string>() : new[] { "does not match the recording" })));
        Console.WriteLine(check.Describe());
    }

    /// <summary>Saves a finished recording and says where; false when there was nothing to save or it could not be written.</summary>
    public static bool Save(ReplayRecorder recorder, string path)
    {
        var file = recorder.Finish();
        if (file == null)
        {
            Console.Error.WriteLine($"--record: no level stood ready, nothing written to {path}");
            return false;
        }
        try
        {
            file.Save(path);
            Console.WriteLine($"recorded level {file.Level} (seed {file.Seed}, {file.Inputs.Count} inputs, {file.Outcome.State} after {file.Outcome.Steps} steps, final {file.Outcome.FinalCount}) to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--record: {path}: {ex.Message}");
            return false;
        }
    }
}
