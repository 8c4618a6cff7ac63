namespace Cascade.Engine;

/// <summary>A failure reported by the host (a missing operation, a wrong argument, the host's own error).</summary>
public sealed class HostException : Exception
{
    /// <summary>A host failure with its message.</summary>
    public HostException(string message) : base(message) { }
    /// <summary>A host failure caused by <paramref name="inner"/>.</summary>
    public HostException(string message, Exception inner) : base(message, inner) { }
}
