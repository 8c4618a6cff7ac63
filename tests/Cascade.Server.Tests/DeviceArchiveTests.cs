using System.Text;
using System.Text.Json.Nodes;

namespace Cascade.Server.Tests;

/// <summary>Archives of an open id that many installs share, kept per install when the server is asked to.</summary>
public sealed class DeviceArchiveTests
{
    private const string SharedId = "oEd1tor_Test0pen1d_cascade01";

    private static Dictionary<string, string> Install(string openId, string uuid)
    {
        var headers = TestServer.Player(openId);
        headers["uuid"] = uuid;
        return headers;
    }

    private static async Task Save(TestServer s, Dictionary<string, string> who, string coins)
    {
        var content = new JsonObject { ["ov_coins"] = "{\"t\":1,\"k\":\"ov_coins\",\"v\":" + coins + "}" }.ToJsonString();
        TestServer.Ok(await s.PostJsonAsync("mini/archives/saveArchives",
            new JsonObject { ["archivesVersion"] = "1", ["gameVersion"] = "3", ["archivesContent"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(content)) }.ToJsonString(), who));
    }

    // The coins in the archive the install downloads, and the version its login names; none and 0 without one.
    private static async Task<(string? coins, int loginVersion)> Read(TestServer s, Dictionary<string, string> who)
    {
        var r = await s.GetAsync("mini/archives/getArchivesCategory?gameVersion=3", who);
        string? coins = null;
        if ((int)r.reply["code"]! == 200)
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String((string)r.reply["data"]!["archivesContent"]!));
            coins = JsonNode.Parse((string)JsonNode.Parse(text)!["ov_coins"]!)!["v"]!.ToJsonString();
        }
        var login = TestServer.Ok(await s.GetAsync("mini/login/login?dataVersion=0&gameVersion=3&newArchiveVersion=1", who))!;
        return (coins, (int)login["archivesVersion"]!);
    }

    [Theory]
    [InlineData("", "10", "10")]                    // by default the open id alone names the archive
    [InlineData(SharedId, "10", null)]             // asked: each install of the shared id has its own
    [InlineData("other_id;" + SharedId, "10", null)]
    public async Task A_shared_open_id_keeps_one_archive_per_install_only_when_asked(string deviceArchives, string firstSees, string? secondSees)
    {
        await using var s = await TestServer.StartAsync(new SqliteStoreKind(), o => o.DeviceArchives = deviceArchives);
        var first = Install(SharedId, "install-a");
        var second = Install(SharedId, "install-b");

        await Save(s, first, "10");

        Assert.Equal((firstSees, 1), await Read(s, first));
        Assert.Equal((secondSees, secondSees == null ? 0 : 1), await Read(s, second));
        // A player of their own keeps one archive on every device.
        await Save(s, Install("p1", "phone"), "7");
        Assert.Equal(("7", 1), await Read(s, Install("p1", "tablet")));
    }
}
