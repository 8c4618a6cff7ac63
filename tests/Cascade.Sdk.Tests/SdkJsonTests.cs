/*
 * Checks how SdkJson turns text into records and back. A table of JSON snippets is read into
 * GameConfig, and Describe renders the one member under test as text, so a single theory can cover
 * numbers, flags, texts, lists and nested records. The other tests feed text whose root is not a
 * complete JSON object, nesting thousands of levels deep, a full login answer, and a record sent
 * out through Write and back through Read. The tests share no state and need no fixture.
 */
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>Records from the server or the host: whatever arrives, the reader answers and never throws.</summary>
public sealed class SdkJsonTests
{
    /// <summary>
    /// A value counts when it converts without loss: 45.0 is whole and reads as 45, while 12.5 and
    /// 99999999999, too large for a 32-bit integer, leave the default 30. A quoted "1" is taken as
    /// the number 1, but true is not. An object member given text or an array stays null, whereas
    /// {} creates the record with its own defaults, hence interval 15. Names match by exact case,
    /// and of two equal names the later one wins.
    /// </summary>
    public static TheoryData<string, string, string> GameConfigMembers => new()
    {
        // JSON, member read back, expected value as text
        { "{}", "refreshBannerTime", "30" },
        { "{\"refreshBannerTime\":null}", "refreshBannerTime", "30" },
        { "{\"refreshBannerTime\":\"soon\"}", "refreshBannerTime", "30" },
        { "{\"refreshBannerTime\":12.5}", "refreshBannerTime", "30" },
        { "{\"refreshBannerTime\":99999999999}", "refreshBannerTime", "30" },
        { "{\"refreshBannerTime\":45.0}", "refreshBannerTime", "45" },
        { "{\"isprotocol\":\"1\"}", "isprotocol", "1" },
        { "{\"isprotocol\":true}", "isprotocol", "0" },
        { "{\"isVerified\":1}", "isVerified", "True" },
        { "{\"isVerified\":\"false\"}", "isVerified", "False" },
        { "{\"isVerified\":\"maybe\"}", "isVerified", "False" },
        { "{\"trackNum\":100}", "trackNum", "100" },
        { "{\"trackNum\":{\"a\":1}}", "trackNum", "none" },
        { "{\"spots\":null}", "spots", "none" },
        { "{\"ad_interval\":\"x\"}", "ad_interval", "none" },
        { "{\"ad_interval\":[1]}", "ad_interval", "none" },
        { "{\"ad_interval\":{}}", "ad_interval.interval", "15" },
        { "{\"ad_interval\":{\"rates\":[null,{\"rate\":\"2\"}]}}", "ad_interval.rates", "none,2" },
        { "{\"ad_interval\":{\"rates\":{\"rate\":1}}}", "ad_interval.rates", "none" },
        { "{\"gameCustom\":{\"a\":\"x\",\"b\":2,\"c\":{\"d\":[1]},\"e\":null}}", "gameCustom", "a=x;b=2;c={\"d\":[1]};e=" },
        { "{\"gameCustom\":[1,2]}", "gameCustom", "none" },
        { "{\"opSpotNew\":{\"tempADScale\":\"0.75\",\"autoShowTime\":1e3}}", "opSpotNew", "0.75,1000" },
        { "{\"user_ad_rule\":{\"new_user_ad_time\":null}}", "user_ad_rule.new_user_ad_time", "24" },
        { "{\"AgeAppropriate\":2,\"AgeAppropriate\":1}", "AgeAppropriate", "1" },
        { "{\"agEappropriate\":2}", "AgeAppropriate", "0" },
        // Half a character (a lone surrogate escape) is a text no member can hold.
        { "{\"spots\":\"\\ud800\"}", "spots", "none" },
        { "{\"refreshBannerTime\":\"\\udc00\"}", "refreshBannerTime", "30" },
        { "{\"isVerified\":\"\\ud800\"}", "isVerified", "False" },
        { "{\"\\ud800\":1,\"refreshBannerTime\":45}", "refreshBannerTime", "45" },
        { "{\"gameCustom\":{\"\\ud800\":\"x\",\"a\":\"\\udc00\",\"b\":\"y\"}}", "gameCustom", "a=;b=y" },
    };

    [Theory]
    [MemberData(nameof(GameConfigMembers))]
    public void Game_config_member_that_is_missing_null_or_mistyped_keeps_its_default(string json, string member, string expected)
    {
        // One bad member must cost no more than itself, so the record has to exist before the
        // member is compared.
        var config = SdkJson.Read<GameConfig>(json);
        Assert.NotNull(config);
        Assert.Equal(expected, Describe(config, member));
    }

