using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>The Kuaishou host's "common use" and shortcut calls; off that host every call fails with 0 and "is not ORVIK_KS".</summary>
public sealed class KSUtil
{
    public static readonly KSUtil Instance = new();

    public const int NotHostCode = 0;
    public const string NotHostMessage = "is not ORVIK_KS";

    public void CheckCommonUse(Action<bool>? suc, Action<int, string>? fail) => Refuse("CheckCommonUse", fail);

    public void AddCommonUse(Action? suc, Action<int, string>? fail) => Refuse("AddCommonUse", fail);

    public void AddShortcut(Action? suc, Action<int, string>? fail) => Refuse("AddShortcut", fail);

    public void CheckShortcut(Action<bool>? suc, Action<int, string>? fail) => Refuse("CheckShortcut", fail);

    private static void Refuse(string operation, Action<int, string>? fail)
    {
        Utility.Debug.LogSDK("KSUtil." + operation);
        fail?.Invoke(NotHostCode, NotHostMessage);
    }
}
