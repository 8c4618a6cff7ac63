namespace Cascade.Sdk;

public static partial class OV
{
    /// <summary>Game events reported to the makers' server.</summary>
    public static DataAnalytics Analytics => DataAnalytics.Instance;

    /// <summary>The cloud archives of the player's stored values.</summary>
    public static ArchivesManager Archives => ArchivesManager.Instance;

    /// <summary>Leaderboards.</summary>
    public static RankManager Rank => RankManager.GetInstance();

    /// <summary>The engine-analytics wrapper.</summary>
    public static GravityEngine Gravity => GravityEngine.Instance;

    /// <summary>The BI event tracker.</summary>
    public static PelmarBI PelmarBI => PelmarBI.Instance;
}
