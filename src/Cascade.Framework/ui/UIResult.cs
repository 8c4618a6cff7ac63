namespace Cascade.Framework;

/// <summary>The usual result a dialog hands to its close callback; <see cref="OK"/> counts as acceptance.</summary>
public enum UIResult
{
    None = 0,
    OK = 1,
    Cancel = 2,
    Yes = 3,
    No = 4,
    Replay = 5,
    Next = 6,
}
