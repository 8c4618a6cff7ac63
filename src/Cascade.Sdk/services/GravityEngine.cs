namespace Cascade.Sdk;

/// <summary>
/// The wrapper of an outside engine-analytics service, reached as <see cref="OV.Gravity"/>. This
/// build links no such service (its credentials, <see cref="AndroidConfig.GEAccessToken"/> and
/// <see cref="AndroidConfig.GEAppKey"/>, are empty), so the wrapper is its single instance and
/// nothing more: a game may hold it, and a build that adds the service fills it in.
/// </summary>
public sealed class GravityEngine
{
    private static GravityEngine? _instance;

    private GravityEngine() { }

    /// <summary>The single instance, created at first use.</summary>
    public static GravityEngine Instance => _instance ??= new GravityEngine();

    internal static void Reset() => _instance = null;
}
