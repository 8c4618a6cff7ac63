using System.Reflection;
using Cascade.TestSupport;

namespace Cascade.Sdk.Tests;

/// <summary>Every mutable static of the SDK is put back by its one reset, or is listed here with why it is not.</summary>
public class ProcessResetTests
{
    private static readonly Dictionary<string, string> Kept = new()
    {
        // The hosts' configuration: the game's build settings, set before the SDK starts and kept by a relaunch.
        ["SDKConfig.*"] = "build settings of the game",
        ["AndroidConfig.*"] = "build settings of the game on Android",
        ["AndroidSaveToAlbum.AlbumFolder"] = "build setting: where the Android host keeps pictures",
        ["OVEditorConfig.*"] = "build settings of the game in the editor",
        ["OViOSConfig.*"] = "build settings of the game on iOS",
        ["OVAliPayConfig.*"] = "build settings of the mini-game host",
        ["OVHuaWeiConfig.*"] = "build settings of the mini-game host",
        ["OVKSConfig.*"] = "build settings of the mini-game host",
        ["OVQQConfig.*"] = "build settings of the mini-game host",
        ["TouTiaoConfig.*"] = "build settings of the mini-game host",
        ["WeChatConfig.*"] = "build settings of the mini-game host",
        ["AndroidUtil.ACTION_AD_REWARD"] = "an action code as the Android host numbers it; the SDK only reads it",
        ["AndroidUtil.ACTION_BANNER_HIDE"] = "an action code as the Android host numbers it; the SDK only reads it",
        ["AndroidUtil.ACTION_BANNER_SHOW"] = "an action code as the Android host numbers it; the SDK only reads it",
        ["AndroidUtil.ACTION_LOGIN_FAIL"] = "an action code as the Android host numbers it; the SDK only reads it",
        ["AndroidUtil.ACTION_LOGIN_SUC"] = "an action code as the Android host numbers it; the SDK only reads it",
    };

    [Fact]
    public void The_sdk_reset_puts_back_every_mutable_static_but_the_listed_ones()
    {
        var reset = typeof(SdkProcessState).GetMethod("Reset", BindingFlags.Static | BindingFlags.NonPublic)!;
        if (StaticResetAudit.Report(reset, Kept) is { } report) Assert.Fail(report);
    }
}
