using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Cascade.Server;

/// <summary>Who sent a request: the game ("umid") and the player ("openid", else "uuid").</summary>
public readonly record struct Caller(string Game, string Player)
{
    public static Caller Of(HttpRequest request)
    {
        string game = RequestInput.Kept(request.Headers["umid"].ToString(), "umid");
        string player = RequestInput.Kept(request.Headers["openid"].ToString(), "openid");
        if (player.Length == 0) player = RequestInput.Kept(request.Headers["uuid"].ToString(), "uuid");
        if (game.Length > RequestInput.MaxIdLength || player.Length > RequestInput.MaxIdLength)
            throw new RequestRefused(400, "umid, openid and uuid are at most 128 characters");
        return new Caller(game, player);
    }

    /// <summary>The caller, refusing a request that names no player.</summary>
    public static Caller Required(HttpRequest request)
    {
        var c = Of(request);
        if (c.Player.Length == 0) throw new RequestRefused(400, "the request names no player: send the openid or uuid header");
        return c;
    }
}

/// <summary>Reading request bodies within their limits; every fault is a <see cref="RequestRefused"/>.</summary>
public static class RequestInput
{
    public const int MaxIdLength = 128;

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters, which is what lets the callers refuse them.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // Transport headers say nothing about the event; the rest is kept with it.
    private static readonly HashSet<string> TransportHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Content-Length", "Connection", "Accept", "Accept-Encoding", "Accept-Language", "User-Agent", "Expect",
        "Transfer-Encoding", "Cookie", "Authorization", "Keep-Alive", "Upgrade", "TE", "Trailer", "Proxy-Authorization",
    };

    public static async Task<byte[]> BytesAsync(HttpRequest request, long limit)
    {
        if (request.ContentLength > limit) throw new RequestRefused(413, $"the request body is larger than {limit} bytes");
        var feature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        var ct = request.HttpContext.RequestAborted;
        // A body that says its length is read straight into an array of that length.
        if (request.ContentLength is { } length)
        {
            var body = new byte[length];
            int read = 0;
            while (read < body.Length)
            {
                int n = await request.Body.ReadAsync(body.AsMemory(read), ct);
                if (n == 0) throw new RequestRefused(400, "the request body ended before its length");
                read += n;
            }
            return body;
        }
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > limit) throw new RequestRefused(413, $"the request body is larger than {limit} bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    public static async Task<string> TextAsync(HttpRequest request, long limit)
    {
        return Utf8(await BytesAsync(request, limit));
    }

    internal static string Utf8(byte[] body)
    {
        try
        {
            return StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw new RequestRefused(400, "the request body is not UTF-8 text");
        }
    }

    public static JsonNode? Parse(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new RequestRefused(400, "the request body is not JSON: " + FirstLine(ex.Message));
        }
        if (Unsound(node) is { } problem) throw new RequestRefused(400, "the request body " + problem);
        return node;
    }

    /// <summary>
    /// What makes parsed JSON unusable although it parsed: a text or member name holding half a
    /// character (a lone surrogate escape such as \ud800), or a member named twice. None when sound.
    /// </summary>
    public static string? Unsound(JsonNode? node)
    {
        try
        {
            Walk(node);
            return null;
        }
        catch (InvalidOperationException)
        {
            return "holds half a character (a lone surrogate escape such as \\ud800), which no text can keep";
        }
        catch (ArgumentException)
        {
            return "names one member twice";
        }
    }

    // Reading every name and text is what makes the parser decode them.
    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) Walk(value);
                break;
            case JsonArray a:
                foreach (var item in a) Walk(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    /// <summary>A text as it may be kept: NUL is refused, as one of the stores cannot keep it in a text.</summary>
    public static string Kept(string text, string name)
    {
        if (text.Contains('\0')) throw new RequestRefused(400, $"\"{name}\" holds the NUL character (U+0000), which no kept text may hold");
        return text;
    }

    /// <summary>A query parameter (empty when absent) as it may be kept or looked up.</summary>
    public static string Query(HttpRequest request, string name) => Kept(request.Query[name].ToString(), name);

    public static async Task<JsonObject> ObjectAsync(HttpRequest request, long limit)
    {
        var text = await TextAsync(request, limit);
        if (text.Length == 0) throw new RequestRefused(400, "the request body is empty; a JSON object is expected");
        return Parse(text) as JsonObject ?? throw new RequestRefused(400, "the request body is not a JSON object");
    }

    /// <summary>A member that must be a text (a number is taken as its digits).</summary>
    public static string Text(JsonObject o, string name, int maxLength, bool required = false)
    {
        var v = o[name];
        if (v == null)
        {
            if (required) throw new RequestRefused(400, $"\"{name}\" is missing");
            return "";
        }
        string s = v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => throw new RequestRefused(400, $"\"{name}\" must be a text"),
        };
        if (s.Length > maxLength) throw new RequestRefused(400, $"\"{name}\" is longer than {maxLength} characters");
        return Kept(s, name);
    }

    /// <summary>A whole number given as a JSON number or as a text of digits.</summary>
    public static long Whole(string? text, string name)
    {
        // Only a leading sign and digits are allowed: "-5" passes, while " 5", "1.0", "1e3" and
        // null are refused.
        if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long v)) return v;
        throw new RequestRefused(400, $"\"{name}\" must be a whole number, not '{Clip(text ?? "")}'");
    }

    public static string Base64Text(string base64, string name)
    {
        try
        {
            return StrictUtf8.GetString(Convert.FromBase64String(base64));
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException)
        {
            throw new RequestRefused(400, $"\"{name}\" is not Base64 of UTF-8 text");
        }
    }

    /// <summary>Unpacks gzip without letting a small body grow past <paramref name="limit"/>.</summary>
    public static string Gunzip(byte[] packed, long limit)
    {
        var output = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(4096, packed.Length * 8));
        int length = 0;
        try
        {
            using var gz = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            int n;
            while ((n = gz.Read(output, length, output.Length - length)) > 0)
            {
                length += n;
                if (length > limit) throw new RequestRefused(413, $"the archive unpacks to more than {limit} bytes");
                if (length == output.Length)
                {
                    var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Min(limit + 1, (long)output.Length * 2));
                    output.AsSpan(0, length).CopyTo(bigger);
                    System.Buffers.ArrayPool<byte>.Shared.Return(output);
                    output = bigger;
                }
            }
            return StrictUtf8.GetString(output, 0, length);
        }
        catch (Exception ex) when (ex is InvalidDataException or DecoderFallbackException)
        {
            throw new RequestRefused(400, "the request body is not gzip of UTF-8 text");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(output);
        }
    }

    public static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner stream must be closed before ToArray, because the last block and the gzip
        // trailer are written on closing; leaveOpen keeps the output usable after that.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    /// <summary>The request's headers that belong to the event, as a JSON object text (names in lower case; they are case-blind).</summary>
    public static string HeadersJson(HttpRequest request)
    {
        var o = new JsonObject();
        // Repeated values of one header are joined into one text, and what exceeds 1024 characters
        // is cut.
        foreach (var (name, value) in request.Headers)
            if (!TransportHeaders.Contains(name))
                o[name.ToLowerInvariant()] = Clip(value.ToString(), 1024);
        return o.ToJsonString(Reply.Json);
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// The ellipsis comes on top of the limit, so a cut text is max + 1 characters long.
    /// </summary>
    private static string Clip(string s, int max = 40) => s.Length <= max ? s : s[..max] + "…";
}
