namespace Cascade.Sdk;

/// <summary>The kind of an interstitial, as the online "spots" list names it and analytics report it.</summary>
public enum AdInterType
{
    spot_sys = 0,
    videospot = 1,
    matrixspot = 2,
}
