using System.Net;

namespace Cascade.Engine;

/// <summary>
/// The worker side of web requests: HTTP through one shared client, "file://" by reading the
/// file. Runs on the thread pool and never throws; every failure becomes an outcome.
/// </summary>
internal static class WebTransport
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>The error of a request refused because the engine runs offline.</summary>
    internal const string OfflineError = "offline: no network";

    /// <summary>True for an http or https address (what an offline engine refuses).</summary>
    internal static bool IsNetworkAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal readonly record struct Outcome(WebRequestResult Result, int Code, string? Error, byte[] Data, Texture? Picture = null);

    /// <summary>Decodes a downloaded picture on the worker; a body that is no PNG or JPEG is a processing error.</summary>
    internal static Outcome DecodePicture(Outcome outcome, string url, int maxSide)
    {
        // The header says the size: a picture past the limit is refused before its pixels are made.
        if (maxSide > 0 && PictureCodec.Size(outcome.Data) is var (w, h) && (w > maxSide || h > maxSide))
            return outcome with { Result = WebRequestResult.DataProcessingError, Error = $"the picture is {w} × {h}, more than {maxSide} × {maxSide}" };
        var picture = Texture.Decode(outcome.Data, url);
        return picture != null
            ? outcome with { Picture = picture }
            : outcome with { Result = WebRequestResult.DataProcessingError, Error = "the reply is not a PNG or JPEG picture" };
    }

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        // Header values such as a device name may be Chinese: send them as UTF-8 rather than refuse.
        RequestHeaderEncodingSelector = (_, _) => System.Text.Encoding.UTF8,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    internal static async Task<Outcome> RunAsync(WebRequest request, Action<float> progress, CancellationToken cancel)
    {
        using var timeout = request.Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token);
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
                return Fail(WebRequestResult.ConnectionError, $"Cannot resolve destination host: malformed address '{request.Url}'");
            if (uri.IsFile)
                return await ReadFileAsync(request, uri, linked.Token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return Fail(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'");
            return await SendHttpAsync(request, uri, progress, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            return Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException ex)
        {
            return Fail(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (IOException ex)
        {
            return Fail(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (Exception ex)
        {
            return Fail(WebRequestResult.DataProcessingError, ex.Message);
        }
    }

    private static async Task<Outcome> SendHttpAsync(WebRequest request, Uri uri, Action<float> progress, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body != null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type...) travel with the body, an empty one if need be.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                return Fail(WebRequestResult.DataProcessingError, $"header '{name}' cannot be sent");
        }

        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        var length = response.Content.Headers.ContentLength;
        if (length > request.MaxReplyBytes)
            return TooLarge(request);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var body = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        var chunk = new byte[ChunkSize];
        int read;
        // Counted as it is read, after inflating: a small compressed reply may unpack to gigabytes.
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > request.MaxReplyBytes)
                return TooLarge(request);
            body.Write(chunk, 0, read);
            if (length is > 0) progress(Math.Min(1f, body.Length / (float)length.Value));
        }
        var data = body.ToArray();
        if (response.IsSuccessStatusCode)
            return new Outcome(WebRequestResult.Success, code, null, data);
        return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", data);
    }

    private static async Task<Outcome> ReadFileAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        if (request.Method != "GET")
            return Fail(WebRequestResult.ConnectionError, $"{request.Method} is not supported for file addresses");
        var path = Path.GetFullPath(uri.LocalPath);
        // Only the game's own folders: an address from a server reply must not read the player's files.
        if (!IsUnder(RealPath(path), request.FileFolders))
            return Fail(WebRequestResult.ConnectionError, $"Cannot connect to destination host: '{path}' is outside the data folders");
        if (!File.Exists(path))
            return Fail(WebRequestResult.ConnectionError, $"Cannot connect to destination host: no file '{path}'");
        if (new FileInfo(path).Length > request.MaxReplyBytes)
            return TooLarge(request);
        var data = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, 0, null, data);
    }

    /// <summary>Whether the (real) path lies inside one of the (real) folders.</summary>
    private static bool IsUnder(string realPath, IReadOnlyList<string> folders)
    {
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var root = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(folder))) + Path.DirectorySeparatorChar;
            if (realPath.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A full path with every link along it followed: where the read really goes, so a link
    /// inside a data folder cannot lead out of it. Gives up following after 40 links (a loop).
    /// </summary>
    private static string RealPath(string path, int hops = 0)
    {
        var root = Path.GetPathRoot(path) ?? "";
        var parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target && hops < 40)
            {
                var followed = Path.GetFullPath(target, current);
                var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                return RealPath(rest.Length == 0 ? followed : Path.Combine(followed, rest), hops + 1);
            }
            current = next;
        }
        return current;
    }

    private static Outcome TooLarge(WebRequest request) =>
        Fail(WebRequestResult.DataProcessingError, $"the reply is larger than the limit of {request.MaxReplyBytes} bytes");

    private static Outcome Fail(WebRequestResult result, string error) => new(result, 0, error, Array.Empty<byte>());
}
