using System.Collections;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Downloads pictures by address and hands them to a callback: from memory when already loaded
/// (about fifty are kept, oldest dropped first), from the disk cache when stored there by an
/// earlier run (the callback then gets the "file://" key), otherwise from the network. The
/// disk cache is the folder "Caches/Image" of the persistent data folder; a file's name is the
/// MD5 of the address with a plain extension, so no address can reach outside that folder, and
/// it holds the bytes as they were downloaded. Callers of one address while its download runs
/// share that download. Decoding and writing the file happen on workers; a picture wider or
/// higher than <see cref="FrameworkConfig.MaxPictureSize"/> is refused as an undecodable one is.
/// A failed download is logged as a warning and its callback never comes. Main thread only.
/// </summary>
public sealed class ImageLoder
{
    /// <summary>Below the persistent data folder.</summary>
    public const string CacheFolder = "/Caches/Image/";
    private const string FileScheme = "file://";
    private const int LongestExtension = 8;

    /// <summary>The memory cache, oldest first.</summary>
    public readonly List<CacheImage> allLoadsTexture = new();
    /// <summary>Pictures kept in the memory cache; the oldest goes beyond this.</summary>
    public int _maxCacheCount = 50;

    /// <summary>A picture in the memory cache, by its address.</summary>
    public sealed class CacheImage
    {
        /// <summary>The picture's address.</summary>
        public string url = "";
        /// <summary>The downloaded picture.</summary>
        public Texture? texture;
        /// <summary>Never filled by the loader.</summary>
        public Sprite? sprite;
    }

