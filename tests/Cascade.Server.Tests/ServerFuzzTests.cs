using Cascade.Fuzz;

namespace Cascade.Server.Tests;

/// <summary>
/// A few hundred hostile requests on every path (the longer run is bench/Cascade.Fuzz --server):
/// never a 500, never a hang, always the reply's shape; afterwards the boards and the archive
/// still answer. The same cases run over each store (the classes at the end).
/// </summary>
public abstract class ServerFuzzTests
{
    protected abstract StoreKind NewStore();

    [SkippableFact]
    public async Task Hostile_requests_on_every_path_get_a_refusal_in_the_replys_shape()
    {
        var store = NewStore();
        Skip.If(store.Unavailable != null, store.Unavailable);
        await using var s = await TestServer.StartAsync(store);
        var results = await ServerFuzz.RunAsync(s.BaseUrl, casesPerPath: 300, seed: 1, s.Host.Options.MaxBodyBytes, TimeSpan.FromSeconds(30));

        var failures = results.SelectMany(r => r.Failures.Take(3).Select(f => r.Name + ": " + f)).ToList();
        Assert.True(failures.Count == 0, $"{results.Sum(r => r.Failures.Count)} failures, the first of each path:\n" + string.Join("\n", failures));
        Assert.All(results, r => Assert.Equal(300, r.Cases));
        // The cases reach past the first checks: some are taken, some refused, on the paths that write.
        foreach (var name in new[] { "saveArchives", "mongoSaveArchives", "saveRankArchive", "levelRecord", "bi/v1/track" })
        {
            var r = results.Single(x => x.Name == name);
            Assert.True(r.Taken > 0 && r.Refused > 0, $"{name}: {r.Taken} taken, {r.Refused} refused");
        }

        var headers = TestServer.Player(ServerCases.Player, "fuzz");
        TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=1", headers));
        TestServer.Ok(await s.GetAsync("mini/archives/getArchivesCategory?gameVersion=3", headers));
        TestServer.Ok(await s.PostJsonAsync("mini/archives/saveRankArchive",
            "{\"rankContents\":\"" + Convert.ToBase64String("{\"1\":7}"u8.ToArray()) + "\",\"province\":\"广东\",\"city\":\"深圳\"}", TestServer.Player("after", "fuzz")));
        TestServer.Ok(await s.GetAsync("mini/archives/getRankArchive?paramId=1", TestServer.Player("after", "fuzz")));
    }
}

public sealed class SqliteServerFuzzTests : ServerFuzzTests
{
    protected override StoreKind NewStore() => new SqliteStoreKind();
}

public sealed class PostgresServerFuzzTests : ServerFuzzTests
{
    protected override StoreKind NewStore() => new PostgresStoreKind();
}
