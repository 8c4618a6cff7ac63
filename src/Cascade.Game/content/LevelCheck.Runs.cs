/*
 * Plays a folder's levels repeatedly over several seeds and frame paces and reports how far their
 * results spread. RunMany loads the files in order, hands those that validate to Spread, and turns
 * the rows into table lines and an exit code. Spread derives a seed and pace from the run number,
 * gathers ranges from plays that ended and collects messages about what went wrong. PlayRecorded
 * stands apart from this path: it serves the single-play check when a recording is asked for.
 */
using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>One level over many plays: how far its figures spread, and what went wrong in any play.</summary>
public sealed record LevelSpreadRow(
    int Number,
    string File,
    string? Name,
    int Runs,
    int Completed,
    (int min, int max)? FinalCount,
    (int min, int max)? PeakBalls,
    (float min, float max)? GameSeconds,
    IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}

public static partial class LevelCheck
{
    /// <summary>
    /// The seed of a level's play in a check of many: plays go in pairs on one seed, each of the
    /// pair at another frame pace, and must come out the same to the bit.
    /// </summary>
    public static int SeedFor(int playIndex, int run) => LevelPlaythrough.DefaultSeed(playIndex) + 7919 * (run / 2);

    /// <summary>The pace of a play: the pair of a seed goes at two paces, and the pairs cycle through 60, 30, 144 fps and uncapped.</summary>
    public static FramePace PaceFor(int run, int seed)
    {
        // Runs 0 to 7 take indexes 0,3, 1,0, 2,1, 3,2: 60 fps with uncapped, 30 with 60, 144 with
        // 30, uncapped with 144. The offset of 3 is not a multiple of the cycle's length of 4, so
        // a pair gets two different paces; changing the length of the cycle can break that.
        var cycle = FramePace.Cycle(seed);
        return cycle[(run / 2 + run % 2 * 3) % cycle.Length];
    }

    /// <summary>The replay file a level file's recorded play is kept in: level07.json → level07.replay.</summary>
    public static string ReplayName(string levelFile) => Path.ChangeExtension(Path.GetFileName(levelFile), ".replay");

    /// <summary>
    /// The recorder exists only once the prepare callback has run, hence the null checks; it is
    /// disposed even when the play throws.
    /// </summary>
    private static LevelRun PlayRecorded(string folder, int playIndex, float maxSeconds, string path)
    {
        ReplayRecorder? recorder = null;
        try
        {
            var run = LevelPlaythrough.PlayInOwnEngine(folder, playIndex, maxSeconds,
                prepare: _ => recorder = new ReplayRecorder(), recordFinish: () => recorder?.Finish()?.Save(path));
            return run;
        }
        finally
        {
            recorder?.Dispose();
        }
    }

