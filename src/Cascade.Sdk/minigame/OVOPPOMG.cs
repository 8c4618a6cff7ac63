namespace Cascade.Sdk;

/// <summary>The OPPO mini-game platform: everything as the platform base does it.</summary>
public class OVOPPOMG : OVSDKBase
{
}
