/*
 * Runs the image loader and AssetsManager.LoadWebFile against nginx. Tests reach the server
 * through the Nginx property, which skips them when none could be started. Load steps the host
 * until the callback and, if asked, the cache file appear; Restart replaces both host and loader,
 * so that only the files in _folder carry over. FrameworkConfig.MaxPictureSize is static and
 * outlives a test, so it is saved at construction and put back in Dispose.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>
/// The image loader and web files against a real web server (nginx on 127.0.0.1), with the disk
/// cache in the test's own data folder. Skipped, saying why, where nginx is not installed.
/// </summary>
public sealed class WebServerPictureTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-web-pictures-" + Guid.NewGuid().ToString("N"));
    private readonly NginxServer? _nginx;
    private readonly string _whyNot;
    private readonly int _maxPicture = FrameworkConfig.MaxPictureSize;
    private HeadlessHost _host;
    private ImageLoder _loader = new();

    public WebServerPictureTests()
    {
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        _nginx = NginxServer.TryStart(out _whyNot);
    }

    public void Dispose()
    {
        FrameworkConfig.MaxPictureSize = _maxPicture;
        _nginx?.Dispose();
        _host.Dispose();
        // A folder that is still in use or already gone does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private NginxServer Nginx
    {
        get
        {
            // Skip.If throws when nginx is absent, so the return is reached only with a server. A
            // test that reads this property needs a Skippable attribute to count as skipped rather
            // than failed.
            Skip.If(_nginx == null, _whyNot);
            return _nginx!;
        }
    }

    private static byte[] Picture(int width, int height, Color colour)
    {
        var t = new Texture(width, height);
        t.Fill(colour);
        return t.EncodePng();
    }

    private static byte[] Photo()
    {
        var t = new Texture(24, 16);
        // A gradient, unlike one flat colour, gives lossy JPEG something to alter if the picture
        // were ever encoded again.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 24; x++)
                t.SetPixel(x, y, new Color(x / 24f, y / 16f, 0.5f, 1));
        return t.EncodeJpg(90);
    }

    /// <summary>Loads an address and waits for its picture (and, when cached to disk, for the file).</summary>
    private (Texture texture, string key) Load(string url, bool toDisk = true)
    {
        (Texture, string)? got = null;
        _loader.GetTexture(url, (t, k) => got = (t, k));
        // With toDisk false the file is not waited for, which suits a load that reads the disk
        // cache rather than filling it.
        Assert.True(_host.StepUntil(() => got != null && (!toDisk || File.Exists(_loader.GetPath(url)))), "the picture of " + url);
        return got!.Value;
    }

    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
        _loader = new ImageLoder();
    }

    /// <summary>
    /// The first row serves PNG bytes at a .jpg address: re-encoding by extension would lose the
    /// alpha, since JPEG has none.
    /// </summary>
    public static TheoryData<string, string> Kept => new()
    {
        // served as, at an address ending in
        { "png with alpha", "a.jpg" },
        { "jpeg", "photo.jpg" },
        { "png with alpha", "a.png" },
        { "jpeg", "photo.JPG" },
    };

    [SkippableTheory]
    [MemberData(nameof(Kept))]
    public void The_disk_cache_keeps_the_bytes_that_came_under_the_addresss_own_extension(string served, string name)
    {
        // 128 / 255 is a value that an 8-bit channel holds exactly, so the alpha comes back equal
        // after the PNG round trip.
        var bytes = served == "jpeg" ? Photo() : Picture(8, 8, new Color(1, 0, 0, 128 / 255f));
        var url = Nginx.Put(name, bytes);
        var (first, _) = Load(url);

        var file = _loader.GetPath(url);
        Assert.Equal(Utility.Ecryption.MD5HashString(url) + Path.GetExtension(name), Path.GetFileName(file));
        Assert.Equal(bytes, File.ReadAllBytes(file));

        // The next start reads the file: the picture comes back as it was downloaded.
        Restart();
        var (again, key) = Load(url, toDisk: false);
        Assert.Equal("file://" + file, key);
        Assert.Equal(first.Pixels, again.Pixels);
        if (served != "jpeg")
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), again.GetPixel(3, 3));
    }

    [SkippableTheory]
    [InlineData(4096, 1, 0, true)]
    [InlineData(4097, 1, 0, false)]
    [InlineData(1, 4097, 0, false)]
    [InlineData(64, 64, 64, true)]
    [InlineData(65, 64, 64, false)]
    public void A_picture_past_the_size_limit_is_refused_with_one_warning(int width, int height, int limit, bool kept)
    {
        // A limit of 0 leaves the default in force, which the first three rows pin at 4096 a side.
        // The limit applies to each side, not to the area: 64x64 is 4096 pixels and passes under a
        // limit of 64, while 65x64 fails by one column.
        if (limit > 0)
            FrameworkConfig.MaxPictureSize = limit;
        var url = Nginx.Put($"big-{width}x{height}.png", Picture(width, height, new Color(0, 1, 0, 1)));
        using var log = Log.Capture();
        Texture? got = null;

        _loader.GetTexture(url, (Texture t) => got = t);
        Assert.True(_host.StepUntil(() => got != null || log.Contains("doload image fail url:")));
        _host.RunFrames(3);

        Assert.Equal(kept, got != null);
        Assert.Equal(kept ? 0 : 1, log.Lines.Count(l => l == new LogLine(LogLevel.Warning, "doload image fail url:" + url)));
        // Called without a callback, GetTexture returns what memory holds, so null means that the
        // refused picture was not cached.
        Assert.Equal(kept, _loader.GetTexture(url) != null);
        if (!kept)
            Assert.False(File.Exists(_loader.GetPath(url)));
    }

    [SkippableFact]
    public void Callers_of_one_address_in_one_frame_share_one_download_and_one_cache_place()
    {
        var url = Nginx.Put("shared.png", Picture(16, 16, new Color(0, 0, 1, 1)));
        var got = new List<(Texture texture, string key)>();
        // The first caller's fault keeps the picture from none of the others.
        _loader.GetTexture(url, (Texture _, string _) => throw new InvalidOperationException("a caller's own fault"));
        // These five join the load that the faulty caller began; its callback adds nothing to got,
        // so the count to wait for is 5.
        for (int i = 0; i < 5; i++)
            _loader.GetTexture(url, (t, k) => got.Add((t, k)));

        Assert.True(_host.StepUntil(() => got.Count == 5 && File.Exists(_loader.GetPath(url))));
        _host.RunFrames(3);

        Assert.Equal(5, got.Count);
        Assert.All(got, g => Assert.Same(got[0].texture, g.texture));
        Assert.All(got, g => Assert.Equal(url, g.key));
        Assert.Single(_loader.allLoadsTexture);
        // Later calls come from memory at once.
        _loader.GetTexture(url, (t, k) => got.Add((t, k)));
        // Index 5 exists only if the callback ran inside GetTexture, as no frame is stepped in
        // between.
        Assert.Same(got[0].texture, got[5].texture);
    }

    public static TheoryData<string, int, bool, string> WebFiles => new()
    {
        // what, time-out, success, text (a prefix for a failure's reason)
        { "file", 5, true, "文件 body" },
        { "slow file", 10, true, "文件 body" },  // two seconds: progress reported along the way
        { "missing", 5, false, "<html>" },
        { "slow", 1, false, "Request timeout" },
        { "unreachable", 5, false, "Connection refused" },
    };

    [SkippableTheory]
    [MemberData(nameof(WebFiles))]
    public void A_web_file_comes_whole_with_its_last_progress_one_or_fails_with_its_reason(string what, int timeout, bool success, string text)
    {
        // Read first, so that the unreachable case, which never contacts nginx, is skipped along
        // with the others.
        var nginx = Nginx;
        var body = "文件 body" + new string('.', what == "file" ? 200_000 : NginxServer.SlowBytesPerSecond * 2);
        // The slow case serves thirty times SlowBytesPerSecond under a time-out of 1, so it cannot
        // finish in time. The unreachable case asks a free port, where the connection is refused.
        var url = what switch
        {
            "file" => nginx.Put("file.txt", System.Text.Encoding.UTF8.GetBytes(body)),
            "slow file" => nginx.Put("slow/file.txt", System.Text.Encoding.UTF8.GetBytes(body)),
            "missing" => nginx.BaseAddress + "no-such-file.txt",
            "slow" => nginx.Put("slow/file.bin", new byte[NginxServer.SlowBytesPerSecond * 30]),
            _ => $"http://127.0.0.1:{TestServer.FreePort()}/file.txt",
        };
        var progress = new List<float>();
        LoadWebFileResult? result = null;
        RoutineManager.Instance.StartRoutine(AssetsManager.Instance.LoadWebFile(url,
            new LoadWebFileResult { timeout = timeout, onProgressChange = progress.Add }, r => result = r));

        Assert.True(_host.StepUntil(() => result != null));

        Assert.Equal(success, result!.success);
        Assert.StartsWith(text, result.text, StringComparison.Ordinal);
        if (success)
        {
            Assert.Equal(body, result.text);
            Assert.Equal(1f, result.progress);
            // The last value reported must be 1, so a caller that draws progress from
            // onProgressChange ends at full.
            Assert.Equal(1f, progress[^1]);
        }
    }
}