    private static int RunMany(string folder, TextWriter output, float maxSeconds, int runs)
    {
        output.WriteLine(SpreadHeader);
        var files = LevelLibrary.LevelFiles(folder);
        int playIndex = 0, bad = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var file = Path.GetFileName(files[i]);
            LevelSpreadRow row;
            try
            {
                var level = LevelFile.Load(files[i]);
                // Only a file that loaded uses up a play index, matching the game's own numbering.
                // With the second of three files refused, the third is row 3 but play index 1.
                row = Spread(i + 1, file, level, folder, playIndex++, maxSeconds, runs);
            }
            catch (LevelFileException ex)
            {
                row = new LevelSpreadRow(i + 1, file, null, 0, 0, null, null, null, new[] { ex.Message });
            }
            if (!row.Ok) bad++;
            output.WriteLine(FormatSpread(row));
        }
        output.WriteLine(bad == 0
            ? $"{files.Length} levels checked over {runs} plays each, all fine"
            : $"{files.Length} levels checked over {runs} plays each, {bad} with errors");
        return bad == 0 ? 0 : 1;
    }

    private static LevelSpreadRow Spread(int number, string file, LevelData level, string folder, int playIndex, float maxSeconds, int runs)
    {
        var errors = new List<string>();
        var done = new List<LevelRun>();
        LevelRun? pairFirst = null;
        // Plays where balls reached the final picker before the second pour, and the worst of them.
        int leaking = 0, worst = 0, worstSeed = 0;
        string? pairPace = null;
        // The console switch is shared by the whole process, so it is put back in the finally
        // block; while it is off, log lines do not break up the table.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            for (int r = 0; r < runs; r++)
            {
                int seed = SeedFor(playIndex, r);
                var pace = PaceFor(r, seed);
                LevelRun run;
                try
                {
                    run = LevelPlaythrough.PlayInOwnEngine(folder, playIndex, maxSeconds, seed: seed, pace: pace);
                }
                catch (ScenarioException ex)
                {
                    errors.Add($"seed {seed} at {pace.Name} could not be played: {ex.Message}");
                    continue;
                }
                // Counted before the check for an ended play, so unfinished plays are included. On
                // a tie the earlier seed is kept.
                if (run.FirstPhaseFinalCount > 0)
                {
                    leaking++;
                    if (run.FirstPhaseFinalCount > worst) (worst, worstSeed) = (run.FirstPhaseFinalCount, seed);
                }
                // Only ended plays feed the ranges; one that ran out of time would distort them.
                if (run.Ended) done.Add(run);
                else errors.Add($"seed {seed} at {pace.Name} did not end within {maxSeconds.ToString("0", CultureInfo.InvariantCulture)} s " +
                                $"(stopped in {run.FinalState} with {run.BallsLeft} balls left, final {run.FinalPickerCount})");
                if (r % 2 == 0) { pairFirst = run; pairPace = pace.Name; }
                else if (pairFirst is { } a && !SamePlay(a, run))
                    errors.Add($"seed {seed} plays differently at {pairPace} and {pace.Name}: final {a.FinalPickerCount} and {run.FinalPickerCount}, " +
                               $"peak {a.PeakBalls} and {run.PeakBalls}, steps {a.Steps} and {run.Steps}");
            }
        }
        finally
        {
            Log.ToConsole = console;
        }
        if (leaking > 0)
            errors.Add($"in {leaking} of {runs} plays balls reached the final picker in the first phase (up to {worst}, seed {worstSeed})");
        // Min and Max throw on an empty list of numbers, so with no ended play the ranges stay
        // null and print as "-".
        return new LevelSpreadRow(number, file, level.Name, runs, done.Count,
            done.Count == 0 ? null : (done.Min(r => r.FinalPickerCount), done.Max(r => r.FinalPickerCount)),
            done.Count == 0 ? null : (done.Min(r => r.PeakBalls), done.Max(r => r.PeakBalls)),
            done.Count == 0 ? null : (done.Min(r => r.SimulatedSeconds), done.Max(r => r.SimulatedSeconds)),
            errors);
    }

    /// <summary>
    /// Exact equality on these four figures decides; game seconds are not compared.
    /// </summary>
    private static bool SamePlay(LevelRun a, LevelRun b) =>
        a.FinalState == b.FinalState && a.FinalPickerCount == b.FinalPickerCount && a.PeakBalls == b.PeakBalls && a.Steps == b.Steps;

    /// <summary>
    /// The column widths repeat those in FormatSpread and must change with them.
    /// </summary>
    public static string SpreadHeader => string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,-14} {2,-22} {3,5} {4,5} {5,13} {6,11} {7,11}  {8}",
        "level", "file", "name", "runs", "ended", "final", "peak", "game s", "errors");

    public static string FormatSpread(LevelSpreadRow row)
    {
        // Equal ends print once, 12 and 15 as "12–15". Equality is tested before rounding, so
        // 12.31 and 12.34 seconds print as "12.3–12.3".
        static string Span<T>((T min, T max)? v, Func<T, string> f) => v is { } s ? (Equals(s.min, s.max) ? f(s.min) : f(s.min) + "–" + f(s.max)) : "-";
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "{0,5}  {1,-14} {2,-22} {3,5} {4,5} {5,13} {6,11} {7,11}  {8}",
            row.Number, row.File, row.Name ?? "-", row.Runs, row.Completed,
            Span(row.FinalCount, v => v.ToString(inv)), Span(row.PeakBalls, v => v.ToString(inv)),
            Span(row.GameSeconds, v => v.ToString("0.0", inv)),
            row.Ok ? "none" : string.Join("; ", row.Errors));
    }
}
