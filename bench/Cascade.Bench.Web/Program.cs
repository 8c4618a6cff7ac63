/*
 * Measures how long engine frames get while a picture or file arrives over loopback, and prints
 * the results as a Markdown table. Each case gives Measure a delegate that starts the download and
 * returns a test for its completion. Measure creates a host, calls the delegate, then steps the
 * host until the test passes or 60 seconds go by, and adds a row. The served files are built up
 * front, so making them falls in no measured frame.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Globalization;
using System.Text;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.TestSupport;

// What the image loader and web files cost the frame: the longest frame while a large picture is
// downloaded and cached, while a picture past the size limit is refused, and while a 60 MB web
// file arrives, served by the loopback test server. Each case has an engine and a data folder of
// its own. Usage: dotnet run -c Release --project bench/Cascade.Bench.Web -- [--out RESULTS.md]
string? outPath = args.Length == 2 && args[0] == "--out" ? args[1] : null;
Log.ToConsole = false;
using var server = new TestServer();
var files = new Dictionary<string, byte[]>
{
    ["/photo.png"] = NoisePng(2048),
    ["/huge.png"] = BlankPng(10_000),
    ["/file.bin"] = Encoding.UTF8.GetBytes(new string('x', 60_000_000)),
};
// The keys carry the leading slash of the request path; any other path gets a 404 with an empty
// body.
server.BytesResponder = r => files.TryGetValue(r.Path, out var b) ? (200, b) : (404, []);
var rows = new List<string>();

Measure($"picture 2048 × 2048 ({files["/photo.png"].Length / 1024} KB), first download, cached to disk", () =>
{
    var loader = new ImageLoder();
    var url = server.BaseAddress + "photo.png";
    var got = false;
    loader.GetTexture(url, (Texture _) => got = true);
    // Waiting for the cached file as well as the callback keeps the frames during the disk write
    // in the measurement.
    return () => got && File.Exists(loader.GetPath(url));
});
Measure($"picture 10000 × 10000 ({files["/huge.png"].Length / 1024} KB), refused past the size limit", () =>
{
    var loader = new ImageLoder();
    var refused = false;
    // The refusal is recognised only by this log text, so the spelling must match the loader's
    // message; otherwise the case runs to the deadline.
    Log.AddSink(l => { if (l.Text.StartsWith("doload image fail", StringComparison.Ordinal)) refused = true; });
    var got = false;
    loader.GetTexture(server.BaseAddress + "huge.png", (Texture _) => got = true);
    return () => refused || got;
});
Measure("web file of 60 MB", () =>
{
    LoadWebFileResult? result = null;
    AssetsManager.Instance.LoadWebFile(server.BaseAddress + "file.bin", r => result = r);
    return () => result != null;
});

var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
var report = new StringBuilder()
    .AppendLine("# Web pictures and files: what they cost the frame")
    .AppendLine()
    .AppendLine($"Machine: {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} at the end.")
    .AppendLine("Run with `dotnet run -c Release --project bench/Cascade.Bench.Web -- --out bench/Cascade.Bench.Web/RESULTS.md` (under `flock /work/bench.lock` on a shared machine).")
    .AppendLine()
    .AppendLine("| Case | Longest frame (ms) | Frames | Working set after (MiB, change) |")
    .AppendLine("|---|---:|---:|---:|");
foreach (var row in rows) report.AppendLine(row);
Console.Write(report);
if (outPath != null) File.WriteAllText(outPath, report.ToString());

void Measure(string name, Func<Func<bool>> start)
{
    // A fresh folder starts with an empty cache, so the picture really is downloaded.
    var folder = Path.Combine(Path.GetTempPath(), "cascade-bench-web-" + Guid.NewGuid().ToString("N"));
    using (var host = new HeadlessHost(new RuntimeOptions { DataFolder = folder }))
    {
        // Clears the garbage of earlier cases before the baseline is read.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var before = Process.GetCurrentProcess().WorkingSet64;
        var finished = start();
        double worst = 0;
        var frames = 0;
        var deadline = Stopwatch.StartNew();
        // A case that reaches the deadline still gets a row.
        while (!finished() && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            frames++;
            // Outside the timed part; it yields the processor to the server and download threads.
            Thread.Sleep(1);
        }
        var after = Process.GetCurrentProcess().WorkingSet64;
        // The change is printed with its sign: 12.4 becomes +12.
        rows.Add(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {worst:0.0} | {frames} | {after / 1048576.0:0} ({(after - before) / 1048576.0:+0;-0}) |"));
    }
    // The host is disposed by now, so it no longer uses the folder.
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

static byte[] NoisePng(int side)
{
    var t = new Texture(side, side);
    // Random bytes hardly compress, which keeps the file large; the fixed seed gives the same
    // picture every run.
    new Random(7).NextBytes(t.Pixels);
    return t.EncodePng();
}

// A valid PNG of one colour: small on the wire, 400 MB once decoded.
static byte[] BlankPng(int side)
{
    using var png = new MemoryStream();
    png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BigEndian(header, 0, side);
    BigEndian(header, 4, side);
    // The three bytes left at zero select the standard compression and filtering, and no
    // interlacing.
    header[8] = 8; header[9] = 6; // 8 bits, RGBA
    Chunk(png, "IHDR", header);
    using var raw = new MemoryStream();
    // Must be closed before the bytes are taken, or the end of the compressed data would be
    // missing.
    using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
    {
        // One filter byte, then four bytes a pixel: 40,001 bytes for a side of 10,000. All zeros
        // means no filter and transparent black, so one row serves for every line.
        var row = new byte[1 + side * 4];
        for (var y = 0; y < side; y++) z.Write(row);
    }
    Chunk(png, "IDAT", raw.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

// The length counts only the data, while the checksum covers type and data. IEND has length 0 and
// a checksum over its four letters.
static void Chunk(Stream s, string type, byte[] data)
{
    var length = new byte[4];
    BigEndian(length, 0, data.Length);
    s.Write(length);
    var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
    s.Write(typed);
    var crc = new byte[4];
    BigEndian(crc, 0, (int)Crc32(typed));
    s.Write(crc);
}

// The CRC-32 that PNG requires, computed bit by bit without a table.
static uint Crc32(byte[] data)
{
    var crc = 0xFFFFFFFFu;
    foreach (var b in data)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
    }
    return ~crc;
}

// Writes four bytes, highest first: 10,000 becomes 00 00 27 10. The casts keep only the low eight
// bits, so a checksum that turned negative as an int is still written correctly.
static void BigEndian(byte[] b, int at, int v)
{
    b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
}
