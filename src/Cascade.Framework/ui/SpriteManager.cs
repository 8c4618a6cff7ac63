using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Loads sprite atlases from the resources and indexes every picture by its name without
/// "(Clone)" (the atlas hands out named copies). Names are unique across loaded atlases.
/// Main thread only.
/// </summary>
public sealed class SpriteManager : ISpriteManager
{
    private const string CloneMark = "(Clone)";
    private static SpriteManager? _instance;

    /// <summary>Loaded atlases by resource path.</summary>
    public readonly Dictionary<string, SpriteAtlas> atlasDic = new();
    /// <summary>Every picture of every loaded atlas, by name.</summary>
    public readonly Dictionary<string, Sprite> spriteDic = new();

    /// <summary>The single instance, created at first use.</summary>
    public static SpriteManager Instance => _instance ??= new SpriteManager();

    /// <summary>Made by the framework's start-up; logs "SpriteManager init".</summary>
    public SpriteManager()
    {
        Utility.Debug.LogFM("SpriteManager init");
    }

    internal static void ResetInstance() => _instance = null;

    /// <summary>Loads the atlas at the path and its pictures (once); a missing atlas throws.</summary>
    public SpriteAtlas LoadResourceAtlas(string path)
    {
        if (atlasDic.TryGetValue(path, out var loaded))
            return loaded;
        var atlas = ResourceRegistry.Load<SpriteAtlas>(path)
            ?? throw new InvalidOperationException("this atlas not exit:" + path);
        ParseAtlas(atlas);
        atlasDic[path] = atlas;
        return atlas;
    }

    /// <summary>Loads the atlas at the path and its pictures (once); a missing atlas is a warning.</summary>
    public void LoadAssecBundleAtlas(string path)
    {
        if (atlasDic.ContainsKey(path))
            return;
        var atlas = ResourceRegistry.Load<SpriteAtlas>(path);
        if (atlas == null)
        {
            Log.Warning("this atlas not exit:" + path);
            return;
        }
        ParseAtlas(atlas);
        atlasDic[path] = atlas;
    }

    /// <summary>A loaded picture by name, or none.</summary>
    public Sprite? GetSprite(string name) => spriteDic.GetValueOrDefault(name);

    /// <summary>Forgets the atlas at the path and its pictures.</summary>
    public void Unload(string path)
    {
        if (!atlasDic.Remove(path, out var atlas))
            return;
        DeleteAtlas(atlas);
    }

    /// <summary>Forgets every atlas and picture.</summary>
    public void UnloadAll()
    {
        atlasDic.Clear();
        spriteDic.Clear();
    }

    /// <summary>Atlases loaded.</summary>
    public int GetAtlasCount() => atlasDic.Count;
    /// <summary>Pictures loaded.</summary>
    public int GetSpriteCount() => spriteDic.Count;

    /// <summary>Logs the loaded atlases.</summary>
    public void LogAtlas() => LogList("AtlasUseInfo", atlasDic.Keys);
    /// <summary>Logs the loaded pictures.</summary>
    public void LogSprite() => LogList("SpriteUseInfo", spriteDic.Keys);

    private static void LogList(string title, IReadOnlyCollection<string> names)
    {
        Utility.Debug.LogFM("Start+++++" + title + "+++++");
        if (names.Count == 0)
            Utility.Debug.LogFM("Not use any atlas");
        foreach (var name in names)
            Utility.Debug.LogFM(name);
        Utility.Debug.LogFM("End+++++" + title + "+++++");
    }

    /// <summary>Indexes the atlas's pictures in order; a name already indexed stops it, those before it stay.</summary>
    private void ParseAtlas(SpriteAtlas atlas)
    {
        foreach (var sprite in atlas.GetSprites())
        {
            var name = sprite.Name.Replace(CloneMark, "");
            sprite.Name = name;
            if (spriteDic.ContainsKey(name))
                throw new InvalidOperationException("same sprite name " + name);
            spriteDic[name] = sprite;
        }
    }

    private void DeleteAtlas(SpriteAtlas atlas)
    {
        foreach (var sprite in atlas.GetSprites())
            spriteDic.Remove(sprite.Name.Replace(CloneMark, ""));
    }
}
