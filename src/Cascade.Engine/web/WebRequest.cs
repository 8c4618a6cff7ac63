using System.Text;

namespace Cascade.Engine;

/// <summary>
/// One HTTP request (or a read of a "file://" address). Build it, set its headers and time-out,
/// then <see cref="Send"/>: the transfer runs on the thread pool, and the request completes on
/// the main thread at the start of a frame (when no engine is running, on the worker). Until
/// <see cref="IsDone"/>, the reply members keep their empty values. Dispose abandons the
/// transfer; a disposed request never completes.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cancel;
    private float _progress;
    private bool _disposed;
    private int _timeout;

    private WebRequest(string url, string method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        Body = body;
    }

    /// <summary>A GET of <paramref name="url"/> (http, https or a file address inside the data folders).</summary>
    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A GET of a PNG or JPEG picture; once done, <see cref="Texture"/> holds it.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", null) { DecodesPicture = true };

    /// <summary>A POST of a raw body, sent as it is; no content type unless a header sets one.</summary>
    public static WebRequest Post(string url, byte[]? body) => new(url, "POST", body ?? Array.Empty<byte>());

    /// <summary>A POST of a web form.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, "POST", form.Encode());
        request.SetRequestHeader("Content-Type", WebForm.ContentType);
        return request;
    }

    /// <summary>A PUT, with no body unless one is given.</summary>
    public static WebRequest Put(string url, byte[]? body = null) => new(url, "PUT", body);

    /// <summary>Whether the reply is decoded into <see cref="Texture"/>.</summary>
    public bool DecodesPicture { get; private init; }

    /// <summary>The address.</summary>
    public string Url { get; }
    /// <summary>"GET", "POST" or "PUT".</summary>
    public string Method { get; }
    /// <summary>The body that goes out, or none.</summary>
    public byte[]? Body { get; }

    /// <summary>Time-out of the whole transfer, whole seconds; 0 = none. Set before sending.</summary>
    public int Timeout
    {
        get => _timeout;
        set => _timeout = value < 0 ? 0 : value;
    }

    /// <summary>Reply size the engine keeps by default: 64 MiB.</summary>
    public const long DefaultMaxReplyBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Largest reply body kept, in bytes, counted after the transport has inflated it; a longer
    /// reply (or file) ends the request as a processing error and keeps nothing. Set before sending.
    /// </summary>
    public long MaxReplyBytes
    {
        get => _maxReplyBytes;
        set => _maxReplyBytes = Math.Clamp(value, 1, Array.MaxLength);
    }
    private long _maxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>
    /// For a picture request: the largest width and height decoded, pixels; a larger picture ends
    /// the request as a processing error before it is decoded. 0 = no limit. Set before sending.
    /// </summary>
    public int MaxPictureSide
    {
        get => _maxPictureSide;
        set => _maxPictureSide = Math.Max(0, value);
    }
    private int _maxPictureSide;

    /// <summary>Decode <see cref="Text"/> on the worker, so that reading it on the main thread costs no frame time. Set before sending.</summary>
    public bool TextOnWorker { get; set; }

    /// <summary>Folders a "file://" address may read from: the persistent and read-only data folders, fixed at send.</summary>
    internal IReadOnlyList<string> FileFolders { get; private set; } = Array.Empty<string>();

    /// <summary>Request headers in the order first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets a request header, replacing one of the same name (names ignore case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.Any(c => c <= ' ' || c >= 0x7F || c == ':'))
            throw new ArgumentException($"invalid header name '{name}'", nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        if (value.Any(c => c == '\r' || c == '\n' || c == '\0'))
            throw new ArgumentException($"header '{name}' has a line break in its value", nameof(value));
        var i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(name, value);
        else _headers.Add(new(name, value));
    }

    /// <summary>A request header's value, or none.</summary>
    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    // ---- reply, valid once done ----

    /// <summary>True once sent.</summary>
    public bool IsSent { get; private set; }
    /// <summary>True once the request has completed on the main thread; the reply is readable then.</summary>
    public bool IsDone
    {
        get => _done;
        private set => _done = value;
    }
    private volatile bool _done;
    /// <summary>How it ended (<see cref="WebRequestResult.InProgress"/> until then).</summary>
    public WebRequestResult Result { get; private set; }
    /// <summary>HTTP status of the reply; 0 when none arrived (and for files).</summary>
    public int ResponseCode { get; private set; }
    /// <summary>What went wrong, or none on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The reply body (empty when none arrived).</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Data);
    private string? _text;

    /// <summary>The downloaded picture of a <see cref="GetTexture"/> request, or none.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Fraction of the reply received, 0–1; 0 while the size is unknown.</summary>
    public float DownloadProgress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Starts the transfer; the returned operation is done when the request is.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("a web request is sent once");
        IsSent = true;
        Result = WebRequestResult.InProgress;
        FileFolders = [App.PersistentDataPath, App.ReadOnlyDataPath];
        _cancel = new CancellationTokenSource();
        var runtime = Runtime.Current;
        var token = _cancel.Token;
        if (runtime?.Options.Offline == true && WebTransport.IsNetworkAddress(Url))
        {
            var refused = new WebTransport.Outcome(WebRequestResult.ConnectionError, 0, WebTransport.OfflineError, Array.Empty<byte>());
            runtime.PostToMainThread(() => Complete(refused, TextOnWorker ? "" : null));
            return new WebRequestOperation(this);
        }
        var transfer = Task.Run(async () =>
        {
            var outcome = await WebTransport.RunAsync(this, p => Volatile.Write(ref _progress, p), token).ConfigureAwait(false);
            if (DecodesPicture && outcome.Result == WebRequestResult.Success)
                outcome = WebTransport.DecodePicture(outcome, Url, _maxPictureSide);
            // A large body decodes here rather than in a frame.
            var text = TextOnWorker ? Encoding.UTF8.GetString(outcome.Data) : null;
            if (runtime != null) runtime.PostToMainThread(() => Complete(outcome, text));
            else Complete(outcome, text);
        });
        runtime?.WebRequests.Add(transfer);
        return new WebRequestOperation(this);
    }

    /// <summary>Gives up a transfer in flight: it completes as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsSent || IsDone || _disposed) return;
        _cancel?.Cancel();
    }

    private void Complete(WebTransport.Outcome outcome, string? text)
    {
        if (_disposed || IsDone) return;
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Data = outcome.Data;
        Texture = outcome.Picture;
        _text = text;
        IsDone = true;
    }

    /// <summary>Releases the request; one in flight is given up.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsDone) _cancel?.Cancel();
    }
}
