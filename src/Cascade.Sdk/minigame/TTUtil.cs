using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>The TouTiao host's launch source and sidebar scene. This build runs on no such host: the source is empty and scene calls are refused.</summary>
public sealed class TTUtil
{
    /// <summary>The single instance.</summary>
    public static readonly TTUtil instance = new();

    /// <summary>The launch place of the host's home page.</summary>
    public const string HomePage = "homepage";
    /// <summary>The launch place of the host's sidebar card.</summary>
    public const string SidebarCard = "sidebar_card";

    /// <summary>Where the game was launched from; empty off the host.</summary>
    public string GetLaunchFrom() => "";

    /// <summary>The launch location; empty off the host.</summary>
    public string GetLocation() => "";

    /// <summary>Whether the game was launched from the host's home page.</summary>
    public bool IsLaunchFrom() => GetLaunchFrom() == HomePage;

    /// <summary>Whether the game was launched from the sidebar card.</summary>
    public bool IsSidebarCard() => GetLocation() == SidebarCard;

    /// <summary>Not supported here: one line, no callback.</summary>
    public void CheckScene(Action<bool>? success, Action? fail, Action? complete) =>
        Utility.Debug.Log("check scene error,do not support");

    /// <summary>Not supported here: one line, no callback.</summary>
    public void NavigateToScene(Action? success, Action? fail, Action? complete) =>
        Utility.Debug.Log("navigate to scene error,do not support");
}