    /// <summary>
    /// A valid object at the start is not enough: the truncated {"code":200, and the trailing
    /// garbage both give null, as do roots that are arrays, numbers, strings or the literal null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("200")]
    [InlineData("\"text\"")]
    [InlineData("[{\"code\":200}]")]
    [InlineData("{\"code\":200,")]
    [InlineData("<html>502</html>")]
    [InlineData("{\"code\":200}garbage")]
    public void Text_that_is_no_json_object_reads_as_none(string text)
    {
        Assert.Null(SdkJson.Read<LoginRepon>(text));
    }

    [Fact]
    public void Nesting_beyond_any_record_reads_as_none()
    {
        // The braces balance: one opens for data and 5000 for gameConfig, and 5001 close them
        // around the inner {}. The text is therefore well-formed, and its depth alone is the
        // reason for null.
        var deep = "{\"data\":" + string.Concat(Enumerable.Repeat("{\"gameConfig\":", 5000)) + "{}" + new string('}', 5001);
        Assert.Null(SdkJson.Read<LoginRepon>(deep));
    }

    [Fact]
    public void Login_answer_reads_through_every_level_and_ignores_unknown_members()
    {
        // The bid list mixes a text, a number and a null. The number must come back as the text
        // "2" and the null must keep its place, so positions in the list stay the same as in the
        // answer.
        var answer = SdkJson.Read<LoginRepon>(
            "{\"code\":200,\"msg\":\"成功\",\"extra\":{\"x\":1},\"data\":{\"archivesVersion\":4,\"userTag\":\"t1\"," +
            "\"adConfig\":{\"bid\":[\"b1\",2,null]},\"gameConfig\":{\"gameStartSpot\":{\"newOpen\":1,\"newTime\":3}," +
            "\"startGameADTime\":\"5\",\"startGameADTime_new\":{\"spot\":2}}}}");

        Assert.NotNull(answer);
        Assert.Equal("成功", answer.msg);
        var data = answer.data!;
        Assert.Equal(4, data.archivesVersion);
        Assert.Equal(["b1", "2", null], data.adConfig!.bid!);
        Assert.Equal(3, data.gameConfig!.gameStartSpot!.newTime);
        Assert.Equal("5", data.gameConfig.startGameADTime);
        Assert.Equal(2, data.gameConfig.startGameADTime_new!.spot);
    }

    [Fact]
    public void Written_record_reads_back_the_same()
    {
        // refreshBannerTime is left alone here, so the 30 checked below shows that an untouched
        // default survives the round trip. The Chinese name does the same for characters outside
        // ASCII.
        var config = new GameConfig { spots = "wxv,wxicon", ad_interval = new SpotOnlineData { rates = [new SpotOnlineDetail { rate = 2, name = "暂停" }] } };
        var again = SdkJson.Read<GameConfig>(SdkJson.Write(config));
        Assert.Equal("wxv,wxicon", again!.spots);
        Assert.Equal("暂停", again.ad_interval!.rates![0]!.name);
        Assert.Equal(30, again.refreshBannerTime);
    }

    /// <summary>
    /// A null member becomes "none", and a null value inside gameCustom becomes empty text, which
    /// is why the table expects "e=". The scale is formatted with the invariant culture so that
    /// 0.75 keeps its point on any machine. A member name without an arm throws, so a mistyped row
    /// fails instead of passing unnoticed.
    /// </summary>
    private static string Describe(GameConfig c, string member) => member switch
    {
        "refreshBannerTime" => c.refreshBannerTime.ToString(),
        "isprotocol" => c.isprotocol.ToString(),
        "isVerified" => c.isVerified.ToString(),
        "trackNum" => c.trackNum ?? "none",
        "spots" => c.spots ?? "none",
        "ad_interval" => c.ad_interval == null ? "none" : "some",
        "ad_interval.interval" => c.ad_interval!.interval.ToString(),
        "ad_interval.rates" => c.ad_interval!.rates == null ? "none" : string.Join(",", c.ad_interval.rates.Select(r => r == null ? "none" : r.rate.ToString())),
        "gameCustom" => c.gameCustom == null ? "none" : string.Join(";", c.gameCustom.Select(kv => kv.Key + "=" + kv.Value)),
        "opSpotNew" => c.opSpotNew!.tempADScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + c.opSpotNew.autoShowTime,
        "user_ad_rule.new_user_ad_time" => c.user_ad_rule!.new_user_ad_time.ToString(),
        "AgeAppropriate" => c.AgeAppropriate.ToString(),
        _ => throw new ArgumentException(member),
    };
}
