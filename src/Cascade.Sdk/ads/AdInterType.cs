namespace Cascade.Sdk;

/// <summary>The kind of an interstitial, as the online "spots" list names it and analytics report it.</summary>
public enum AdInterType
{
    /// <summary>The platform's system interstitial.</summary>
    spot_sys = 0,
    /// <summary>A video interstitial.</summary>
    videospot = 1,
    /// <summary>A game matrix interstitial.</summary>
    matrixspot = 2,
}
