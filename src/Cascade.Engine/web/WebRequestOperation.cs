namespace Cascade.Engine;

/// <summary>The pending side of a sent <see cref="WebRequest"/>; a routine may yield it to wait.</summary>
public sealed class WebRequestOperation : IPendingOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request it waits for.</summary>
    public WebRequest Request { get; }

    /// <summary>True once the request has completed on the main thread.</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>Download progress 0–1 (1 when done).</summary>
    public float Progress => Request.IsDone ? 1f : Request.DownloadProgress;
}
