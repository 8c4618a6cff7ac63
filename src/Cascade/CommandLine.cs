using System.Globalization;
using System.Text;

namespace Cascade;

/// <summary>
/// The program's options. One table names each option, its value and its one line of help, and
/// parses it: <c>--help</c> prints that same table, so the two cannot drift apart.
/// </summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>The simulated phone's account folder (the player's open id), kept apart from the data folder.</summary>
    public string? AccountDir { get; private set; }
    /// <summary>"game" (the default), "demo" (the engine's demo scene) or "gallery" (every framework and SDK screen over the game).</summary>
    public string Scene { get; private set; } = "game";
    /// <summary>Headless: play this many levels in a row from the menu, then stop.</summary>
    public int? PlayLevels { get; private set; }
    public int Fps { get; private set; } = 60;
    /// <summary>The window's size at start, "WxH" (the game keeps its portrait aspect inside it).</summary>
    public (int w, int h)? Window { get; private set; }
    /// <summary>Another makers' API server to use instead of the built-in one.</summary>
    public string? ApiUrl { get; private set; }
    /// <summary>Start no API server: the online features fail as they would without a network.</summary>
    public bool Offline { get; private set; }
    /// <summary>The device language to simulate (zh, en, zh_TW, English...); none reads the desktop's locale.</summary>
    public string? Language { get; private set; }
    /// <summary>The reference resolution's orientation: portrait 1080 × 1920 (the default) or landscape 1920 × 1080.</summary>
    public bool Landscape { get; private set; }
    /// <summary>Gallery: the page to open first, by id or number.</summary>
    public string? Page { get; private set; }
    /// <summary>A tester's ad: once the game scene shows, ask the SDK for "reward", "inters", "other" or "custom".</summary>
    public string? RequestAd { get; private set; }
    /// <summary>Check every level file of this folder (validate, play, table) and exit.</summary>
    public string? CheckLevels { get; private set; }
    /// <summary>Start on this level (1 = the first), as if the ones before were done.</summary>
    public int? Level { get; private set; }
    /// <summary>The window plays by itself, tapping as a player would.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>With --autoplay: when the --screenshot is taken: "end" (the last frame), "peak" (most balls in flight), "complete".</summary>
    public string ScreenshotAt { get; private set; } = "end";
    /// <summary>Run the SDK's start-up chain with the privacy consent and the real-name check switched on.</summary>
    public bool Compliance { get; private set; }
    /// <summary>The SDK inspector: open over the window at start; headless, every entry printed as a line.</summary>
    public bool Inspector { get; private set; }
    /// <summary>Open this level in the window's level editor: a shipped level's number or a level file.</summary>
    public string? EditLevel { get; private set; }
    /// <summary>The framework's and the SDK's log lines on the terminal too, not only in the log file.</summary>
    public bool Verbose { get; private set; }
    /// <summary>The seed of the play's random source; headless runs default to <see cref="HeadlessSeed"/>, the window draws one.</summary>
    public int? Seed { get; private set; }
    /// <summary>With --check-levels: plays of each level.</summary>
    public int Runs { get; private set; } = 1;
    /// <summary>Write the play's inputs to this file (a folder with --check-levels).</summary>
    public string? Record { get; private set; }
    /// <summary>Play a recorded file back and say whether it still ends as recorded.</summary>
    public string? Replay { get; private set; }
    /// <summary>The seed of a headless play when none is given: the same run every time.</summary>
    public const int HeadlessSeed = 1;
    public string? Error { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The largest frame cap and window side taken.</summary>
    public const int MaxFps = 1000, MaxWindowSide = 8192, MinWindowSide = 100;

    /// <summary>
    /// One option: its name, the value it takes (none for a switch), its help line, and what it
    /// does with the value (an error text when the value is refused).
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<CommandLine, string, string?> Apply);

    private static readonly Option[] Table =
    [
        new("--data-dir", "PATH", "the folder of the save, the log and pictures (or CASCADE_DATA_DIR)", (c, v) => Folder(() => c.DataDir = v, v)),
        new("--account-dir", "PATH", "the simulated phone's account folder (its open id and the built-in server's data)", (c, v) => Folder(() => c.AccountDir = v, v)),
        new("--scene", "game|demo|gallery", "what opens: the game (default), the engine's demo, or every framework and SDK screen", (c, v) => OneOf(v, ["game", "demo", "gallery"], s => c.Scene = s)),
        new("--level", "N", "start on level N, as if the ones before were done", (c, v) => Whole(v, 1, int.MaxValue, n => c.Level = n)),
        new("--language", "zh|en|...", "the device language (any Chinese shows Simplified Chinese, others English); default: the locale", (c, v) => c.SetLanguage(v)),
        new("--orientation", "portrait|landscape", "the framework screens' reference resolution (the game stays upright)", (c, v) => OneOf(v, ["portrait", "landscape"], s => c.Landscape = s == "landscape")),
        new("--window", "WxH", "the window's size at start (shrunk, same shape, to fit the screen)", (c, v) => c.SetWindow(v)),
        new("--fps", "N", $"frames a second the window holds, 0 to {MaxFps} (0: no cap; default 60); headless, the frames' pace (the play is the same at any)", (c, v) => Whole(v, 0, MaxFps, n => c.Fps = n)),
        new("--api-url", "URL", "use this makers' API server instead of the built-in one", (c, v) => c.SetApiUrl(v)),
        new("--offline", null, "no network: start no API server, every web request fails at once", (c, _) => { c.Offline = true; return null; }),
        new("--compliance", null, "start-up asks for the privacy consent and the real-name check", (c, _) => { c.Compliance = true; return null; }),
        new("--request-ad", "reward|inters|other|custom", "ask the SDK for one ad a second after the game scene shows", (c, v) => OneOf(v, ["reward", "inters", "other", "custom"], s => c.RequestAd = s)),
        new("--page", "ID|N", "with --scene gallery: the page to open first", (c, v) => Set(() => c.Page = v, v)),
        new("--frames", "N", "stop after N frames", (c, v) => Whole(v, 1, int.MaxValue, n => c.Frames = n)),
        new("--screenshot", "FILE.png", "a picture of the last frame, written when the run stops", (c, v) => c.SetScreenshot(v)),
        new("--autoplay", null, "the window plays by itself, level after level", (c, _) => { c.Autoplay = true; return null; }),
        new("--screenshot-at", "end|peak|complete", "with --autoplay and --screenshot: the last frame, the most balls in flight, or the level-complete screen", (c, v) => OneOf(v, ["end", "peak", "complete"], s => c.ScreenshotAt = s)),
        new("--headless", null, "no window (with --frames N or --play-levels N); a throwaway data folder unless one is named", (c, _) => { c.Headless = true; return null; }),
        new("--play-levels", "N", "with --headless: play N levels from the menu and print them", (c, v) => Whole(v, 1, int.MaxValue, n => c.PlayLevels = n)),
        new("--check-levels", "DIR", "check every level file of DIR (validate, play, table) and exit", (c, v) => c.SetCheckLevels(v)),
        new("--runs", "N", "with --check-levels: play each level N times (seeds in pairs, each pair at two frame rates), the spread per level", (c, v) => Whole(v, 1, 10000, n => c.Runs = n)),
        new("--seed", "N", $"the seed of the play's random numbers (headless default {HeadlessSeed}; the window draws one)", (c, v) => Whole(v, int.MinValue, int.MaxValue, n => c.Seed = n)),
        new("--record", "FILE", "write the level's play (inputs by fixed step) to FILE; with --check-levels, one FILE/levelNN.replay a level", (c, v) => Set(() => c.Record = v, v)),
        new("--replay", "FILE", "play a recorded level back (headless with --headless) and say whether it still ends as recorded", (c, v) => Set(() => c.Replay = v, v)),
        new("--inspector", null, "the SDK inspector: over the window at start (F9 any time); headless, every entry printed as a line", (c, _) => { c.Inspector = true; return null; }),
        new("--edit-level", "N|FILE", "open a shipped level (by number) or a level file in the window's level editor", (c, v) => Set(() => c.EditLevel = v, v)),
        new("--verbose", null, "the framework's and the SDK's log lines on the terminal too (they always go to logs/ in the data folder)", (c, _) => { c.Verbose = true; return null; }),
        new("--help", null, "this list", (c, _) => { c.Help = true; return null; }),
    ];

    /// <summary>Every option, one line each, from the table that parses them.</summary>
    public static string Usage { get; } = BuildUsage();

    private static string BuildUsage()
    {
        var names = Table.Select(o => o.Value == null ? o.Name : o.Name + " " + o.Value).ToArray();
        int width = names.Max(n => n.Length) + 2;
        var text = new StringBuilder("usage: Cascade [options]");
        for (int i = 0; i < Table.Length; i++)
            text.Append('\n').Append("  ").Append(names[i].PadRight(width)).Append(Table[i].Help);
        return text.ToString();
    }

    /// <summary>Where a refused command line points the player.</summary>
    public const string SeeHelp = "see --help for every option";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count && c.Error == null; i++)
        {
            string a = args[i] == "-h" ? "--help" : args[i];
            var option = Table.FirstOrDefault(o => o.Name == a);
            if (option == null) { c.Error = $"unknown option '{args[i]}'"; break; }
            string value = "";
            if (option.Value != null)
            {
                if (i + 1 >= args.Count) { c.Error = $"{a} needs a value ({option.Value})"; break; }
                value = args[++i];
            }
            c.Error = option.Apply(c, value) is { } refused ? $"{a} {refused}" : null;
        }
        c.Error ??= c.Combination();
        return c;
    }

    /// <summary>The options that only make sense together, or not at all together.</summary>
    private string? Combination()
    {
        if (Autoplay && Headless) return "--autoplay plays in the window; headless, use --play-levels N";
        if (ScreenshotAt != "end" && (!Autoplay || Screenshot == null)) return "--screenshot-at goes with --autoplay and --screenshot FILE.png";
        if (Offline && ApiUrl != null) return "--offline and --api-url exclude each other";
        if (Headless && Frames == null && PlayLevels == null && Replay == null) return "--headless needs --frames N, --play-levels N or --replay FILE";
        if (Runs != 1 && CheckLevels == null) return "--runs goes with --check-levels DIR";
        if (Record != null && Replay != null) return "--record and --replay exclude each other";
        if (Record != null && Headless && PlayLevels != 1) return "--record headless records one level: add --play-levels 1";
        if (PlayLevels != null && !Headless) return "--play-levels runs headless: add --headless";
        if (PlayLevels != null && Scene != "game") return "--play-levels plays the game scene";
        if (Page != null && Scene != "gallery") return "--page opens a page of the gallery: add --scene gallery";
        return null;
    }

    /// <summary>An error naming the range when <see cref="Level"/> is past the last of <paramref name="levels"/> levels.</summary>
    public string? CheckLevel(int levels) =>
        Level is int n && n > levels ? $"--level is a level from 1 to {levels}, not {n}" : null;

    private static string? Set(Action set, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "wants a path, not an empty text";
        set();
        return null;
    }

    private static string? Folder(Action set, string value) =>
        File.Exists(value) ? $"names a file, not a folder: '{value}'" : Set(set, value);

    private static string? Whole(string text, int min, int max, Action<int> set)
    {
        string range = max == int.MaxValue ? $"a whole number from {min}" : $"a whole number from {min} to {max}";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            return $"wants {range}, not '{text}'";
        set(n);
        return null;
    }

    private static string? OneOf(string text, string[] choices, Action<string> set)
    {
        if (!choices.Contains(text)) return $"is {string.Join(", ", choices[..^1])} or {choices[^1]}, not '{text}'";
        set(text);
        return null;
    }

    private string? SetLanguage(string text)
    {
        if (Cascade.Engine.DeviceLanguages.Parse(text) == null) return $"wants a language such as zh, en, zh_TW or English, not '{text}'";
        Language = text;
        return null;
    }

    private string? SetWindow(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
        {
            Window = (w, h);
            return null;
        }
        return $"wants WIDTHxHEIGHT, each side from {MinWindowSide} to {MaxWindowSide}, not '{text}'";
    }

    private string? SetApiUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            return $"wants an http:// or https:// address, not '{text}'";
        ApiUrl = text;
        return null;
    }

    private string? SetScreenshot(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "wants a file name, not an empty text";
        if (Directory.Exists(text)) return $"wants a file name, not the folder '{text}'";
        Screenshot = text;
        return null;
    }

    private string? SetCheckLevels(string text)
    {
        if (!Directory.Exists(text)) return $"wants a folder of level files, and '{text}' is none";
        CheckLevels = text;
        return null;
    }
}
