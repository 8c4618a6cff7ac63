using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>Sprite atlases loaded by resource path, their pictures found by name; offered to games through <c>GI.Sprite</c>.</summary>
public interface ISpriteManager
{
    /// <summary>The atlas at <paramref name="path"/>, loaded and indexed on the first call. A missing atlas throws.</summary>
    SpriteAtlas LoadResourceAtlas(string path);

    /// <summary>As <see cref="LoadResourceAtlas"/> without a result; a missing atlas is only a warning.</summary>
    void LoadAssecBundleAtlas(string path);

    Sprite? GetSprite(string name);
    void Unload(string path);
    void UnloadAll();
    int GetAtlasCount();
    int GetSpriteCount();
    void LogAtlas();
    void LogSprite();
}
