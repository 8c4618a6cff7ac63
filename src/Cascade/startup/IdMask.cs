using System.Text.RegularExpressions;

namespace Cascade;

/// <summary>
/// Shortens the player's identifiers and any token before a line is printed or written to the
/// log file: a value under an identifying name (JSON, header, query) and every identifier the
/// program has been told of keep their first four characters, then "…".
/// </summary>
internal static partial class IdMask
{
    private const int Shown = 4;
    private static readonly object Gate = new();
    private static string[] _known = [];

    // "uuid":"…", "open_id": "…", uuid=… in an address; names matched whole, case ignored.
    [GeneratedRegex("""(?<name>"?(?<![A-Za-z0-9_])(?:uuid|umid|open_?id|unionid|user_?id|device_?id|idfa|oaid|android_?id|token|access_?token|ticket|session(?:_?id)?|id_?card|idNum|sign|secret|password)"?\s*[:=]\s*"?)(?<value>[^"&\s,}]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NamedValue();

    /// <summary>An identifier to shorten wherever it shows (the simulated phone's ids, the player's random id).</summary>
    public static void Add(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length <= Shown) return;
        lock (Gate)
        {
            if (_known.Contains(id)) return;
            // Longest first: an id that contains another is shortened whole.
            _known = _known.Append(id).OrderByDescending(k => k.Length).ToArray();
        }
    }

    /// <summary>The line with every identifier shortened.</summary>
    public static string Apply(string line)
    {
        foreach (var id in Volatile.Read(ref _known))
            if (line.Contains(id, StringComparison.Ordinal)) line = line.Replace(id, Short(id), StringComparison.Ordinal);
        return NamedValue().Replace(line, m => m.Groups["name"].Value + Short(m.Groups["value"].Value));
    }

    private static string Short(string value) =>
        value.Length <= Shown || value.EndsWith('…') ? value : value[..Shown] + "…";

    /// <summary>Forgets the identifiers added (tests).</summary>
    internal static void Reset()
    {
        lock (Gate) _known = [];
    }
}
