namespace Cascade.Sdk;

/// <summary>The SDK's static facade; each concern adds its members in its own file.</summary>
public static partial class OV
{
    /// <summary>The SDK's keyed storage.</summary>
    public static StoragerManager Storager => StoragerManager.Instance;
}
