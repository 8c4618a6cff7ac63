namespace Cascade.Engine;

/// <summary>A failure reported by the host (a missing operation, a wrong argument, the host's own error).</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
    public HostException(string message, Exception inner) : base(message, inner) { }
}
