namespace Cascade.Engine;

/// <summary>
/// Pictures packed together and loaded as one resource. Like the engines it stands in for, it
/// hands out copies of its pictures, each named after the original with "(Clone)" appended.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Sprite[] _sprites;

    /// <summary>An atlas of <paramref name="sprites"/>, found by their names.</summary>
    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = sprites.ToArray();
    }

    /// <summary>Its name.</summary>
    public string Name { get; }
    /// <summary>Sprites in the atlas.</summary>
    public int SpriteCount => _sprites.Length;

    /// <summary>Copies of every picture, in atlas order.</summary>
    public Sprite[] GetSprites() => _sprites.Select(Copy).ToArray();

    /// <summary>A copy of the picture of that name (without "(Clone)"), or none.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprites)
            if (s.Name == name) return Copy(s);
        return null;
    }

    private static Sprite Copy(Sprite s) => new(s.Texture, s.Rect, s.PixelsPerUnit, s.Name + "(Clone)");

    /// <summary>Its name.</summary>
    public override string ToString() => Name;
}
