namespace Cascade.Framework;

/// <summary>The usual result a dialog hands to its close callback; <see cref="OK"/> counts as acceptance.</summary>
public enum UIResult
{
    /// <summary>Closed without an answer (the result after <c>Init</c>).</summary>
    None = 0,
    /// <summary>OK: accepted.</summary>
    OK = 1,
    /// <summary>Cancel.</summary>
    Cancel = 2,
    /// <summary>Yes.</summary>
    Yes = 3,
    /// <summary>No.</summary>
    No = 4,
    /// <summary>Play again.</summary>
    Replay = 5,
    /// <summary>Go on to the next.</summary>
    Next = 6,
}
