using System.Globalization;
using System.Text.Json;

namespace Cascade.Sdk;

/// <summary>The type of a pooled value.</summary>
public enum KeyType
{
    /// <summary>A text.</summary>
    String = 0,
    /// <summary>A 32-bit integer.</summary>
    Int = 1,
    /// <summary>A float.</summary>
    Float = 2,
}

public sealed partial class ArchivesManager
{
    /// <summary>
    /// One pending value: its type, its key (already prefixed) and the value — a text, a whole
    /// number or a number. Written as {"t":…,"k":…,"v":…} in that order.
    /// </summary>
    public sealed class Category
    {
        /// <summary>The value's <see cref="KeyType"/> as its number.</summary>
        public int t;
        /// <summary>The key, prefixed when keys are.</summary>
        public string k = "";
        /// <summary>The value.</summary>
        public object? v;

        internal void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("t", t);
            w.WriteString("k", k);
            w.WritePropertyName("v");
            switch (v)
            {
                case null: w.WriteNullValue(); break;
                case string s: w.WriteStringValue(s); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                case float f: w.WriteNumberValue(f); break;
                case double d: w.WriteNumberValue(d); break;
                default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            }
            w.WriteEndObject();
        }

        /// <summary>The category as its own JSON text.</summary>
        public string ToJson() => Json(Write);

        /// <summary>A category read from its JSON element; none when it is JSON null; an error when it is not a category.</summary>
        internal static Category? From(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.Object)
                throw new FormatException("an archive entry is not a JSON object");
            var c = new Category();
            if (e.TryGetProperty("t", out var t))
                c.t = t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var n) ? n : throw new FormatException("an archive entry's type is not a whole number");
            if (e.TryGetProperty("k", out var k))
                c.k = k.GetString() ?? throw new FormatException("an archive entry has no key");
            if (e.TryGetProperty("v", out var v))
            {
                c.v = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Number when v.TryGetInt32(out var i) => i,
                    JsonValueKind.Number when v.TryGetInt64(out var l) => l,
                    JsonValueKind.Number => v.GetDouble(),
                    JsonValueKind.Null => null,
                    _ => v.GetRawText(),
                };
            }
            return c;
        }

        /// <summary>A category read from its JSON text (see <see cref="From(JsonElement)"/>).</summary>
        internal static Category? FromJson(string text)
        {
            using var doc = JsonDocument.Parse(text);
            return From(doc.RootElement);
        }
    }

    /// <summary>The server's answer to an upload (200 = saved).</summary>
    public sealed class SaveArchivesResponse
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means saved.</summary>
        public int code;
    }

    /// <summary>The server's answer to a JSON-channel download (200 = found).</summary>
    public sealed class GetArchivesResponse
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means found.</summary>
        public int code;
        /// <summary>The archive.</summary>
        public ArchivesData? data;
    }

    /// <summary>An archive: its version and its content map (as text).</summary>
    public sealed class ArchivesData
    {
        /// <summary>The archive's version on the server.</summary>
        public int archivesVersion;
        /// <summary>The content map as text (Base64 of its JSON on the JSON channel).</summary>
        public string? archivesContent;
    }

    private static string Json(Action<Utf8JsonWriter> write) => JsonWriting.Text(write);
}
