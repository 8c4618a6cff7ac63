using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// The game's font as raylib glyphs. It starts with printable ASCII and the characters the caller
/// names; text with characters not yet loaded rebuilds the atlas once, before that frame's text is
/// drawn, so each new character costs one rebuild and nothing afterwards.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Pixel line height the glyphs are rasterised at while the atlas is small; drawn sizes scale from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Many characters (a long privacy text) are rasterised smaller, so the atlas stays within one texture.</summary>
    internal static int SizeFor(int glyphs) => glyphs <= 1000 ? BaseSize : glyphs <= 3000 ? 40 : 28;

    private readonly ReadOnlyMemory<byte> _data;
    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _wanted = new();
    private Font _font;
    private bool _hasFont;
    private bool _dirty;

    public GlyphAtlas(ReadOnlyMemory<byte> fontData, IEnumerable<int>? preload = null)
    {
        _data = fontData;
        for (int c = 32; c < 127; c++) _wanted.Add(c);
        foreach (var c in "…、。，！？：；“”（）《》【】·—".EnumerateRunes()) _wanted.Add(c.Value);
        if (preload != null) foreach (var c in preload) _wanted.Add(c);
        Rebuild();
    }

    public Font Font => _hasFont ? _font : Raylib.GetFontDefault();
    public int GlyphCount => _loaded.Count;
    public int Rebuilds { get; private set; }

    /// <summary>Notes the characters of a layout; <see cref="Flush"/> loads the new ones.</summary>
    public void Want(TextLayout layout)
    {
        foreach (var g in layout.Glyphs)
            if (g.Codepoint > 32 && !_loaded.Contains(g.Codepoint) && _wanted.Add(g.Codepoint)) _dirty = true;
    }

    public void Flush()
    {
        if (_dirty) Rebuild();
    }

    private void Rebuild()
    {
        _dirty = false;
        _wanted.UnionWith(_loaded);
        var codepoints = _wanted.OrderBy(c => c).ToArray();
        if (_data.IsEmpty) return;
        var font = Load(codepoints);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            Log.Warning($"font atlas of {codepoints.Length} characters could not be built");
            _loaded.UnionWith(codepoints); // do not try again every frame
            return;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (_hasFont) Raylib.UnloadFont(_font);
        _font = font;
        _hasFont = true;
        _loaded.Clear();
        _loaded.UnionWith(codepoints);
        Rebuilds++;
    }

    private unsafe Font Load(int[] codepoints)
    {
        Font font;
        using (var pin = _data.Pin())
        fixed (byte* type = ".ttf\0"u8)
        fixed (int* cps = codepoints)
            font = Raylib.LoadFontFromMemory((sbyte*)type, (byte*)pin.Pointer, _data.Length, SizeFor(codepoints.Length), cps, codepoints.Length);
        // raylib keeps a copy of every glyph's pixels for drawing text into images on the CPU,
        // which the window never does: the atlas on the graphics side is all it draws from.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return font;
    }

    public void Dispose()
    {
        if (_hasFont) Raylib.UnloadFont(_font);
        _hasFont = false;
    }
}
