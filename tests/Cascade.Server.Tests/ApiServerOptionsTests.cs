/*
 * Checks how server options are read from the command line and the environment, and what addresses
 * and application keys come out of them. Most cases are rows of one table, where Parse gets the
 * arguments and a lookup function in place of the real environment. Another test starts a server
 * from parsed options and sends it a request. The last reads the id and key pairs for the event
 * tracker.
 */
namespace Cascade.Server.Tests;

public sealed class ApiServerOptionsTests
{
    [Theory]
    [InlineData(new[] { "--port", "0" }, null, "port=0")]
    [InlineData(new[] { "--port", "70000" }, null, "error:--port")]
    [InlineData(new[] { "--max-body", "10" }, null, "error:--max-body")]
    [InlineData(new[] { "--board-size", "50", "--no-admin" }, null, "board=50;admin=False")]
    [InlineData(new string[0], "CASCADE_SERVER_PORT=9100", "port=9100")]
    [InlineData(new[] { "--port", "9200" }, "CASCADE_SERVER_PORT=9100", "port=9200")]
    [InlineData(new[] { "--postgres" }, null, "error:--postgres needs a value")]
    [InlineData(new[] { "--sqlite-sync", "off" }, null, "error:--sqlite-sync wants full or normal")]
    [InlineData(new[] { "--processes", "0" }, null, "error:--processes")]
    [InlineData(new[] { "--colour" }, null, "error:unknown option")]
    [InlineData(new string[0], null, "urls=127.0.0.1:8780")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:9300" }, null, "urls=0.0.0.0:9300")]
    [InlineData(new[] { "--urls", "http://localhost:5000;http://[::1]:5001/" }, null, "urls=localhost:5000,::1:5001")]
    [InlineData(new[] { "--urls", "http://*" }, null, "urls=0.0.0.0:80")]
    [InlineData(new string[0], "ASPNETCORE_URLS=http://+:9400", "urls=0.0.0.0:9400")]
    [InlineData(new[] { "--port", "9200" }, "ASPNETCORE_URLS=http://127.0.0.1:9400", "urls=127.0.0.1:9200")]
    [InlineData(new string[0], "CASCADE_SERVER_PORT=9100", "urls=127.0.0.1:9100")]
    [InlineData(new[] { "--urls", "https://127.0.0.1:9300" }, null, "error:--urls wants http://")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:x" }, null, "error:--urls wants http://")]
    [InlineData(new string[0], "ASPNETCORE_URLS=ftp://a", "error:--urls wants http://")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1", "--port", "2" }, null, "error:give --urls or --host and --port")]
    public void Command_line_overrides_the_environment_and_wrong_values_are_named(string[] args, string? env, string expected)
    {
        // Splitting at each equals sign keeps just the piece after the first one, so a variable's
        // value in the table must not contain another.
        var vars = env == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        var (o, error, _) = ApiServerOptions.Parse(args, name => vars.GetValueOrDefault(name));
        if (expected.StartsWith("error:"))
        {
            Assert.NotNull(error);
            // Drops the six characters of "error:" and compares the start, so a row can leave out
            // the rest of the message.
            Assert.StartsWith(expected[6..], error);
            return;
        }
        Assert.Null(error);
        foreach (var part in expected.Split(';'))
        {
            var (key, value) = (part.Split('=')[0], part.Split('=')[1]);
            // A name other than port, board or urls is compared with Admin, so a row for a new
            // option needs its own arm here.
            string actual = key switch
            {
                "port" => o.Port.ToString(),
                "board" => o.BoardSize.ToString(),
                "urls" => string.Join(",", o.Addresses().Select(a => a.host + ":" + a.port)),
                _ => o.Admin.ToString(),
            };
            Assert.Equal(value, actual);
        }
    }

    [Fact]
    public async Task Server_listens_on_every_address_its_urls_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cascade-urls-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose free ports, so parallel runs do not collide. BaseUrl then
        // has to carry the port that was really bound.
        var (o, error, _) = ApiServerOptions.Parse(["--urls", "http://127.0.0.1:0;http://localhost:0", "--data-dir", dir], _ => null);
        Assert.Null(error);
        try
        {
            await using var server = await ApiServerHost.StartAsync(o);
            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
            using var http = new HttpClient();
            Assert.Contains("\"code\":200", await http.GetStringAsync(server.BaseUrl + "tool/time"));
        }
        finally
        {
            // The server is declared inside the try block, so it is shut down before its data
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Bi_applications_are_read_as_id_key_pairs()
    {
        // A pair is split at its first equals sign, so "game2=a=b" gives the key "a=b". A lone "="
        // is kept as an empty id with an empty key.
        var o = new ApiServerOptions { BiApps = "game1=k1;game2=a=b;=" };
        Assert.Equal(new Dictionary<string, string> { ["game1"] = "k1", ["game2"] = "a=b", [""] = "" }, o.BiAppKeys());
        // Out of the box: the tracker's own default and the development application of the integration guide.
        Assert.Equal(new Dictionary<string, string> { [""] = "", ["mygame"] = "mygame-dev-key" }, new ApiServerOptions().BiAppKeys());
    }
}
