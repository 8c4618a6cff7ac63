using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>One level file as the level check found it: its figures when it could be played, and what is wrong with it.</summary>
public sealed record LevelCheckRow(
    int Number,
    string File,
    string? Name,
    int? PeakBalls,
    float? GameSeconds,
    int? FinalCount,
    IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// The level author's check: every level file of a folder is read and validated, then played
/// headless from the first tap to its end in an engine of its own, and reported as one row of a
/// table (level, peak live balls, game seconds, final count, errors).
/// </summary>
public static partial class LevelCheck
{
    /// <summary>Game seconds a level may take before it counts as never ending.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>Checks the folder and writes the table as it goes; 0 when every level is fine, 1 otherwise.</summary>
    public static int Run(string folder, TextWriter output, float maxSeconds = MaxSeconds, int runs = 1, string? recordTo = null)
    {
        if (!Directory.Exists(folder))
        {
            output.WriteLine($"level folder '{folder}' not found");
            return 1;
        }
        if (LevelLibrary.LevelFiles(folder).Length == 0)
        {
            output.WriteLine($"no level files (*.json) in '{folder}'");
            return 1;
        }
        if (runs > 1) return RunMany(folder, output, maxSeconds, runs);
        output.WriteLine(Header);
        var rows = Check(folder, maxSeconds, row => output.WriteLine(Format(row)), recordTo);
        int bad = rows.Count(r => !r.Ok);
        output.WriteLine(bad == 0
            ? $"{rows.Count} levels checked, all fine"
            : $"{rows.Count} levels checked, {bad} with errors");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>Checks every level file of the folder in play order; <paramref name="onRow"/> hears of each row as soon as it is done.</summary>
    public static IReadOnlyList<LevelCheckRow> Check(string folder, float maxSeconds = MaxSeconds, Action<LevelCheckRow>? onRow = null, string? recordTo = null)
    {
        var rows = new List<LevelCheckRow>();
        var files = LevelLibrary.LevelFiles(folder);
        // The game plays the files that validate, in file order; a refused file takes no place in it.
        int playIndex = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var file = Path.GetFileName(files[i]);
            LevelCheckRow row;
            try
            {
                var level = LevelFile.Load(files[i]);
                row = Play(i + 1, file, level, folder, playIndex++, maxSeconds, recordTo);
            }
            catch (LevelFileException ex)
            {
                row = new LevelCheckRow(i + 1, file, null, null, null, null, new[] { ex.Message });
            }
            rows.Add(row);
            onRow?.Invoke(row);
        }
        return rows;
    }

    private static LevelCheckRow Play(int number, string file, LevelData level, string folder, int playIndex, float maxSeconds, string? recordTo)
    {
        var errors = new List<string>();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            foreach (var overlap in LevelLayout.CheckInOwnEngine(folder, playIndex)) errors.Add("layout: " + overlap);
        }
        finally
        {
            Log.ToConsole = console;
        }
        Log.ToConsole = false;
        LevelRun run;
        using (var log = Log.Capture())
        {
            try
            {
                run = recordTo == null
                    ? LevelPlaythrough.PlayInOwnEngine(folder, playIndex, maxSeconds)
                    : PlayRecorded(folder, playIndex, maxSeconds, Path.Combine(recordTo, ReplayName(file)));
            }
            catch (ScenarioException ex)
            {
                // A player could not get through it: a control was missing or covered.
                errors.Add("could not be played: " + ex.Message);
                return new LevelCheckRow(number, file, level.Name, null, null, null, errors);
            }
            finally
            {
                Log.ToConsole = console;
            }
            // The game writes a few plain notices at error level; only a fault inside a component counts.
            var faults = log.Lines.Where(l => l.Level == LogLevel.Exception).ToArray();
            if (faults.Length > 0)
                errors.Add($"{faults.Length} fault(s) while playing, first: {FirstLine(faults[0].Text)}");
        }
        if (!run.Ended)
            errors.Add($"did not end within {maxSeconds.ToString("0", CultureInfo.InvariantCulture)} s of game time " +
                       $"(stopped in {run.FinalState} with {run.BallsLeft} balls left)");
        else if (run.FinalPickerCount == 0)
            errors.Add("the final picker caught no ball");
        // The final picker is the second phase's: a ball there before the second pour fell past every part-way picker.
        if (run.FirstPhaseFinalCount > 0)
            errors.Add($"{run.FirstPhaseFinalCount.ToString(CultureInfo.InvariantCulture)} balls reached the final picker in the first phase (guide them into a part-way picker, or take them away)");
        return new LevelCheckRow(number, file, level.Name, run.PeakBalls, run.SimulatedSeconds, run.FinalPickerCount, errors);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Trim();
    }

    public static string Header => string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-14} {2,-22} {3,6} {4,8} {5,7}  {6}",
        "level", "file", "name", "peak", "game s", "final", "errors");

    public static string Format(LevelCheckRow row) => string.Format(CultureInfo.InvariantCulture,
        "{0,5}  {1,-14} {2,-22} {3,6} {4,8} {5,7}  {6}",
        row.Number, row.File, row.Name ?? "-",
        row.PeakBalls?.ToString(CultureInfo.InvariantCulture) ?? "-",
        row.GameSeconds?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-",
        row.FinalCount?.ToString(CultureInfo.InvariantCulture) ?? "-",
        row.Ok ? "none" : string.Join("; ", row.Errors));
}
