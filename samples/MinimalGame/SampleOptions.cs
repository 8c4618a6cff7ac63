/*
 * Turns the command line into an immutable record, copying it with one property changed per
 * option, so a repeated option keeps its last value. Parsing stops at the first bad argument, and
 * a rule that spans several options is checked only after all are read. Failures come back in
 * Error rather than as exceptions, beside the values read so far, so look at Error first.
 */
using Cascade.Engine;

namespace MinimalGame;

/// <summary>The sample's command line.</summary>
internal sealed record SampleOptions
{
    public const string Usage = "usage: MinimalGame [--headless] [--frames N] [--screenshot FILE.png] [--ask] [--editor] [--api-url URL] [--data-dir PATH] [--language English|ChineseSimplified]";

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Ask { get; init; }
    public bool Editor { get; init; }
    /// <summary>
    /// Holds the parsed address written out again by Uri, so its text can differ from what was
    /// typed.
    /// </summary>
    public string? ApiUrl { get; init; }
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public string? Error { get; init; }

    public static SampleOptions Parse(string[] args)
    {
        var o = new SampleOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so the loop doesn't read it as an option: for "--frames 60",
            // i goes from 0 to 1, then the loop continues at 2. With nothing left it returns null
            // and i stays.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            o = args[i] switch
            {
                "--headless" => o with { Headless = true },
                "--ask" => o with { Ask = true },
                "--editor" => o with { Editor = true },
                "--frames" => int.TryParse(Next(), out var n) && n > 0 ? o with { Frames = n } : o with { Error = "--frames needs a positive number" },
                "--screenshot" => Next() is { } f ? o with { Screenshot = f } : o with { Error = "--screenshot needs a file" },
                "--api-url" => Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? o with { ApiUrl = u.ToString() } : o with { Error = "--api-url needs an address" },
                "--language" => DeviceLanguages.Parse(Next()) is { } l ? o with { Language = l.ToString() } : o with { Error = "--language needs a language, e.g. English" },
                "--data-dir" => Next() is { } d ? o with { DataDir = Path.GetFullPath(d) } : o with { Error = "--data-dir needs a folder" },
                _ => o with { Error = "unknown option " + args[i] },
            };
            if (o.Error != null)
                return o;
        }
        // Waits until the loop ends because options may come in any order.
        if (o.Screenshot != null && (o.Headless || o.Frames == null))
            return o with { Error = "--screenshot needs the window and --frames" };
        return o;
    }
}
