using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>The Kuaishou host's "common use" and shortcut calls; off that host every call fails with 0 and "is not ORVIK_KS".</summary>
public sealed class KSUtil
{
    /// <summary>The single instance.</summary>
    public static readonly KSUtil Instance = new();

    /// <summary>The failure code of every call off the Kuaishou host.</summary>
    public const int NotHostCode = 0;
    /// <summary>The failure message of every call off the Kuaishou host.</summary>
    public const string NotHostMessage = "is not ORVIK_KS";

    /// <summary>Whether the game is in the player's common list; off the host, <paramref name="fail"/>.</summary>
    public void CheckCommonUse(Action<bool>? suc, Action<int, string>? fail) => Refuse("CheckCommonUse", fail);

    /// <summary>Adds the game to the common list; off the host, <paramref name="fail"/>.</summary>
    public void AddCommonUse(Action? suc, Action<int, string>? fail) => Refuse("AddCommonUse", fail);

    /// <summary>Adds a shortcut; off the host, <paramref name="fail"/>.</summary>
    public void AddShortcut(Action? suc, Action<int, string>? fail) => Refuse("AddShortcut", fail);

    /// <summary>Whether a shortcut exists; off the host, <paramref name="fail"/>.</summary>
    public void CheckShortcut(Action<bool>? suc, Action<int, string>? fail) => Refuse("CheckShortcut", fail);

    private static void Refuse(string operation, Action<int, string>? fail)
    {
        Utility.Debug.LogSDK("KSUtil." + operation);
        fail?.Invoke(NotHostCode, NotHostMessage);
    }
}
