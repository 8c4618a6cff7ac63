using System.Globalization;
using System.Text;

namespace Cascade.Framework;

/// <summary>
/// Writes a map of texts as a compact JSON object, members in the map's order. Characters outside
/// ASCII stay as they are; only quotes, backslashes and control characters are escaped, which is
/// what the makers' server and the request log lines expect.
/// </summary>
internal static class JsonText
{
    internal static string Object(IEnumerable<KeyValuePair<string, string>> map)
    {
        var sb = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in map)
        {
            if (!first)
                sb.Append(',');
            first = false;
            AppendString(sb, key);
            sb.Append(':');
            if (value == null)
                sb.Append("null");
            else
                AppendString(sb, value);
        }
        return sb.Append('}').ToString();
    }

    internal static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
