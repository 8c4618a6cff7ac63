using System.Numerics;

namespace Cascade.Engine.Backend;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A filled rectangle.</summary>
    Box,
    /// <summary>A flat disc.</summary>
    Circle,
    /// <summary>A lit ball (the back end draws a pre-shaded disc picture).</summary>
    ShadedCircle,
    /// <summary>A soft round particle.</summary>
    Particle,
    /// <summary>A region of a texture.</summary>
    Texture,
    /// <summary>A convex polygon.</summary>
    Polygon,
    /// <summary>Laid-out text.</summary>
    Text,
}

/// <summary>
/// One thing to draw. World commands are in world units (y up); screen commands are in screen
/// pixels with the origin at the bottom-left. The back end only converts and draws: a box, a
/// disc, a particle or a texture region is <see cref="Size"/> wide and high around
/// <see cref="Center"/>, turned <see cref="Angle"/>; a polygon is its <see cref="Points"/>; text is
/// its <see cref="Text"/> layout.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to draw.</summary>
    public DrawKind Kind;
    /// <summary>Middle of a box, disc, particle or texture region; the origin of a text.</summary>
    public Vector2 Center;
    /// <summary>Width and height of a box, disc, particle or texture region.</summary>
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Angle;
    /// <summary>Colour (tint for a texture), alpha included.</summary>
    public Color Color;
    /// <summary>The texture of a texture region.</summary>
    public Texture? Texture;
    /// <summary>Texture region in 0..1, from the bottom-left.</summary>
    public Rect Uv;
    /// <summary>Polygon corners (world or screen).</summary>
    public Vector2[]? Points;
    /// <summary>Text: glyphs placed relative to <see cref="Center"/> (the layout origin), times <see cref="Scale"/>.</summary>
    public TextLayout? Text;
    /// <summary>Text: the factor from layout units to world units or pixels.</summary>
    public float Scale;
    /// <summary>Screen commands inside a scroll view: only this rectangle shows.</summary>
    public Rect? Clip;

    internal static Rect UvOf(Sprite s, bool flipX = false, bool flipY = false)
    {
        var tex = s.Texture;
        var r = s.Rect;
        var uv = new Rect(r.X / tex.Width, r.Y / tex.Height, r.Width / tex.Width, r.Height / tex.Height);
        if (flipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (flipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        return uv;
    }
}

/// <summary>
/// Commands of one pass, in draw order (first drawn first). The engine fills it in its drawing
/// phase and reuses it the next frame: a back end reads it there and keeps no reference to it.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    /// <summary>Commands in the list.</summary>
    public int Count { get; private set; }
    /// <summary>The command at <paramref name="i"/>, in draw order.</summary>
    public ref readonly DrawCommand this[int i] => ref _items.AsSpan(0, Count)[i];
    /// <summary>The commands in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);
    /// <summary>The commands, to be written in place.</summary>
    internal Span<DrawCommand> Writable => _items.AsSpan(0, Count);
    internal ref DrawCommand At(int i) => ref _items[i];

    internal void Clear()
    {
        // Drop references (textures, layouts) but keep the storage.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Room for exactly <paramref name="count"/> commands, to be written by index (what is there is left as it is).</summary>
    internal void SetCount(int count)
    {
        if (count > _items.Length) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        Count = count;
    }

    internal void Add(in DrawCommand c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    /// <summary>A new command at the end, every field at its default, to be filled in place (no copy of a whole command).</summary>
    internal ref DrawCommand AddNew()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }
}
