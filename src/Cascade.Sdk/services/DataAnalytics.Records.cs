namespace Cascade.Sdk;

public sealed partial class DataAnalytics
{
    // The member names of these enumerations are what the server receives.

    /// <summary>What happened to a share.</summary>
    public enum ShareAction
    {
        /// <summary>Asked for.</summary>
        request = 0,
        /// <summary>Shown.</summary>
        show = 1,
        /// <summary>Tapped.</summary>
        click = 2,
    }

    /// <summary>What happened to an ad.</summary>
    public enum AdEventAction
    {
        /// <summary>Asked for.</summary>
        request = 0,
        /// <summary>Shown.</summary>
        show = 1,
        /// <summary>Tapped.</summary>
        onclick = 2,
        /// <summary>Played to the end (a reward earned).</summary>
        playEnd = 3,
    }

    /// <summary>The kind of ad an ad record is about.</summary>
    public enum AdEventType
    {
        /// <summary>A banner.</summary>
        banner = 0,
        /// <summary>A native banner.</summary>
        nativebanner = 1,
        /// <summary>A template banner.</summary>
        templatebanner = 2,
        /// <summary>A cross-promotion banner.</summary>
        cross_banner = 3,
        /// <summary>A video interstitial.</summary>
        videospot = 4,
        /// <summary>A game portal ad.</summary>
        gamePortalAd = 5,
        /// <summary>An interstitial.</summary>
        spot = 6,
        /// <summary>A native interstitial.</summary>
        nativespot = 7,
        /// <summary>A template interstitial.</summary>
        templatespot = 8,
        /// <summary>A cross-promotion interstitial.</summary>
        cross_spot = 9,
        /// <summary>A reward video.</summary>
        reward = 10,
        /// <summary>A reward splash.</summary>
        rewardsplash = 11,
        /// <summary>A splash ad.</summary>
        splash = 12,
        /// <summary>A native splash.</summary>
        nativeSplash = 13,
        /// <summary>A floating cross-promotion.</summary>
        cross_float = 14,
        /// <summary>A cross-promotion at exit.</summary>
        cross_exit = 15,
        /// <summary>A many-games wall.</summary>
        many = 16,
        /// <summary>A game matrix.</summary>
        matrix = 17,
        /// <summary>A single-game promotion.</summary>
        single = 18,
    }

    /// <summary>The kind of a consume/output event.</summary>
    public enum ConsumeOutputEventType
    {
        /// <summary>No kind (refused).</summary>
        None = 0,
        /// <summary>Items given to the player.</summary>
        output = 1,
        /// <summary>Items spent by the player.</summary>
        cost = 2,
        /// <summary>Items turned into others.</summary>
        transform = 3,
    }

    /// <summary>Vocabulary for callers: how an item was got or spent.</summary>
    public enum ConsumeOutputAction
    {
        /// <summary>Got by watching a video.</summary>
        video_get = 0,
        /// <summary>Got in play.</summary>
        get = 1,
        /// <summary>Got for coins.</summary>
        coin_get = 2,
        /// <summary>Got by sharing.</summary>
        share_get = 3,
        /// <summary>Bought.</summary>
        purchase = 4,
        /// <summary>Spent.</summary>
        cost = 5,
    }

    /// <summary>Vocabulary for callers: what kind of item.</summary>
    public enum ConsumeOutputAeestType
    {
        /// <summary>Gold.</summary>
        gold = 0,
        /// <summary>Vitality.</summary>
        vit = 1,
        /// <summary>A revival.</summary>
        revive = 2,
    }

    /// <summary>One consume/output event of the game economy; <c>action</c>, <c>content</c> and <c>source</c> are required.</summary>
    public sealed class ConsumeOutput
    {
        /// <summary>How the items moved (see <see cref="ConsumeOutputAction"/>); required.</summary>
        public string? action;
        /// <summary>The items; required.</summary>
        public List<ConsumeOutputContent>? content;
        /// <summary>The event's code.</summary>
        public string eventCode = "";
        /// <summary>The event's kind.</summary>
        public ConsumeOutputEventType eventType = ConsumeOutputEventType.output;
        /// <summary>The level it happened at.</summary>
        public int level;
        /// <summary>The player's rank then.</summary>
        public int rank;
        /// <summary>Where in the game it happened; required.</summary>
        public string? source;
        /// <summary>The game's own status number.</summary>
        public int status;
        /// <summary>How long it took.</summary>
        public long timeConsume;
        /// <summary>Sent in the "device" header when not empty.</summary>
        public string? pattern;
    }

    /// <summary>One item of a consume/output event: the item, how many, and what is left.</summary>
    public sealed class ConsumeOutputContent
    {
        /// <summary>The item.</summary>
        public string? goods;
        /// <summary>How many moved.</summary>
        public int num;
        /// <summary>How many are left.</summary>
        public int balance;
    }

    /// <summary>A custom event; <c>bundleId</c>, <c>bundleName</c> and <c>dataVersion</c> are not sent.</summary>
    public sealed class CustomData
    {
        /// <summary>The event's action.</summary>
        public string? action;
        /// <summary>Not sent.</summary>
        public int bundleId;
        /// <summary>Not sent.</summary>
        public string? bundleName;
        /// <summary>Not sent.</summary>
        public int dataVersion;
        /// <summary>The event's code.</summary>
        public string? eventCode;
        /// <summary>The event's name.</summary>
        public string? eventName;
        /// <summary>The event's type.</summary>
        public string? type;
        /// <summary>Sent in the "device" header when not empty.</summary>
        public string? pattern;
    }

    /// <summary>The server's answer to the queued, custom and consume/output requests (200 = accepted).</summary>
    public sealed class UpLoadingBackResultInfo
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 means accepted.</summary>
        public int code;
    }
}
