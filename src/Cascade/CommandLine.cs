using System.Globalization;

namespace Cascade;

/// <summary>The program's options.</summary>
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
    public string? Error { get; private set; }
    public bool Help { get; private set; }

    public const string Usage =
        "usage: Cascade [--headless] [--frames N] [--play-levels N] [--screenshot FILE.png] [--data-dir PATH] [--account-dir PATH] [--scene game|demo|gallery] [--fps N] [--window WxH] [--api-url URL | --offline] [--language zh|en|...] [--orientation portrait|landscape] [--page ID|N] [--request-ad reward|inters|other|custom] [--compliance] [--level N] [--autoplay [--screenshot-at end|peak|complete]] [--inspector] | --edit-level N|FILE | --check-levels DIR";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                c.Error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) c.Frames = n;
                        else c.Error = $"--frames wants a positive whole number, not '{f}'";
                    }
                    break;
                case "--play-levels":
                    if (Next() is { } pl)
                    {
                        if (int.TryParse(pl, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) c.PlayLevels = n;
                        else c.Error = $"--play-levels wants a positive whole number, not '{pl}'";
                    }
                    break;
                case "--fps":
                    if (Next() is { } s)
                    {
                        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) c.Fps = n;
                        else c.Error = $"--fps wants a whole number, not '{s}'";
                    }
                    break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--window":
                    if (Next() is { } ws)
                    {
                        var parts = ws.Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100)
                            c.Window = (w, h);
                        else c.Error = $"--window wants WIDTHxHEIGHT (at least 100x100), not '{ws}'";
                    }
                    break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--account-dir": c.AccountDir = Next(); break;
                case "--scene":
                    if (Next() is { } sc)
                    {
                        if (sc is "demo" or "game" or "gallery") c.Scene = sc;
                        else c.Error = $"--scene is game, demo or gallery, not '{sc}'";
                    }
                    break;
                case "--api-url":
                    if (Next() is { } url)
                    {
                        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) c.ApiUrl = url;
                        else c.Error = $"--api-url wants an http:// or https:// address, not '{url}'";
                    }
                    break;
                case "--offline": c.Offline = true; break;
                case "--compliance": c.Compliance = true; break;
                case "--language":
                    if (Next() is { } lang)
                    {
                        if (Cascade.Engine.DeviceLanguages.Parse(lang) != null) c.Language = lang;
                        else c.Error = $"--language wants a language such as zh, en, zh_TW or English, not '{lang}'";
                    }
                    break;
                case "--orientation":
                    if (Next() is { } o)
                    {
                        if (o is "portrait" or "landscape") c.Landscape = o == "landscape";
                        else c.Error = $"--orientation is portrait or landscape, not '{o}'";
                    }
                    break;
                case "--page": c.Page = Next(); break;
                case "--request-ad":
                    if (Next() is { } ad)
                    {
                        if (ad is "reward" or "inters" or "other" or "custom") c.RequestAd = ad;
                        else c.Error = $"--request-ad is reward, inters, other or custom, not '{ad}'";
                    }
                    break;
                case "--check-levels": c.CheckLevels = Next(); break;
                case "--level":
                    if (Next() is { } lv)
                    {
                        if (int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) c.Level = n;
                        else c.Error = $"--level wants a level number from 1, not '{lv}'";
                    }
                    break;
                case "--autoplay": c.Autoplay = true; break;
                case "--inspector": c.Inspector = true; break;
                case "--edit-level": c.EditLevel = Next(); break;
                case "--screenshot-at":
                    if (Next() is { } at)
                    {
                        if (at is "end" or "peak" or "complete") c.ScreenshotAt = at;
                        else c.Error = $"--screenshot-at is end, peak or complete, not '{at}'";
                    }
                    break;
                case "-h" or "--help": c.Help = true; break;
                default: c.Error = $"unknown option '{a}'"; break;
            }
            if (c.Error != null) break;
        }
        if (c.Autoplay && c.Headless && c.Error == null) c.Error = "--autoplay plays in the window; headless, use --play-levels N";
        if (c.ScreenshotAt != "end" && (!c.Autoplay || c.Screenshot == null) && c.Error == null) c.Error = "--screenshot-at goes with --autoplay and --screenshot FILE.png";
        if (c.Offline && c.ApiUrl != null && c.Error == null) c.Error = "--offline and --api-url exclude each other";
        if (c.Headless && c.Frames == null && c.PlayLevels == null && c.Error == null) c.Error = "--headless needs --frames N or --play-levels N";
        if (c.PlayLevels != null && !c.Headless && c.Error == null) c.Error = "--play-levels runs headless: add --headless";
        if (c.PlayLevels != null && c.Scene != "game" && c.Error == null) c.Error = "--play-levels plays the game scene";
        if (c.Page != null && c.Scene != "gallery" && c.Error == null) c.Error = "--page opens a page of the gallery: add --scene gallery";
        return c;
    }
}
