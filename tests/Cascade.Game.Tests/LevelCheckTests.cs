/*
 * Writes small level files into a temporary folder, lets LevelCheck play them and compares its
 * findings with what each layout must produce. Check returns one row per file for exact
 * assertions, while Run writes the report and returns the exit code, 1 in all the cases here. The
 * faulty levels are made from one good level by text replacement, so the search strings have to
 * match that text to the letter: a Replace that finds nothing silently leaves the level good. Each
 * test deletes its folder in a finally block, even when an assertion fails.
 */
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>The level author's check over a folder: a good level, a refused file, a level that can never end and one whose gate hides under a screen's text.</summary>
public class LevelCheckTests
{
    /// <summary>
    /// The numbers fit together: the gate spans the whole field (twice 4.8 is 9.6), so all 6 balls
    /// double to 12, and the funnel narrows them to 2.0, inside the 2.6 wide picker below it.
    /// Changing a width or count here shifts the results expected in the tests.
    /// </summary>
    private const string Good = """
        {
          "name": "Quick",
          "field": { "halfWidth": 4.8, "top": 9.5, "bottom": -24.5 },
          "cameraSecondPhasePosition": [0, -15, -10],
          "container": { "position": [0, 7.8], "ballCount": 6, "droppingRate": 0.1 },
          "secondPhaseDroppingRate": 0.05,
          "elements": [
            { "type": "multiplier", "position": [0, 3], "width": 9.6, "multiplier": 2 },
            { "type": "funnel", "position": [0, -5.0], "topWidth": 9.6, "bottomWidth": 2.0, "height": 2.5 },
            { "type": "picker", "position": [0, -7], "width": 2.6, "final": false },
            { "type": "picker", "position": [0, -21.5], "width": 9.6, "final": true }
          ]
        }
        """;

