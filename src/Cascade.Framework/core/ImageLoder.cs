using System.Collections;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Downloads pictures by address and hands them to a callback: from memory when already loaded
/// (about fifty are kept, oldest dropped first), from the disk cache when stored there by an
/// earlier run (the callback then gets the "file://" key), otherwise from the network. The
/// disk cache is the folder "Caches/Image" of the persistent data folder; a file's name is the
/// MD5 of the address with a plain extension, so no address can reach outside that folder.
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
    public int _maxCacheCount = 50;

    public sealed class CacheImage
    {
        public string url = "";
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
            RoutineManager.Instance.StartRoutine(Download(fileAddress, callback, cacheToMemory, writeToDisk: false, diskFile: path));
        else
            RoutineManager.Instance.StartRoutine(Download(url, callback, cacheToMemory, cacheToLocal, diskFile: null));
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

    /// <summary>JPEG exactly when the address's extension is "jpg", else PNG.</summary>
    private static bool IsJpeg(string url)
    {
        var dot = url.LastIndexOf('.');
        return dot >= 0 && url.AsSpan(dot + 1).SequenceEqual("jpg");
    }

    private IEnumerator Download(string address, Action<Texture, string>? callback, bool cacheToMemory, bool writeToDisk, string? diskFile)
    {
        using var request = WebRequest.GetTexture(address);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success || request.Texture == null)
        {
            Log.Warning("doload image fail url:" + address);
            // A damaged cache file would fail every later start: drop it so the next call downloads again.
            if (diskFile != null && request.Result == WebRequestResult.DataProcessingError)
                TryDelete(diskFile);
            yield break;
        }
        var texture = request.Texture;
        callback?.Invoke(texture, address);
        if (cacheToMemory)
            Cache(address, texture);
        if (writeToDisk)
            WriteCacheFile(GetPath(address), IsJpeg(address) ? texture.EncodeJpg() : texture.EncodePng());
    }

    /// <summary>Writes beside the target and moves it in, so a crash never leaves half a picture.</summary>
    private static void WriteCacheFile(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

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
