namespace Cascade.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still on its way.</summary>
    InProgress,
    /// <summary>A reply arrived with a 2xx status (or the file was read).</summary>
    Success,
    /// <summary>No reply: no connection, time-out, abort, missing file.</summary>
    ConnectionError,
    /// <summary>A reply arrived with an error status (4xx, 5xx); its body is kept.</summary>
    ProtocolError,
    /// <summary>A reply arrived but could not be read.</summary>
    DataProcessingError,
}
