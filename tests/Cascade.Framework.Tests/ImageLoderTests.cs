/*
 * Drives the image loader through memory, the disk cache and the network, and checks which of them
 * answers and what reaches the callback. A test calls GetTexture, then steps the host until the
 * callback, cache file or warning appears, because a load that memory cannot answer arrives as
 * frames run. The server records requests, which lets a test prove that a picture came without a
 * second download. Dispose must release held answers before it stops the servers and the host, and
 * it deletes the folder last.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>The image loader against a real server on 127.0.0.1, with the disk cache in the test's own data folder.</summary>
public sealed class ImageLoderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-images-" + Guid.NewGuid().ToString("N"));
    private readonly TestServer _server = new();
    private readonly CuttingServer _cutting = new();
    private HeadlessHost _host;
    private ImageLoder _loader = new();
    private static readonly byte[] Picture = MakePicture();

    public ImageLoderTests()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        _server.BytesResponder = request => request.Path switch
        {
            "/held.png" => Held(),
            "/missing.png" => (404, "no such picture"u8.ToArray()),
            "/text.png" => (200, "not a picture"u8.ToArray()),
            _ => (200, Picture),
        };
    }

    /// <summary>Opened by a test to let the answers of "held.png" go.</summary>
    private readonly ManualResetEventSlim _release = new();

    private (int, byte[]) Held()
    {
        _release.Wait(TimeSpan.FromSeconds(30));
        return (200, Picture);
    }

    public void Dispose()
    {
        // Set first, so an answer still waiting in Held can return before its server is disposed.
        _release.Set();
        _server.Dispose();
        _cutting.Dispose();
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private static byte[] MakePicture()
    {
        var t = new Texture(4, 3);
        t.Fill(new Color(1, 0.5f, 0, 1));
        return t.EncodePng();
    }

    /// <summary>
    /// Names that start with "cut" go to the second server, so they never show up in
    /// _server.Received.
    /// </summary>
    private string Url(string path) => (path.StartsWith("cut", StringComparison.Ordinal) ? _cutting.Address : _server.BaseAddress) + path;

    private string CacheFolder => Path.Combine(_folder, "Caches", "Image");

    private sealed class Calls
    {
        public readonly List<(Texture texture, string key)> Got = new();
        public void Take(Texture t, string key) => Got.Add((t, key));
    }

    /// <summary>
    /// Same folder, new host, new loader: what was in memory is gone and only the disk cache
    /// carries over. The old host is disposed before another opens on the folder.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        _loader = new ImageLoder();
    }

    [Fact]
    public void A_downloaded_picture_calls_back_once_and_later_calls_come_from_memory_within_the_call()
    {
        var calls = new Calls();
        var url = Url("pic.png");
        _loader.GetTexture(url, calls.Take);
        Assert.Empty(calls.Got);
        Assert.True(_host.StepUntil(() => calls.Got.Count > 0));
        // Extra frames give a second callback for the same load the chance to show before
        // Assert.Single.
        _host.RunFrames(3);
        var (texture, key) = Assert.Single(calls.Got);
        Assert.Equal((4, 3, url), (texture.Width, texture.Height, key));

        _loader.GetTexture(url, calls.Take);
        Assert.Equal(2, calls.Got.Count);
        Assert.Same(texture, calls.Got[1].texture);
        Assert.Single(_server.Received);
        Assert.Null(_loader.GetSprite(url));
        // Waited for on its own, since the callback alone does not prove that the file has been
        // written.
        Assert.True(_host.StepUntil(() => File.Exists(_loader.GetPath(url))));
    }

    [Fact]
    public void After_an_engine_restart_the_picture_is_read_from_the_disk_cache_and_not_written_again()
    {
        var url = Url("pic.png");
        var calls = new Calls();
        _loader.GetTexture(url, calls.Take);
        var file = _loader.GetPath(url);
        // Both conditions matter: restarting before the file exists would leave nothing on disk
        // and force a second download.
        Assert.True(_host.StepUntil(() => calls.Got.Count > 0 && File.Exists(file)));
        var writtenAt = File.GetLastWriteTimeUtc(file);

        Restart();
        calls.Got.Clear();
        _loader.GetTexture(url, calls.Take);
        Assert.True(_host.StepUntil(() => calls.Got.Count > 0));
        _host.RunFrames(3);

        var (texture, key) = Assert.Single(calls.Got);
        Assert.Equal("file://" + file, key);
        Assert.Equal(_loader.GetCahePath(url), key);
        Assert.Equal(4, texture.Width);
        Assert.Single(_server.Received);
        Assert.Equal(writtenAt, File.GetLastWriteTimeUtc(file));
        Assert.Same(texture, _loader.GetTexture(key));
    }

    [Theory]
    [InlineData("photo.jpg", ".jpg")]
    [InlineData("photo.JPG", ".JPG")]
    [InlineData("photo.png", ".png")]
    public void The_cache_file_is_named_by_the_address_and_its_extension_and_holds_the_bytes_that_came(string path, string extension)
    {
        var url = Url(path);
        var done = false;
        _loader.GetTexture(url, (Texture _) => done = true);
        Assert.True(_host.StepUntil(() => done && File.Exists(_loader.GetPath(url))));
        var file = _loader.GetPath(url);
        Assert.Equal(Utility.Ecryption.MD5HashString(url) + extension, Path.GetFileName(file));
        // The bytes are PNG in all three cases, so equality under a .jpg name shows that nothing
        // was re-encoded to suit the extension.
        Assert.Equal(Picture, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("http://host/a.png/../../../../../tmp/evil")]
    [InlineData("http://host/x/..")]
    [InlineData("http://host/x./")]
    [InlineData("http://host/a.png?to=/../../up")]
    [InlineData("http://host/a.\\..\\..\\win")]
    [InlineData("http://host/a.png%2f..%2f..%2fup")]
    [InlineData("http://10.0.0.1:8080/picture")]
    [InlineData("http://host/a.averyveryverylongextension")]
    public void No_address_names_a_file_outside_the_cache_folder(string url)
    {
        // GetFullPath folds any ".." before the parent is compared, so a name that climbs would
        // give another folder. The pattern below also demands an extension of one to eight letters
        // or digits, even where the address has none, or has one of 26 characters as in the last
        // case.
        var path = _loader.GetPath(url);
        Assert.Equal(Path.GetFullPath(CacheFolder), Path.GetDirectoryName(Path.GetFullPath(path)));
        var name = Path.GetFileName(path);
        Assert.StartsWith(Utility.Ecryption.MD5HashString(url) + ".", name);
        Assert.Matches("^[0-9a-f]{32}\\.[A-Za-z0-9]{1,8}$", name);
    }

    [Fact]
    public void A_hostile_address_downloaded_for_real_writes_only_into_the_cache_folder()
    {
        var url = Url("a.png/..%2F..%2F..%2Fescape");
        var done = false;
        _loader.GetTexture(url, (Texture _) => done = true);
        Assert.True(_host.StepUntil(() => done && File.Exists(_loader.GetPath(url))));
        var everything = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("prefs.db", StringComparison.Ordinal));
        var file = Assert.Single(everything);
        Assert.Equal(Path.GetFullPath(CacheFolder), Path.GetDirectoryName(file));
    }

    [Fact]
    public void Memory_holds_fifty_pictures_and_the_fifty_first_evicts_the_oldest()
    {
        var texture = new Texture(1, 1);
        // One texture under 51 keys shows that places are counted by key, not by picture. Adding
        // k50 to a full cache drops k0 alone: k1 is still found and the count stays at 50.
        for (int i = 0; i < 50; i++)
            _loader.Cache("k" + i, texture);
        Assert.Equal(50, _loader.allLoadsTexture.Count);

        _loader.Cache("k50", texture);
        Assert.Equal(50, _loader.allLoadsTexture.Count);
        Assert.Null(_loader.GetTexture("k0"));
        Assert.Same(texture, _loader.GetTexture("k50"));
        Assert.Same(texture, _loader.GetTexture("k1"));

        _loader.Clear();
        Assert.Empty(_loader.allLoadsTexture);
    }

    /// <summary>
    /// The cases fail in different ways: a 404, an answer from the cutting server, and a 200 whose
    /// body is no picture. Each must end in the same warning.
    /// </summary>
    [Theory]
    [InlineData("missing.png")]
    [InlineData("cut.png")]
    [InlineData("text.png")]
    public void A_failed_download_logs_one_warning_and_never_calls_back(string path)
    {
        var url = Url(path);
        var calls = new Calls();
        using var log = Log.Capture();
        _loader.GetTexture(url, calls.Take);
        Assert.True(_host.StepUntil(() => log.Contains("doload image fail url:")));
        _host.RunFrames(3);
        Assert.Empty(calls.Got);
        Assert.Single(log.Lines, l => l == new LogLine(LogLevel.Warning, "doload image fail url:" + url));
        Assert.False(File.Exists(_loader.GetPath(url)));
    }

    [Fact]
    public void A_damaged_cache_file_is_dropped_so_the_next_call_downloads_again()
    {
        var url = Url("pic.png");
        // Planted before any download. File.WriteAllBytes creates no folders, so the cache folder
        // must exist once GetPath has returned.
        File.WriteAllBytes(_loader.GetPath(url), "half a picture"u8.ToArray());
        var calls = new Calls();
        using var log = Log.Capture();
        _loader.GetTexture(url, calls.Take);
        Assert.True(_host.StepUntil(() => log.Contains("doload image fail url:file://")));
        Assert.False(File.Exists(_loader.GetPath(url)));

        _loader.GetTexture(url, calls.Take);
        Assert.True(_host.StepUntil(() => calls.Got.Count > 0));
        // The key is the web address, which shows that this call downloaded, and the single entry
        // shows that the failed first call never called back.
        Assert.Equal(url, Assert.Single(calls.Got).key);
    }

    [Fact]
    public void A_download_cut_off_by_a_new_engine_does_not_hold_back_the_next_call_for_its_address()
    {
        var url = Url("held.png");
        var calls = new Calls();
        _loader.GetTexture(url, calls.Take);
        // The request must be held at the server before the engine goes, otherwise no download
        // would be cut off.
        Assert.True(_host.StepUntil(() => _server.Received.Count == 1));

        // The same loader (the HTTP manager's lives as long as the process) on a new engine.
        _host.Dispose();
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        _release.Set();
        _loader.GetTexture(url, calls.Take);

        Assert.True(_host.StepUntil(() => calls.Got.Count > 0));
        Assert.Equal(url, Assert.Single(calls.Got).key);
    }

    [Fact]
    public void The_http_manager_owns_one_image_loader()
    {
        Assert.Same(HttpManager.Instance.GetImageLoder(), HttpManager.Instance.GetImageLoder());
    }
}
