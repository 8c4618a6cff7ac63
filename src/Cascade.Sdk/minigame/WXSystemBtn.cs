using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>The WeChat host's own buttons (game club, user information); off that host none exists.</summary>
public static class WXSystemBtn
{
    /// <summary>Makes the game club button over a transform; nothing off the host.</summary>
    public static void CreateClubBtn(Transform transform, Camera camera) { }
    /// <summary>Makes the game club button in a screen rectangle; nothing off the host.</summary>
    public static void CreateClubBtn(Rect rect) { }
    /// <summary>Shows the game club button; nothing off the host.</summary>
    public static void ShowClubkBtn() { }
    /// <summary>Hides the game club button; nothing off the host.</summary>
    public static void HideClubkBtn() { }
    /// <summary>Removes the game club button; nothing off the host.</summary>
    public static void DestroyClubkBtn() { }
    /// <summary>Makes the user information button; nothing off the host.</summary>
    public static void CreateUserinfoBtn(Rect rect, Action<bool>? action) { }

    /// <summary>Whether the player allowed the host to share their user information: never off that host.</summary>
    public static void HasUserInfoAuth(Action<bool>? cb) => cb?.Invoke(false);
}
