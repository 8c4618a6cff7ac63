/*
 * Turns a marked-up string into a list of runs in text order, each carrying the size, weight and
 * colour in force where its characters stood. Parse scans once from left to right, gathering
 * characters in a buffer and cutting a run at each tag it accepts. Open sizes and colours sit on
 * stacks, so the innermost wins and closing it restores the one outside. TryColor decides whether
 * a colour tag is valid.
 */
using System.Globalization;

namespace Cascade.Engine;

/// <summary>
/// Splits marked-up text into styled runs. Understood: &lt;b&gt;…&lt;/b&gt;, &lt;i&gt;…&lt;/i&gt;
/// (kept upright), &lt;color=#RRGGBB&gt; / #RRGGBBAA / a colour name …&lt;/color&gt; and
/// &lt;size=N&gt;…&lt;/size&gt;. Anything else, and an unmatched closing tag, is shown as typed.
/// </summary>
internal static class RichText
{
    internal readonly record struct Run(string Text, float Size, bool Bold, Color? Color);

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.65f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["lime"] = Color.Green,
    };

    /// <summary>
    /// Plain text, even an empty string, gives one run with no colour; markup holding only accepted
    /// tags, such as "&lt;b&gt;&lt;/b&gt;", gives an empty list.
    /// </summary>
    internal static List<Run> Parse(string text, float size, bool bold, bool rich)
    {
        var runs = new List<Run>();
        if (!rich || text.IndexOf('<') < 0)
        {
            runs.Add(new Run(text, size, bold, null));
            return runs;
        }
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0, italicDepth = 0;
        var sb = new System.Text.StringBuilder();

        // Must run before a tag changes the depths or stacks, since the buffered text takes the
        // style in force at the moment of the call.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : size, bold || boldDepth > 0,
                colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(ch);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1).Trim();
            bool handled = true;
            string lower = tag.ToLowerInvariant();
            if (lower == "b") { Flush(); boldDepth++; }
            else if (lower == "/b" && boldDepth > 0) { Flush(); boldDepth--; }
            else if (lower == "i") { Flush(); italicDepth++; }
            else if (lower == "/i" && italicDepth > 0) { Flush(); italicDepth--; }
            else if (lower.StartsWith("color=") && TryColor(tag[6..].Trim('"', '\''), out var c)) { Flush(); colors.Push(c); }
            else if (lower == "/color" && colors.Count > 0) { Flush(); colors.Pop(); }
            else if (lower.StartsWith("size=") && float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            { Flush(); sizes.Push(s); }
            else if (lower == "/size" && sizes.Count > 0) { Flush(); sizes.Pop(); }
            else handled = false;

            if (handled) i = close + 1;
            else { sb.Append(ch); i++; }
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// An unknown name or bad hex value returns false, which leaves the whole tag as visible text.
    /// </summary>
    private static bool TryColor(string value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out c);
        return Names.TryGetValue(value, out c);
    }
}
