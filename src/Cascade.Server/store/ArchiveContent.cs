using System.Buffers;
using System.Text.Json;

namespace Cascade.Server.Store;

/// <summary>
/// An archive's content: a JSON object of key → the JSON text of that key's stored value. The
/// game uploads only the keys written since its last upload, so the kept archive is every upload
/// laid over the one before.
/// </summary>
public static class ArchiveContent
{
    /// <summary>Whether a text is a content map (an object whose members are all texts, each named once); the reason when not.</summary>
    public static string? Check(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "archive content is not a JSON object";
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // Reading the name and the text is what decodes them (and finds half a character).
                string key = member.Name;
                if (!names.Add(key)) return $"archive content names '{key}' twice";
                if (member.Value.ValueKind != JsonValueKind.String) return $"archive entry '{key}' is not a text";
                member.Value.GetString();
            }
            return null;
        }
        catch (JsonException)
        {
            return "archive content is not JSON";
        }
        catch (InvalidOperationException)
        {
            return "archive content holds half a character (a lone surrogate escape such as \\ud800), which no text can keep";
        }
    }

    private static readonly JsonWriterOptions Writer = new() { Encoder = Reply.Json.Encoder };

    /// <summary>The older map with the newer one's entries laid over it: kept keys stay in their place, new ones follow.</summary>
    public static string Merge(string older, string newer)
    {
        using var old = JsonDocument.Parse(older);
        using var add = JsonDocument.Parse(newer);
        var buffer = new ArrayBufferWriter<byte>(older.Length + newer.Length + 16);
        using (var w = new Utf8JsonWriter(buffer, Writer))
        {
            w.WriteStartObject();
            var laid = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (add.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var member in add.RootElement.EnumerateObject())
                    laid[member.Name] = member.Value;
            var written = new HashSet<string>(StringComparer.Ordinal);
            if (old.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var member in old.RootElement.EnumerateObject())
                    if (written.Add(member.Name))
                    {
                        w.WritePropertyName(member.Name);
                        (laid.TryGetValue(member.Name, out var value) ? value : member.Value).WriteTo(w);
                    }
            if (add.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var member in add.RootElement.EnumerateObject())
                    if (written.Add(member.Name))
                    {
                        w.WritePropertyName(member.Name);
                        laid[member.Name].WriteTo(w);
                    }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
