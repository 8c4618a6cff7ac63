namespace Cascade.Sdk;

/// <summary>The WeChat host's data-report calls; off that host they do nothing.</summary>
public sealed class WeChatUtil
{
    /// <summary>The single instance.</summary>
    public static readonly WeChatUtil Instance = new();

    /// <summary>Reports the player's open id to the host's analytics; nothing off the host.</summary>
    public void DnSetOpenId(string openid) { }
    /// <summary>Reports a registration; nothing off the host.</summary>
    public void DnOnRegister() { }
    /// <summary>Reports a return after days away; nothing off the host.</summary>
    public void DnOnReActive(int backFlowDay) { }
    /// <summary>Reports a wish-list addition; nothing off the host.</summary>
    public void DnOnAddToWishlist(string type) { }
    /// <summary>Reports a share; nothing off the host.</summary>
    public void DnOnShare(string target) { }
    /// <summary>Reports a new role; nothing off the host.</summary>
    public void DnOnCreateRole(string roleName) { }
    /// <summary>Reports the tutorial's end; nothing off the host.</summary>
    public void DnOnTutorialFinish() { }
    /// <summary>Reports a new level and power; nothing off the host.</summary>
    public void DnOnUpdateLevel(int level, int power) { }
    /// <summary>Reports a content view; nothing off the host.</summary>
    public void DnOnViewContent(string item) { }
    /// <summary>Reports a view of the mall.</summary>
    public void DnOnViewMall() => DnOnViewContent("Mall");
    /// <summary>Reports a view of the activities.</summary>
    public void DnOnViewActivity() => DnOnViewContent("Activity");
}
