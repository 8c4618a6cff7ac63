using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Sprite atlases loaded by resource path, their pictures found by name; offered to games through <c>GI.Sprite</c>.</summary>
public interface ISpriteManager
{
    /// <summary>The atlas at <paramref name="path"/>, loaded and indexed on the first call. A missing atlas throws.</summary>
    SpriteAtlas LoadResourceAtlas(string path);

    /// <summary>As <see cref="LoadResourceAtlas"/> without a result; a missing atlas is only a warning.</summary>
    void LoadAssecBundleAtlas(string path);

    /// <summary>A loaded picture by name, or none.</summary>
    Sprite? GetSprite(string name);
    /// <summary>Forgets the atlas at the path and its pictures.</summary>
    void Unload(string path);
    /// <summary>Forgets every atlas and picture.</summary>
    void UnloadAll();
    /// <summary>Atlases loaded.</summary>
    int GetAtlasCount();
    /// <summary>Pictures loaded.</summary>
    int GetSpriteCount();
    /// <summary>Logs the loaded atlases.</summary>
    void LogAtlas();
    /// <summary>Logs the loaded pictures.</summary>
    void LogSprite();
}
