using System.Text;

namespace Cascade.Engine;

/// <summary>A text (or raw bytes) shipped with the game, loaded by path.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}

/// <summary>
/// Resources by path: each layer registers the templates, texts and pictures it owns; code loads
/// them by path. A missing path (or one holding another kind of asset) loads as none.
/// </summary>
public static class ResourceRegistry
{
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    private static readonly List<Func<string, object?>> Providers = new();

    public static void Register(string path, object asset)
    {
        lock (Assets) Assets[Normalize(path)] = asset;
    }

    /// <summary>A fallback consulted for paths nobody registered (files on disk, generated assets).</summary>
    public static void AddProvider(Func<string, object?> provider)
    {
        lock (Assets) Providers.Add(provider);
    }

    public static bool Unregister(string path)
    {
        lock (Assets) return Assets.Remove(Normalize(path));
    }

    public static T? Load<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        Func<string, object?>[] providers;
        lock (Assets)
        {
            if (Assets.TryGetValue(key, out var a)) return a as T;
            providers = Providers.ToArray();
        }
        foreach (var p in providers)
        {
            var found = p(key);
            if (found is T t)
            {
                Register(key, t);
                return t;
            }
        }
        return null;
    }

    public static bool Exists(string path) => Load<object>(path) != null;

    public static IReadOnlyList<string> Paths(string prefix = "")
    {
        lock (Assets) return Assets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    internal static void Clear()
    {
        lock (Assets) { Assets.Clear(); Providers.Clear(); }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
