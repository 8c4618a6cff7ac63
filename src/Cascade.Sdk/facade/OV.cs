namespace Cascade.Sdk;

public static partial class OV
{
    // The facade's first use brings up the platform link, keyed storage, analytics (whose queue
    // hooks pause and quit at once) and the cloud archives (which attach to keyed storage).
    static OV()
    {
        _ = SDK;
        _ = StoragerManager.Instance;
        _ = DataAnalytics.Instance;
        _ = ArchivesManager.Instance;
    }

    /// <summary>Starts the SDK.</summary>
    public static void Init() => OVSDKManager.Instance.Init();

    /// <summary>The SDK's working layer.</summary>
    public static OVSDKManager API => OVSDKManager.Instance;

    /// <summary>The platform implementation; none before <see cref="Init"/>.</summary>
    public static OVSDKBase? SDK => OVSDKManager.Instance._SDK;

    /// <summary>The platform's file utility.</summary>
    public static OVFileBase File => OVSDKManager.Instance.GetFile();
}
