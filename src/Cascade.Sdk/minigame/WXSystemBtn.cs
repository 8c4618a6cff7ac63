using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>The WeChat host's own buttons (game club, user information); off that host none exists.</summary>
public static class WXSystemBtn
{
    public static void CreateClubBtn(Transform transform, Camera camera) { }
    public static void CreateClubBtn(Rect rect) { }
    public static void ShowClubkBtn() { }
    public static void HideClubkBtn() { }
    public static void DestroyClubkBtn() { }
    public static void CreateUserinfoBtn(Rect rect, Action<bool>? action) { }

    /// <summary>Whether the player allowed the host to share their user information: never off that host.</summary>
    public static void HasUserInfoAuth(Action<bool>? cb) => cb?.Invoke(false);
}
