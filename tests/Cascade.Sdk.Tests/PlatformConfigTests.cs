/*
 * Guards the platform configuration values: identifiers must match the pattern listed beside them,
 * and the AliPay banner must take its width from the screen once, at first use. The second test
 * depends on Screen.Width being set before OVAliPayConfig is touched in the process.
 */
using System.Text.RegularExpressions;
using Cascade.Engine;

namespace Cascade.Sdk.Tests;

public sealed class PlatformConfigTests
{
    /// <summary>
    /// The patterns are anchored at both ends, so a shortened or padded identifier fails as well as
    /// one with a wrong character.
    /// </summary>
    public static TheoryData<string, string, string> Identifiers => new()
    {
        // class.field, value, form
        { "AndroidConfig.UMID", AndroidConfig.UMID, "^[0-9a-f]{24}$" },
        { "OVEditorConfig.UMID", OVEditorConfig.UMID, "^.{6}[0-9a-f]{24}$" },
        { "OViOSConfig.UMID", OViOSConfig.UMID, "^[0-9a-f]{24}$" },
        { "OVEditorConfig.OpenId", OVEditorConfig.OpenId, "^[A-Za-z0-9_]{28}$" },
        { "OVQQConfig.BannerId", OVQQConfig.BannerId, "^.{7}[0-9a-f]{16}$" },
        { "OVKSConfig.IntersId", OVKSConfig.IntersId, "^.{7}[0-9a-f]{16}$" },
        { "WeChatConfig.SingleGrid", WeChatConfig.SingleGrid, "^.{7}[0-9a-f]{16}$" },
        { "TouTiaoConfig.AppID", TouTiaoConfig.AppID, "^[a-z]{2}[0-9a-f]{18}$" },
        { "TouTiaoConfig.RewardId", TouTiaoConfig.RewardId, "^[a-z0-9]{18}$" },
        { "TouTiaoConfig.UMID", TouTiaoConfig.UMID, "^.{6}[0-9a-f]{24}$" },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Identifiers_have_the_form_their_host_expects(string field, string value, string form)
    {
        Assert.True(Regex.IsMatch(value, form), field + " = " + value);
    }

    [Fact]
    public void Banner_width_is_the_screen_width_when_the_class_is_first_used()
    {
        // Screen.Width is static and shared with other tests, so it is put back even when an
        // assertion throws.
        var saved = Screen.Width;
        try
        {
            Screen.Width = 777;
            // No other test touches the AliPay values, so this is their first use.
            var first = OVAliPayConfig.BannerStyle;
            // The width changes after the first read; a style computed on each read would now be
            // 1234 wide instead of 777.
            Screen.Width = 1234;
            Assert.Equal(new Rect(0, 0, 777, 100), first);
            Assert.Equal(first, OVAliPayConfig.BannerStyle);
        }
        finally
        {
            Screen.Width = saved;
        }
    }
}