    /// <summary>Delivers the picture at <paramref name="url"/> with its cache key; see the class summary.</summary>
    public void GetTexture(string url, Action<Texture, string>? callback, bool cacheToMemory = true, bool cacheToLocal = true)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("doload image fail url:" + url);
            return;
        }
        if (GetTexture(url) is { } inMemory)
        {
            callback?.Invoke(inMemory, url);
            return;
        }
        var path = GetPath(url);
        var fileAddress = FileScheme + path;
        if (GetTexture(fileAddress) is { } fromDisk)
        {
            callback?.Invoke(fromDisk, fileAddress);
            return;
        }
        if (cacheToLocal && File.Exists(path))
            Start(fileAddress, callback, cacheToMemory, writeToDisk: false, diskFile: path);
        else
            Start(url, callback, cacheToMemory, cacheToLocal, diskFile: null);
    }

    /// <summary>The same, with a callback that does not want the key.</summary>
    public void GetTexture(string url, Action<Texture>? callback, bool cacheToMemory = true, bool cacheToLocal = true) =>
        GetTexture(url, callback == null ? null : (texture, _) => callback(texture), cacheToMemory, cacheToLocal);

    /// <summary>The memory cache's picture for exactly this key, or none.</summary>
    public Texture? GetTexture(string url) => Find(url)?.texture;

    /// <summary>The memory cache's sprite for this key (the loader makes none).</summary>
    public Sprite? GetSprite(string url) => Find(url)?.sprite;

    /// <summary>The disk cache file of <paramref name="url"/>; the folder is created when missing.</summary>
    public string GetPath(string url)
    {
        var folder = Path.Combine(App.PersistentDataPath, CacheFolder.Trim('/'));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, Utility.Ecryption.MD5HashString(url) + SafeExtension(url));
    }

    /// <summary>"file://" followed by <see cref="GetPath"/>.</summary>
    public string GetCahePath(string url) => FileScheme + GetPath(url);

    /// <summary>
    /// Keeps a picture in memory. At the bound the oldest entry makes room: the cache never holds
    /// more than <see cref="_maxCacheCount"/>, and the newest picture is always kept.
    /// </summary>
    public void Cache(string url, Texture texture)
    {
        while (allLoadsTexture.Count >= _maxCacheCount && allLoadsTexture.Count > 0)
            allLoadsTexture.RemoveAt(0);
        allLoadsTexture.Add(new CacheImage { url = url, texture = texture });
    }

    /// <summary>Empties the memory cache (the pictures go once nothing else holds them).</summary>
    public void Clear() => allLoadsTexture.Clear();

    private CacheImage? Find(string url)
    {
        foreach (var entry in allLoadsTexture)
            if (entry.url == url)
                return entry;
        return null;
    }

    /// <summary>
    /// The address's extension when it is a plain one (letters and digits after the last "."),
    /// else ".png": a name that could climb out of the folder, name a folder or carry a query
    /// stays a plain file in the cache.
    /// </summary>
    internal static string SafeExtension(string url)
    {
        var dot = url.LastIndexOf('.');
        if (dot < 0)
            return ".png";
        var ext = url.AsSpan(dot + 1);
        if (ext.Length == 0 || ext.Length > LongestExtension)
            return ".png";
        foreach (var c in ext)
            if (!char.IsAsciiLetterOrDigit(c))
                return ".png";
        return "." + ext.ToString();
    }

    /// <summary>A download in flight: everyone who asked for the address while it runs.</summary>
    private sealed class Pending
    {
        public readonly List<Action<Texture, string>?> callbacks = new();
        public bool cacheToMemory;
        public bool writeToDisk;
        public StepRoutine? routine;
    }

    /// <summary>Downloads in flight by address: one request each, however many callers wait for it.</summary>
    private readonly Dictionary<string, Pending> _pending = new();

    /// <summary>Joins the download of <paramref name="address"/> in flight, or starts it.</summary>
    private void Start(string address, Action<Texture, string>? callback, bool cacheToMemory, bool writeToDisk, string? diskFile)
    {
        // A download whose routine went with an engine that was replaced answers nobody: start afresh.
        if (_pending.TryGetValue(address, out var joined) && joined.routine is { IsRunning: true } r && r.Host.IsAlive())
        {
            joined.callbacks.Add(callback);
            joined.cacheToMemory |= cacheToMemory;
            joined.writeToDisk |= writeToDisk;
            return;
        }
        var pending = new Pending { cacheToMemory = cacheToMemory, writeToDisk = writeToDisk };
        pending.callbacks.Add(callback);
        _pending[address] = pending;
        pending.routine = RoutineManager.Instance.StartRoutine(Download(address, pending, diskFile));
    }

    private IEnumerator Download(string address, Pending pending, string? diskFile)
    {
        using var request = WebRequest.GetTexture(address);
        // Decoding happens on the worker, and a picture past the limit is never decoded.
        request.MaxPictureSide = FrameworkConfig.MaxPictureSize;
        try
        {
            yield return request.Send();
        }
        finally
        {
            // Answered or stopped, the address is free for the next download.
            if (_pending.TryGetValue(address, out var current) && current == pending)
                _pending.Remove(address);
        }
        if (request.Result != WebRequestResult.Success || request.Texture == null)
        {
            Log.Warning("doload image fail url:" + address);
            // A damaged cache file would fail every later start: drop it so the next call downloads again.
            if (diskFile != null && request.Result == WebRequestResult.DataProcessingError)
                TryDelete(diskFile);
            yield break;
        }
        var texture = request.Texture;
        foreach (var callback in pending.callbacks)
        {
            // One caller's fault does not keep the picture from the others.
            try { callback?.Invoke(texture, address); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (pending.cacheToMemory)
            Cache(address, texture);
        // The bytes as they came: the file keeps the picture's own format and quality.
        if (pending.writeToDisk)
            WriteCacheFile(GetPath(address), request.Data);
    }

    /// <summary>
    /// Writes on a worker (a large picture costs the frame nothing), beside the target, and moves
    /// it in, so a crash never leaves half a picture. A write that fails is one warning.
    /// </summary>
    private static void WriteCacheFile(string path, byte[] bytes) => Task.Run(() =>
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("image cache file could not be written: " + path + " " + ex.Message);
            TryDelete(temp);
        }
    });

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("image cache file could not be removed: " + path + " " + ex.Message);
        }
    }
}
