using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cascade.Server.Store;

/// <summary>
/// An archive's content: a JSON object of key → the JSON text of that key's stored value. The
/// game uploads only the keys written since its last upload, so the kept archive is every upload
/// laid over the one before.
/// </summary>
public static class ArchiveContent
{
    /// <summary>Whether a text is a content map (an object whose members are all texts); the reason when not.</summary>
    public static string? Check(string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            if (RequestInput.Unsound(node) is { } problem) return "archive content " + problem;
            if (node is not JsonObject o) return "archive content is not a JSON object";
            foreach (var (key, value) in o)
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    return $"archive entry '{key}' is not a text";
            return null;
        }
        catch (JsonException)
        {
            return "archive content is not JSON";
        }
    }

    /// <summary>The older map with the newer one's entries laid over it.</summary>
    public static string Merge(string older, string newer)
    {
        var merged = JsonNode.Parse(older) as JsonObject ?? new JsonObject();
        if (JsonNode.Parse(newer) is JsonObject n)
            foreach (var (key, value) in n)
                merged[key] = value?.DeepClone();
        return merged.ToJsonString(Reply.Json);
    }
}
