/*
 * Runs the whole program through ProgramProcess and judges it by exit code, standard output and
 * standard error, and calls some parts directly in the test process: the menu scene, the command
 * line parser, the log file and the id masking. The constructor makes a home folder under a
 * temporary root of the test's own, and Dispose removes that root. Data folders are only named by
 * the tests, so the code under test has to create them. Exit code 0 stands for a good run, 1 for a
 * start that was refused and 2 for a bad command line. Tests that change static state in this
 * process put it back in a finally block.
 */
using System.Text.RegularExpressions;
using Cascade.Engine;

namespace Cascade.Tests;

/// <summary>How the program starts in ordinary and awkward places: its options, its data folder, its terminal.</summary>
public sealed partial class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case, and
    /// each row of a theory, its own folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cascade-start-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _home;
    /// <summary>
    /// One instance shared by the tests that change no variables, so no test may add to it.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = new();

    public StartUpTests()
    {
        _home = Path.Combine(_root, "home");
        Directory.CreateDirectory(_home);
    }

    public void Dispose()
    {
        // An IOException here, such as a folder already gone, must not fail a test that passed.
        // Other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // A path that no one can make a folder of, root included: it lies under a plain file.
    private string Unwritable()
    {
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "");
        return Path.Combine(file, "home");
    }

    /// <summary>
    /// Matches 16 or more lower-case hex digits in a row. A shortened id keeps four characters
    /// before its ellipsis, so it cannot match, while a whole 32-digit id does.
    /// </summary>
    private static readonly Regex FullId = FullIdPattern();
    [GeneratedRegex("[0-9a-f]{16,}")]
    private static partial Regex FullIdPattern();

    [Theory]
    [InlineData("variable")]
    [InlineData("option")]
    public void A_home_that_cannot_be_written_is_no_trouble_when_a_writable_data_folder_is_named(string how)
    {
        var data = Path.Combine(_root, "data");
        // HOME leads below a plain file and XDG_DATA_HOME is null, so the folder named by the test
        // is the one writable place on offer.
        var env = new Dictionary<string, string?> { ["HOME"] = Unwritable(), ["XDG_DATA_HOME"] = null };
        if (how == "variable") env["CASCADE_DATA_DIR"] = data;
        // Each case names the folder one way only: the "variable" case leaves out --data-dir, so a
        // pass there cannot be owed to the option.
        string[] args = how == "option" ? ["--headless", "--frames", "30", "--offline", "--data-dir", data] : ["--headless", "--frames", "30", "--offline"];

        var (exit, output, errors) = ProgramProcess.Run(_home, env, args);

        Assert.True(exit == 0, output + errors);
        Assert.Contains("save: " + data, output);
        // The folder did not exist before the run, so this file shows that the program both made
        // the folder and wrote to it.
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [Fact]
    public void With_no_writable_folder_at_all_the_game_plays_with_preferences_in_memory_and_says_so_once()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = Unwritable(), ["XDG_DATA_HOME"] = null };

        // Home and data folder are the same impossible path: the second call to Unwritable
        // rewrites the same empty file, which does no harm.
        var (exit, output, errors) = ProgramProcess.Run(_home, env, "--headless", "--play-levels", "1", "--offline", "--data-dir", Unwritable());

        Assert.True(exit == 0, output + errors);
        Assert.Contains("completed 1 of 1 levels", output);
        // Both streams are searched together, so a notice printed once on each would count as two
        // and fail.
        var all = (output + "\n" + errors).Split('\n');
        Assert.Single(all, l => l.Contains("in memory", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled", errors);
    }

    [Theory]
    [InlineData("en", "Progress is not saved")]
    [InlineData("zh", "进度不会保存")]
    public void A_run_in_memory_tells_the_player_on_the_menu(string language, string text)
    {
        // The game content keeps static state for the process, so it is cleared first in case an
        // earlier test left some behind.
        Cascade.Game.Content.GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_root, "data") });
            GameTexts.Register();
            Cascade.Framework.LanguageManager.Instance.SetLanguage(DeviceLanguages.Parse(language)!.Value);
            // Asked for before the content starts, when this test has no menu yet. The asserts
            // below check that the notice ends up under MenuScreen once frames have run.
            InMemoryNotice.ShowOnTheMenu();
            Assert.True(Cascade.Game.Content.GameContent.Start(host.Runtime));
            host.RunFrames(3);

            var notice = SceneObject.Find(InMemoryNotice.ObjectName);
            Assert.NotNull(notice);
            Assert.True(notice.ActiveInHierarchy);
            Assert.Equal("MenuScreen", notice.Transform.Parent!.Owner.Name);
            Assert.StartsWith(text, notice.Transform.Find("Text")!.Owner.GetComponent<TextLabel>()!.Text);
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when this reset
            // runs. The language is set back too, because LanguageManager is one shared instance.
            Cascade.Game.Content.GameContent.ResetProcessState();
            Cascade.Framework.LanguageManager.Instance.SetLanguage(DeviceLanguages.Current);
        }
    }

    [Fact]
    public void A_window_asked_for_larger_than_the_screen_is_shrunk_to_fit_keeping_its_shape()
    {
        // Must come before the run: on Linux without a display this starts a virtual server and
        // sets DISPLAY in this process. With neither a display nor Xvfb it gives null, and the
        // test passes without checking anything.
        using var display = VirtualDisplay.Open();
        if (display == null) return;
        var (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, "--window", "4320x7680", "--frames", "5", "--offline", "--data-dir", Path.Combine(_root, "data"));

        Assert.True(exit == 0, output + errors);
        // Both sides of 4320x7680 are within the 100 to 8192 that the option accepts, so the size
        // gets past the parser and is limited by the screen. Groups 1 and 2 are the screen, 3 and
        // 4 the window.
        var said = Regex.Match(output, @"--window 4320x7680 is larger than the (\d+)x(\d+) screen: the window opens at (\d+)x(\d+), the same shape");
        Assert.True(said.Success, output);
        var (mw, mh, w, h) = (int.Parse(said.Groups[1].Value), int.Parse(said.Groups[2].Value), int.Parse(said.Groups[3].Value), int.Parse(said.Groups[4].Value));
        Assert.True(w <= mw && h <= mh, said.Value);
        // 4320/7680 is 0.5625. The range leaves room for rounding to whole pixels: 388x691, for
        // example, gives about 0.5615.
        Assert.InRange(w / (float)h, 0.56f, 0.565f);
        Assert.Single(output.Split('\n'), l => l.Contains("--window", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_program_on_the_same_data_folder_says_so_and_exits_1_until_the_first_is_gone_even_by_a_crash()
    {
        var data = Path.Combine(_root, "data");
        // So many frames that the first program is still running when the second one starts.
        string[] args = ["--headless", "--frames", "1000000000", "--offline", "--data-dir", data];
        using var first = ProgramProcess.Start(_home, NoEnv, args);
        // The "save: " line is the sign that the first program has got as far as its data folder.
        // Without this wait the second could get there first and the roles would swap.
        Assert.True(first.WaitForOutput("save: "), first.Output + first.Errors);

        var (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, "--headless", "--frames", "5", "--offline", "--data-dir", data);
        Assert.Equal(1, exit);
        Assert.Contains("another Cascade is running on the data folder", errors);
        Assert.DoesNotContain("save:", output);

        // Ended without an orderly exit, so the next run succeeds only if the hold on the folder
        // does not depend on the program's own clean-up.
        first.Crash();
        (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, "--headless", "--frames", "5", "--offline", "--data-dir", data);
        Assert.True(exit == 0, output + errors);
        Assert.Contains("ran 5 frames headless", output);
    }

    [Fact]
    public void Without_a_display_the_program_stops_before_it_starts_a_server_or_makes_a_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Neither --headless nor --data-dir is given, so this run needs a window and would fall
        // back on its default folder. The empty home checked at the end shows that it stopped
        // before making one there.
        var (exit, output, errors) = ProgramProcess.Run(_home, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5");

        Assert.Equal(1, exit);
        Assert.Contains("no display", errors);
        Assert.Equal("", output);
        Assert.Equal(2, errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Empty(Directory.GetFileSystemEntries(_home));
    }

    /// <summary>
    /// Each row is the arguments, split at spaces by the test, and a part of the expected message.
    /// "--level 99" is a well-formed number that fails against the count of shipped levels, so its
    /// text stops before the upper limit; 0 and "two" are turned down earlier, with another
    /// message.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "--level 99", "--level is a level from 1 to " },
        { "--level 0", "--level wants a whole number from 1" },
        { "--level two", "--level wants a whole number from 1" },
        { "--fps -1", "--fps wants a whole number from 0 to 1000" },
        { "--fps 5000", "--fps wants a whole number from 0 to 1000" },
        { "--frames 0", "--frames wants a whole number from 1" },
        { "--window 50x50", "--window wants WIDTHxHEIGHT, each side from 100 to 8192" },
        { "--window 540x99999", "--window wants WIDTHxHEIGHT, each side from 100 to 8192" },
        { "--scene menu", "--scene is game, demo or gallery, not 'menu'" },
        { "--check-levels /no/such/folder", "--check-levels wants a folder of level files" },
        { "--language klingon", "--language wants a language" },
        { "--api-url ftp://x", "--api-url wants an http:// or https:// address" },
        { "--level", "--level needs a value (N)" },
        { "--sound off", "unknown option '--sound'" },
        { "--account-dir " + Path.Combine(AppContext.BaseDirectory, "Cascade.dll"), "--account-dir names a file, not a folder" },
        { "--runs 0", "--runs wants a whole number from 1 to 10000" },
        { "--runs 3", "--runs goes with --check-levels DIR" },
        { "--seed many", "--seed wants a whole number" },
        { "--headless --play-levels 2 --record x.replay", "--record headless records one level" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_option_value_is_a_command_line_error_naming_what_is_taken(string args, string message)
    {
        var (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, args.Split(' '));

        Assert.Equal(2, exit);
        Assert.Contains(message, errors);
        Assert.Contains("--help", errors);
        Assert.Equal("", output);
    }

    [Fact]
    public void The_level_range_is_the_shipped_levels()
    {
        // Levels count from 1, so the number of files is also the highest valid level. With 50
        // files, 50 gives null and 51 gives "from 1 to 50, not 51".
        int shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "levels"), "*.json").Length;
        Assert.Null(CommandLine.Parse(["--level", shipped.ToString()]).CheckLevel(shipped));
        Assert.Equal($"--level is a level from 1 to {shipped}, not {shipped + 1}", CommandLine.Parse(["--level", (shipped + 1).ToString()]).CheckLevel(shipped));
    }

    [Fact]
    public void Help_lists_every_option_once_one_line_each_and_each_listed_option_parses()
    {
        var (exit, output, _) = ProgramProcess.Run(_home, NoEnv, "--help");

        Assert.Equal(0, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("usage:", lines[0]);
        // "  --name VALUE   what it does": the value, when there is one, is a single word.
        var rows = lines.Skip(1).Select(l => Regex.Match(l, @"^  (--[a-z-]+)( \S+)? {2,}\S")).ToArray();
        Assert.All(rows, r => Assert.True(r.Success, r.Value));
        var names = rows.Select(r => r.Groups[1].Value).ToArray();
        Assert.Equal(names.Distinct().Count(), names.Length);
        foreach (var row in rows)
        {
            // A sample value for options that take one; "unknown option" would mean the list and the parser differ.
            string[] args = row.Groups[2].Success ? [row.Groups[1].Value, "1"] : [row.Groups[1].Value];
            // Only parsed, not run. The value "1" is wrong for some options, such as --window, so
            // other errors are let through and a null error passes as well.
            var error = CommandLine.Parse(args).Error;
            Assert.False(error?.StartsWith("unknown option", StringComparison.Ordinal) == true, row.Value + ": " + error);
            Assert.False(error?.Contains("needs a value", StringComparison.Ordinal) == true, row.Value + ": " + error);
        }
        // The loop above tests only what the help lists, so an option missing from the help would
        // go unnoticed without these names.
        foreach (var option in new[] { "--data-dir", "--level", "--window", "--offline", "--headless", "--verbose", "--help", "--check-levels" })
            Assert.Contains(option, names);
    }

    [Fact]
    public void A_headless_run_prints_a_few_lines_and_its_log_file_keeps_the_rest_with_ids_shortened()
    {
        var data = Path.Combine(_root, "data");
        var (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, "--headless", "--play-levels", "3", "--offline", "--data-dir", data);

        Assert.True(exit == 0, output + errors);
        var lines = (output + "\n" + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 3, 8);
        // The long lines, the "OV" lines and the Chinese ones belong in the log file, where the
        // asserts below look for them.
        Assert.All(lines, l => Assert.True(l.Length < 200 && !l.StartsWith("OV", StringComparison.Ordinal) && !l.Contains("震动"), l));
        var log = File.ReadAllText(Path.Combine(data, "logs", "cascade.log"));
        Assert.Contains("OVSDK.AndroidUtil.GetHeader.error = {", log);
        Assert.Contains("震动开启", log);
        Assert.Contains("offline: every web request", log);
        Assert.DoesNotContain("Connection refused", log);
        Assert.DoesNotMatch(FullId, log);

        // --verbose: the same lines on the terminal, ids shortened there too.
        (exit, output, errors) = ProgramProcess.Run(_home, NoEnv, "--headless", "--frames", "60", "--offline", "--data-dir", data, "--verbose");
        Assert.True(exit == 0, output + errors);
        Assert.Contains("OVSDK.AndroidUtil.GetHeader.error = {", output);
        Assert.DoesNotMatch(FullId, output + errors);
        // This second run used the same data folder, so the first run's log must have been moved
        // aside under this name.
        Assert.True(File.Exists(Path.Combine(data, "logs", "cascade.1.log")));
    }

    [Fact]
    public void The_log_keeps_the_last_few_runs()
    {
        var data = Path.Combine(_root, "data");
        // Two runs more than are kept, numbered 0 to Kept + 1, so runs 0 and 1 must be dropped.
        // Each file is disposed at the end of its pass, before the next is opened.
        for (int run = 0; run < LogFile.Kept + 2; run++)
        {
            using var file = LogFile.Open(data, out var why);
            Assert.NotNull(file);
            file.Write(new LogLine(LogLevel.Info, "run " + run));
        }
        var logs = Path.Combine(data, LogFile.FolderName);
        Assert.Equal(LogFile.Kept, Directory.GetFiles(logs).Length);
        // The newest run is in the plain file name and the one before it in cascade.1.log. If Kept
        // were 5, these would be runs 6 and 5.
        Assert.EndsWith("info run " + (LogFile.Kept + 1), File.ReadAllText(Path.Combine(logs, LogFile.FileName)).TrimEnd());
        Assert.EndsWith("info run " + LogFile.Kept, File.ReadAllText(Path.Combine(logs, "cascade.1.log")).TrimEnd());
    }

    [Theory]
    [InlineData("""GetHeader.error = {"uuid":"c0b2c34d31a44932b7f955e8f7f89eaf","umid":"5f8a2c41e9b7d03a6c1e4f27","device":"desktop"}""", """GetHeader.error = {"uuid":"c0b2…","umid":"5f8a…","device":"desktop"}""")]
    [InlineData("rank/get?openid=host_0123456789abcdef0123456&n=10", "rank/get?openid=host…&n=10")]
    [InlineData("""{"token": "eyJhbGciOiJIUzI1NiJ9.e30.abc", "name": "球"}""", """{"token": "eyJh…", "name": "球"}""")]
    [InlineData("the level 12 has 3 pickers; signature ok", "the level 12 has 3 pickers; signature ok")]
    [InlineData("score for player-one-known-id-42 is 9", "score for play… is 9")]
    public void Identifiers_are_shortened_before_a_line_is_shown(string line, string shown)
    {
        // This id is neither hex nor the value of a named field, so the last row is shortened only
        // because the id is registered here. The list is static, hence the reset in finally.
        IdMask.Add("player-one-known-id-42");
        try { Assert.Equal(shown, IdMask.Apply(line)); }
        finally { IdMask.Reset(); }
    }
}
