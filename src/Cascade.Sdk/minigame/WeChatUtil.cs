/*
 * Takes game events through one shared instance and discards them, keeping no state, so calls may
 * come in any order.
 */
namespace Cascade.Sdk;

/// <summary>The WeChat host's data-report calls; off that host they do nothing.</summary>
public sealed class WeChatUtil
{
    public static readonly WeChatUtil Instance = new();

    public void DnSetOpenId(string openid) { }
    public void DnOnRegister() { }
    public void DnOnReActive(int backFlowDay) { }
    public void DnOnAddToWishlist(string type) { }
    public void DnOnShare(string target) { }
    public void DnOnCreateRole(string roleName) { }
    public void DnOnTutorialFinish() { }
    public void DnOnUpdateLevel(int level, int power) { }
    public void DnOnViewContent(string item) { }
    /// <summary>
    /// Goes through DnOnViewContent, so a change there also reaches this call, with "Mall", and the
    /// next, with "Activity".
    /// </summary>
    public void DnOnViewMall() => DnOnViewContent("Mall");
    public void DnOnViewActivity() => DnOnViewContent("Activity");
}
