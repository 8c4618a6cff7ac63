using System.Text;

namespace Cascade.Engine;

/// <summary>A text (or raw bytes) shipped with the game, loaded by path.</summary>
public sealed class TextAsset
{
    private string? _text;

    /// <summary>A text asset; <paramref name="name"/> is for logs and need not be its path.</summary>
    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A raw asset (a picture file, a table in bytes).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The name it was made with.</summary>
    public string Name { get; }
    /// <summary>The content (a text as UTF-8).</summary>
    public byte[] Bytes { get; }
    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>The asset's name.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// Resources by path: each layer registers the templates, texts and pictures it owns with the
/// running engine; code loads them by path. A missing path (or one holding another kind of
/// asset) loads as none. Each engine has its own registry, empty at its start.
/// </summary>
public static class ResourceRegistry
{
    private static ResourceStore Store => Runtime.Current?.ResourceStore ?? throw Runtime.NotRunning();

    /// <summary>
    /// Puts an asset (an <see cref="ObjectTemplate"/>, a <see cref="TextAsset"/>, a picture) at
    /// <paramref name="path"/> in the running engine, replacing what was there; with no engine
    /// running it throws <see cref="InvalidOperationException"/>. Register before the code that
    /// loads the path runs (the framework reads its language texts when it starts).
    /// </summary>
    public static void Register(string path, object asset) => Store.Register(path, asset);

    /// <summary>A fallback consulted for paths nobody registered (files on disk, generated assets).</summary>
    public static void AddProvider(Func<string, object?> provider) => Store.AddProvider(provider);

    /// <summary>Removes a registered asset; false when there was none.</summary>
    public static bool Unregister(string path) => Runtime.Current?.ResourceStore.Unregister(path) ?? false;

    /// <summary>The asset at <paramref name="path"/> if it is a <typeparamref name="T"/>; none otherwise, and with no engine running.</summary>
    public static T? Load<T>(string? path) where T : class => Runtime.Current?.ResourceStore.Load<T>(path);

    /// <summary>Whether anything loads at the path (registered or from a provider).</summary>
    public static bool Exists(string path) => Load<object>(path) != null;

    /// <summary>The registered paths that start with <paramref name="prefix"/>.</summary>
    public static IReadOnlyList<string> Paths(string prefix = "") => Runtime.Current?.ResourceStore.Paths(prefix) ?? Array.Empty<string>();
}

/// <summary>One engine's resources by path.</summary>
internal sealed class ResourceStore
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<Func<string, object?>> _providers = new();

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (_assets) _assets[Normalize(path)] = asset;
    }

    public void AddProvider(Func<string, object?> provider)
    {
        lock (_assets) _providers.Add(provider);
    }

    public bool Unregister(string path)
    {
        lock (_assets) return _assets.Remove(Normalize(path));
    }

    public T? Load<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        Func<string, object?>[] providers;
        lock (_assets)
        {
            if (_assets.TryGetValue(key, out var a)) return a as T;
            providers = _providers.ToArray();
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

    public IReadOnlyList<string> Paths(string prefix)
    {
        lock (_assets) return _assets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
