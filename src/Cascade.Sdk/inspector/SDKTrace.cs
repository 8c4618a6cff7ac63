using System.Globalization;

namespace Cascade.Sdk;

/// <summary>What an entry of <see cref="SDKTrace"/> is about.</summary>
public enum SDKTraceKind
{
    /// <summary>An ad request and what decided it: a switch, a placement rule with its figure, or the platform taking it.</summary>
    Ad,
    /// <summary>A call to the phone host and its answer.</summary>
    Host,
    /// <summary>An analytics record handed to the analytics service.</summary>
    Analytics,
    /// <summary>A cloud archive upload or download, with its versions.</summary>
    Archive,
    /// <summary>A leaderboard save or read.</summary>
    Board,
    /// <summary>A BI batch sent, with its size.</summary>
    BI,
    /// <summary>A web request the SDK or the framework made: its outcome, code and time taken.</summary>
    Request,
}

/// <summary>
/// One decision or exchange of the SDK. <see cref="What"/> names it ("ShowIntersByFinish
/// 'finish'", "showResultAd", "POST /bi/v1/track"), <see cref="Outcome"/> says how it came out
/// ("refused", "passed", "200"), <see cref="Detail"/> why (the rule and its figures). Ids and
/// tokens never appear in an entry.
/// </summary>
/// <param name="Number">Counts from 1 in the order the entries were made.</param>
/// <param name="Time">Local wall-clock time the entry was made.</param>
/// <param name="Kind">What the entry is about.</param>
/// <param name="What">The request, call or record.</param>
/// <param name="Outcome">How it came out.</param>
/// <param name="Detail">Why: the switch or rule with its figures, a version, a size, the time taken; may be empty.</param>
public sealed record SDKTraceEntry(long Number, DateTime Time, SDKTraceKind Kind, string What, string Outcome, string Detail)
{
    /// <summary>One line: number, time, kind, what, outcome and detail.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"#{Number} {Time:HH:mm:ss.fff} {Kind,-9} {What} -> {Outcome}{(Detail.Length > 0 ? " (" + Detail + ")" : "")}");
}

/// <summary>
/// The SDK's decisions and exchanges as they happen, for an inspector panel, a game's own tools
/// and tests: every ad request with what decided it, every host call with its answer, analytics
/// records, archive transfers, board saves, BI batches and web requests with their outcomes.
/// Reading it changes nothing the SDK decides. The latest <see cref="Capacity"/> entries are
/// kept; <see cref="Entry"/> hears each as it is made, on the thread that made it (the engine's
/// thread for everything but a web request's end, which the framework also reports there).
/// </summary>
public static partial class SDKTrace
{
    /// <summary>How many of the latest entries <see cref="Recent"/> keeps.</summary>
    public const int Capacity = 2000;

    private static readonly object Gate = new();
    private static readonly Queue<SDKTraceEntry> Kept = new();
    private static long _number;

    /// <summary>Raised for every new entry. A handler that throws is logged and does not stop the SDK.</summary>
    public static event Action<SDKTraceEntry>? Entry;

    /// <summary>The latest entries, oldest first.</summary>
    public static IReadOnlyList<SDKTraceEntry> Recent
    {
        get
        {
            lock (Gate) return Kept.ToArray();
        }
    }

    /// <summary>Writes the kept entries, newest first, one a line, to a text file; returns its path.</summary>
    public static string SaveTo(string path)
    {
        var lines = Recent.Reverse().Select(e => e.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Adds an entry of the caller's own: a host that decides for itself (a phone host pacing its
    /// interstitials, say) or a game's tool says what it decided beside the SDK's entries.
    /// </summary>
    public static void Note(SDKTraceKind kind, string what, string outcome, string detail = "") => Add(kind, what, outcome, detail);

    internal static void Add(SDKTraceKind kind, string what, string outcome, string detail = "")
    {
        SDKTraceEntry entry;
        lock (Gate)
        {
            entry = new SDKTraceEntry(++_number, DateTime.Now, kind, what, outcome, detail);
            Kept.Enqueue(entry);
            if (Kept.Count > Capacity) Kept.Dequeue();
        }
        var handlers = Entry;
        if (handlers == null) return;
        foreach (Action<SDKTraceEntry> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(entry);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception(ex);
            }
        }
    }

    private static Framework.HttpManager? _watched;

    /// <summary>Hears the framework's web requests from now on (once per framework instance): each becomes an entry.</summary>
    internal static void WatchRequests()
    {
        var http = Framework.HttpManager.Instance;
        if (ReferenceEquals(http, _watched)) return;
        _watched = http;
        http.Exchanged += OnExchanged;
    }

    private static void OnExchanged(Framework.HttpExchange x)
    {
        // The address without its query and host: queries carry ids, the path says what it was.
        string path = Uri.TryCreate(x.Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : x.Url.Split('?')[0];
        string outcome = x.Code > 0 ? x.Code.ToString(CultureInfo.InvariantCulture) : x.Result;
        string detail = string.Create(CultureInfo.InvariantCulture, $"{x.Milliseconds:0} ms, {x.SentBytes} bytes out, {x.ReceivedBytes} back");
        if (x.Error.Length > 0) detail += ", " + x.Error;
        Add(KindOf(path), $"{x.Method} {path}", outcome, detail);
    }

    private static SDKTraceKind KindOf(string path)
    {
        if (path.Contains("/bi/", StringComparison.OrdinalIgnoreCase) || path.Contains("/track", StringComparison.Ordinal)) return SDKTraceKind.BI;
        if (path.Contains("Rank", StringComparison.Ordinal) || path.Contains("Province", StringComparison.Ordinal)) return SDKTraceKind.Board;
        if (path.Contains("rchives", StringComparison.Ordinal)) return SDKTraceKind.Archive;
        if (path.Contains("/events/", StringComparison.Ordinal)) return SDKTraceKind.Analytics;
        return SDKTraceKind.Request;
    }

    /// <summary>Longest text of an answer or argument an entry shows.</summary>
    private const int ShownChars = 60;

    /// <summary>An answer as an entry shows it: short, with anything that looks like an id or a token cut to its first characters.</summary>
    internal static string Shown(object? value) => value switch
    {
        null => "null",
        string s => "\"" + Masked(s) + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => Masked(value.ToString() ?? ""),
    };

    /// <summary>Call arguments as an entry shows them: "(a, b)", empty for none.</summary>
    internal static string Arguments(object?[] args) => args.Length == 0 ? "" : "(" + string.Join(", ", args.Select(Shown)) + ")";

    private static string Masked(string text)
    {
        var masked = LongToken().Replace(Spaces().Replace(text, " "), m => m.Value[..4] + "…");
        return masked.Length <= ShownChars ? masked : masked[..ShownChars] + $"… ({text.Length} chars)";
    }

    // Open ids, tokens, device ids: twelve or more letters, digits, '-' or '_' in a row, a digit among them.
    [System.Text.RegularExpressions.GeneratedRegex("(?=[A-Za-z_\\-]*[0-9])[A-Za-z0-9_\\-]{12,}")]
    private static partial System.Text.RegularExpressions.Regex LongToken();

    [System.Text.RegularExpressions.GeneratedRegex("\\s+")]
    private static partial System.Text.RegularExpressions.Regex Spaces();

    /// <summary>Forgets every entry and listener, as at process start.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Kept.Clear();
            _number = 0;
        }
        Entry = null;
        _watched = null;
    }
}
