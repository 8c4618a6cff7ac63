/*
 * Starts the built program with command-line arguments and judges it by exit code, printed text
 * and the files it leaves. Run waits for the process to end and returns all three results, with
 * the player's folders pointed into a home made for the one test and deleted afterwards. The tests
 * cover a missing display, headless play, the level check, and recording and replaying.
 */
using System.Diagnostics;

namespace Cascade.Tests;

/// <summary>The program as a player or a script starts it: a real process with its own environment.</summary>
public sealed class ProgramRunTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "cascade-home-" + Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(_home);

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Values in env are applied last, so they override the home set up here, and a null value
    /// removes the variable. The program gets two minutes before it is killed.
    /// </summary>
    private (int exit, string output, string errors) Run(IDictionary<string, string?> env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cascade.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The player's folders all point into this test's own home.
        start.Environment["HOME"] = _home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, ".local", "share");
        start.Environment.Remove("CASCADE_DATA_DIR");
        foreach (var (k, v) in env)
            if (v == null) start.Environment.Remove(k); else start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both reads start before the wait: with output left unread, the program could block on a
        // full pipe and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_suggests_headless_or_a_virtual_display()
    {
        // On other systems the test passes without checking anything, as the two variables removed
        // below matter to Linux displays.
        if (!OperatingSystem.IsLinux()) return;
        var (exit, _, errors) = Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--offline", "--frames", "5");
        Assert.Equal(1, exit);
        Assert.Contains("the window could not be opened: no display is set", errors);
        Assert.Contains("--headless", errors);
        Assert.Contains("xvfb-run", errors);
    }

    [Fact]
    public void A_headless_play_without_a_data_folder_leaves_the_players_save_alone()
    {
        var (exit, output, errors) = Run(new Dictionary<string, string?>(), "--headless", "--play-levels", "1", "--offline");
        // The program's own output is the failure message, since an exit code alone would not tell
        // what went wrong.
        Assert.True(exit == 0, output + errors);
        Assert.Contains("completed 1 of 1 levels", output);
        Assert.Contains("throwaway data folder", output);
        // HOME and XDG_DATA_HOME both lie under _home, so a save written to the player's usual
        // folders would turn up in this search.
        var saves = Directory.GetFiles(_home, "prefs*", SearchOption.AllDirectories);
        Assert.True(saves.Length == 0, string.Join(", ", saves));
    }

    [Fact]
    public void The_level_check_prints_its_table_and_fails_on_a_refused_file()
    {
        var folder = Path.Combine(_home, "levels");
        Directory.CreateDirectory(folder);
        // Well-formed JSON holding a name and nothing else, so the file is refused for its content
        // and not for its syntax.
        File.WriteAllText(Path.Combine(folder, "level01.json"), "{ \"name\": \"Broken\" }");
        var (exit, output, _) = Run(new Dictionary<string, string?>(), "--check-levels", folder);
        Assert.Equal(1, exit);
        Assert.Contains("level  file", output);
        Assert.Contains("level01.json", output);
        Assert.Contains("1 levels checked, 1 with errors", output);
    }

    [Fact]
    public void A_recorded_headless_play_replays_to_a_match_and_a_changed_ending_is_a_failure_naming_it()
    {
        var file = Path.Combine(_home, "play.replay");
        var (exit, output, errors) = Run(new Dictionary<string, string?>(), "--headless", "--level", "2", "--play-levels", "1", "--offline", "--seed", "9", "--record", file);
        Assert.True(exit == 0, output + errors);
        Assert.Contains("recorded level 2 (seed 9", output);
        var text = File.ReadAllText(file);
        // The line breaks on both sides pin the whole line, so "level 20" would not pass for level
        // 2.
        Assert.Contains("\nlevel 2\n", text);
        Assert.Contains("\nseed 9\n", text);

        // Played back at another frame pace, it ends as recorded.
        (exit, output, errors) = Run(new Dictionary<string, string?>(), "--headless", "--replay", file, "--fps", "144");
        Assert.True(exit == 0, output + errors);
        Assert.Contains("level  file", output);
        Assert.Contains("matches: Ended after", output);

        // Adds 5 to each number after " final ", for example 40 becomes 45. The file stays
        // readable but its recorded ending no longer agrees with the play.
        var changed = System.Text.RegularExpressions.Regex.Replace(text, @" final (\d+)", m => $" final {int.Parse(m.Groups[1].Value) + 5}");
        File.WriteAllText(file, changed);
        (exit, output, errors) = Run(new Dictionary<string, string?>(), "--headless", "--replay", file);
        // Exit code 1 means the replay ran and ended differently; the unreadable file below gives
        // 2, so a script can tell them apart.
        Assert.Equal(1, exit);
        Assert.Contains("no longer matches", output);

        File.WriteAllText(file, "not a replay");
        (exit, _, errors) = Run(new Dictionary<string, string?>(), "--headless", "--replay", file);
        Assert.Equal(2, exit);
        Assert.Contains("not a replay", errors);
    }

    [Fact]
    public void The_level_check_over_many_plays_prints_each_levels_spread()
    {
        var folder = Path.Combine(_home, "levels");
        Directory.CreateDirectory(folder);
        // Uses the level shipped beside the program, alone in the folder, so the summary must
        // count exactly one.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "level01.json"), Path.Combine(folder, "level01.json"));
        var (exit, output, errors) = Run(new Dictionary<string, string?>(), "--check-levels", folder, "--runs", "4");
        Assert.True(exit == 0, output + errors);
        Assert.Contains("runs ended", output);
        // The two fours are the runs asked for and the runs that ended, the columns headed "runs
        // ended".
        Assert.Matches(@"level01\.json\s+First pour\s+4\s+4\s", output);
        Assert.Contains("1 levels checked over 4 plays each, all fine", output);
    }
}
