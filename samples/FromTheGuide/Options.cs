using Cascade.Engine;

namespace FromTheGuide;

/// <summary>The command line, and what a run expects to find (so CI can check it).</summary>
internal sealed record Options
{
    public const string Usage =
        "usage: FromTheGuide [--headless] [--frames N] [--screenshot FILE.png] [--editor] [--api-url URL] [--data-dir PATH] [--language NAME]\n" +
        "                    [--choose-language NAME] [--expect-coins N] [--expect-language NAME]";

    public bool Headless { get; init; }
    public int Frames { get; init; } = 3000;
    public bool Editor { get; init; }
    /// <summary>With the window: a picture of the last of <see cref="Frames"/> frames, then the window closes.</summary>
    public string? Screenshot { get; init; }
    public string? ApiUrl { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The device's language for this run (as a phone set to it).</summary>
    public string? Language { get; init; }
    /// <summary>The language the player picks in the game: kept for the next start.</summary>
    public DeviceLanguage? ChooseLanguage { get; init; }
    public int? ExpectCoins { get; init; }
    public DeviceLanguage? ExpectLanguage { get; init; }
    public string? Error { get; init; }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length && o.Error == null; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            o = args[i] switch
            {
                "--headless" => o with { Headless = true },
                "--editor" => o with { Editor = true },
                "--frames" => int.TryParse(Next(), out var n) && n > 0 ? o with { Frames = n } : o with { Error = "--frames needs a positive number" },
                "--screenshot" => Next() is { } f ? o with { Screenshot = Path.GetFullPath(f) } : o with { Error = "--screenshot needs a file" },
                "--api-url" => Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? o with { ApiUrl = u.ToString() } : o with { Error = "--api-url needs an address" },
                "--data-dir" => Next() is { } d ? o with { DataDir = Path.GetFullPath(d) } : o with { Error = "--data-dir needs a folder" },
                "--language" => DeviceLanguages.Parse(Next()) is { } l ? o with { Language = l.ToString() } : o with { Error = "--language needs a language, e.g. English" },
                "--choose-language" => DeviceLanguages.Parse(Next()) is { } c ? o with { ChooseLanguage = c } : o with { Error = "--choose-language needs a language" },
                "--expect-coins" => int.TryParse(Next(), out var coins) ? o with { ExpectCoins = coins } : o with { Error = "--expect-coins needs a number" },
                "--expect-language" => DeviceLanguages.Parse(Next()) is { } e ? o with { ExpectLanguage = e } : o with { Error = "--expect-language needs a language" },
                _ => o with { Error = "unknown option " + args[i] },
            };
        }
        return o;
    }
}
