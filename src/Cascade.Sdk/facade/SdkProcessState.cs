namespace Cascade.Sdk;

/// <summary>The SDK's process-wide statics, and the one reset that puts them back.</summary>
internal static class SdkProcessState
{
    /// <summary>
    /// Puts the SDK back as at process start: no SDK manager or platform link, no editor
    /// or Android implementation put by a host, no server time, no online services, no keyed
    /// storage, no SDK event listeners. The hosts' configuration classes are the game's build
    /// settings and stay as the game set them. For hosts that run several engines one after
    /// another in one process (tests).
    /// </summary>
    internal static void Reset()
    {
        OVSDKManager.Reset();
        OVSDKManager.EditorImplementation = null;
        OVSDKManager.AndroidImplementation = null;
        AndroidUtil.Reset();
        AndroidSaveToAlbum.Reset();
        iOSUtil.Reset();
        GravityEngine.Reset();
        WeChatSaveToAlbum.Reset();
        ServerTime.Reset();
        DataAnalytics.Reset();
        ArchivesManager.Reset();
        RankManager.Reset();
        PelmarBI.Reset();
        StoragerManager.Reset();
        SDKEvent.Reset();
        SDKTrace.Reset();
    }
}