    [Fact]
    public void The_check_reports_balls_that_fall_past_the_part_way_picker_to_the_final_one_in_the_first_phase()
    {
        // The random name keeps test runs that overlap from sharing, or deleting, each other's
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "cascade-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Without its funnel the part-way picker catches only the middle of the stream.
            File.WriteAllText(Path.Combine(folder, "level01.json"), Good.Replace("Quick", "Leaky")
                .Replace("{ \"type\": \"funnel\", \"position\": [0, -5.0], \"topWidth\": 9.6, \"bottomWidth\": 2.0, \"height\": 2.5 },", "")
                .Replace("\"ballCount\": 6,", "\"ballCount\": 30,"));
            var row = Assert.Single(LevelCheck.Check(folder, 60f));
            var error = Assert.Single(row.Errors);
            Assert.Matches(@"^\d+ balls reached the final picker in the first phase", error);
            // The message opens with the number of leaked balls, so the text up to the first space
            // is parsed. The range then asks for a partial leak: at least one ball, but fewer than
            // all that reached the final picker.
            int leaked = int.Parse(error[..error.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(leaked, 1, row.FinalCount!.Value - 1);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_check_plays_every_file_and_reports_refused_and_unending_levels()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cascade-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "level01.json"), Good);
            // A word in place of the number makes the file unreadable as a level; it is reported
            // without being played, hence the null PeakBalls below.
            File.WriteAllText(Path.Combine(folder, "level02.json"), Good.Replace("\"ballCount\": 6", "\"ballCount\": \"six\""));
            // The part-way picker stands aside: it catches nothing, its container never pours, the level never ends.
            File.WriteAllText(Path.Combine(folder, "level03.json"), Good.Replace("Quick", "Stuck")
                .Replace("\"position\": [0, -5.0], \"topWidth\": 9.6", "\"position\": [3.4, -12.0], \"topWidth\": 2.4")
                .Replace("\"position\": [0, -7], \"width\": 2.6", "\"position\": [3.8, -8.6], \"width\": 1.0"));

            // A gate right under the level's label in the bottom left corner of the game screen.
            File.WriteAllText(Path.Combine(folder, "level04.json"), Good.Replace("Quick", "Hidden")
                .Replace("\"position\": [0, 3], \"width\": 9.6", "\"position\": [-3.3, -8.0], \"width\": 2.0"));

            var output = new StringWriter();
            int exit = LevelCheck.Run(folder, output, maxSeconds: 25f);
            var text = output.ToString();

            Assert.Equal(1, exit);
            // Plays all the files a second time to get rows instead of text. The report from Run
            // must later contain the formatted row from this pass, so the test also relies on two
            // plays giving the same figures.
            var rows = LevelCheck.Check(folder, 25f);
            Assert.Equal(new[] { "level01.json", "level02.json", "level03.json", "level04.json" }, rows.Select(r => r.File));

            var good = rows[0];
            Assert.True(good.Ok, string.Join("; ", good.Errors));
            Assert.Equal("Quick", good.Name);
            // 6 balls through the x2 gate make 12, with none lost on the way.
            Assert.Equal(12, good.FinalCount);
            Assert.InRange(good.PeakBalls!.Value, 1, 12);
            Assert.InRange(good.GameSeconds!.Value, 1f, 25f);

            var refused = Assert.Single(rows[1].Errors);
            Assert.Contains("container: field 'ballCount' must be a whole number", refused);
            Assert.Null(rows[1].PeakBalls);

            // Its stream falls past the part-way picker, so the final one has balls from the first phase too.
            Assert.Equal(2, rows[2].Errors.Count);
            Assert.Contains("did not end within 25 s", rows[2].Errors[0]);
            Assert.Contains("reached the final picker in the first phase", rows[2].Errors[1]);
            // The message names the phase the level was stuck in: the first one is over once its
            // balls are gone, but the second never starts because no new container releases a
            // ball.
            Assert.Contains("Transitionning", rows[2].Errors[0]);

            var hidden = rows[3].Errors;
            // Only layout errors are allowed, so the moved gate must not disturb the play itself.
            Assert.All(hidden, e => Assert.StartsWith("layout: ", e));
            Assert.Contains(hidden, e => e.StartsWith("layout: the game screen's text \"关卡 ")
                && e.EndsWith("covers the label \"x2\" of Multiplier00 (first phase)"));
            // The gate now covers x from -4.3 to -2.3, away from the stream, so the 6 balls arrive
            // undoubled.
            Assert.Equal(6, rows[3].FinalCount); // played all the same; the stream misses the gate aside

            Assert.Contains(LevelCheck.Header, text);
            Assert.Contains(LevelCheck.Format(good), text);
            // The three are the refused, the stuck and the hidden level; one bad file does not
            // stop the others from being checked.
            Assert.Contains("4 levels checked, 3 with errors", text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Over_many_plays_the_check_gives_each_levels_spread_and_names_plays_that_never_end_or_leak()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cascade-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "level01.json"), Good);
            File.WriteAllText(Path.Combine(folder, "level02.json"), Good.Replace("Quick", "Stuck")
                .Replace("\"position\": [0, -5.0], \"topWidth\": 9.6", "\"position\": [3.4, -12.0], \"topWidth\": 2.4")
                .Replace("\"position\": [0, -7], \"width\": 2.6", "\"position\": [3.8, -8.6], \"width\": 1.0"));
            var output = new StringWriter();
            // With several runs the report changes shape: one line per level under SpreadHeader,
            // which is why the lines are picked by index below.
            int exit = LevelCheck.Run(folder, output, maxSeconds: 25f, runs: 4);
            var lines = output.ToString().Split('\n');

            Assert.Equal(1, exit);
            Assert.Equal(LevelCheck.SpreadHeader, lines[0].TrimEnd('\r'));
            // Four plays of two seeds, each seed at two frame paces: the same to the bit, so no error.
            Assert.Matches(@"^\s+1\s+level01\.json\s+Quick\s+4\s+4\s+12\s+\d+(–\d+)?\s+[\d.–]+\s+none", lines[1]);
            Assert.Contains("level02.json", lines[2]);
            // SeedFor takes zero-based numbers here: 1 is the second level and 0 its first play.
            // Asking for the seed keeps the test independent of how seeds are derived.
            Assert.Contains($"seed {LevelCheck.SeedFor(1, 0)} at 60 fps did not end within 25 s", lines[2]);
            Assert.Contains("in 4 of 4 plays balls reached the final picker in the first phase", lines[2]);
            Assert.DoesNotContain("plays differently", output.ToString());
            Assert.Contains("2 levels checked over 4 plays each, 1 with errors", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_missing_or_empty_folder_is_an_error()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cascade-check-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        // The folder has a name but does not exist yet; it is created only after this call, for
        // the empty case.
        Assert.Equal(1, LevelCheck.Run(folder, output));
        Assert.Contains("not found", output.ToString());
        Directory.CreateDirectory(folder);
        try
        {
            // A new writer, so that text from the first run cannot satisfy the next assertion.
            output = new StringWriter();
            Assert.Equal(1, LevelCheck.Run(folder, output));
            Assert.Contains("no level files", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
