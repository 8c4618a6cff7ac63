using System.Buffers.Binary;

namespace Cascade.Engine;

/// <summary>
/// Advance widths of the game's font, read from its TrueType tables, so the headless engine lays
/// out text exactly as the window draws it. Sizes are in "line heights": a font size of S draws
/// glyphs whose ascender-to-descender span is S (the back end loads the font the same way).
/// Without the font file a plain estimate stands in (half a line for Latin, a full line for CJK).
/// </summary>
internal sealed class FontMetrics
{
    public const string DefaultFontFile = "fonts/WenQuanYiMicroHei.ttf";

    private static FontMetrics? _default;
    private static readonly object Gate = new();

    // The file's bytes, mapped (a read-only view of the file) or given; empty for the estimate.
    private readonly ReadOnlyMemory<byte> _data;
    private readonly Dictionary<int, float> _advance = new();
    private readonly int _hmtx, _numHMetrics, _cmapTable;
    private readonly bool _cmapIs12;
    private readonly float _scale;

    /// <summary>Ascender as a share of the line height (the rest is below the baseline).</summary>
    public float Ascent { get; }
    /// <summary>Line-to-line distance as a share of the font size.</summary>
    public float LineSpacing { get; }
    /// <summary>The file's bytes (the window builds its glyph atlas from them); empty for the estimate.</summary>
    public ReadOnlyMemory<byte> FontData => _data;
    public string? FilePath { get; }

    /// <summary>The game's font, found beside the program; the estimate when it is missing.</summary>
    public static FontMetrics Default
    {
        get
        {
            lock (Gate) return _default ??= Load(Path.Combine(AppContext.BaseDirectory, DefaultFontFile));
        }
    }

    internal static FontMetrics Load(string path)
    {
        try
        {
            if (File.Exists(path)) return FromMap(MappedFile.Open(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            Log.Warning($"font {path} unreadable ({ex.Message}); text is measured by estimate");
        }
        return new FontMetrics();
    }

    private static FontMetrics FromMap(MappedFile map, string path)
    {
        try
        {
            return new FontMetrics(map.Memory, path);
        }
        catch
        {
            ((IDisposable)map).Dispose();
            throw;
        }
    }

    private FontMetrics()
    {
        Ascent = 0.8f;
        LineSpacing = 1f;
        _scale = 0;
    }

    internal FontMetrics(ReadOnlyMemory<byte> data, string? path = null)
    {
        _data = data;
        FilePath = path;
        int head = FindTable("head"), hhea = FindTable("hhea"), cmap = FindTable("cmap");
        _hmtx = FindTable("hmtx");
        if (head < 0 || hhea < 0 || cmap < 0 || _hmtx < 0) throw new FormatException("not a TrueType font");
        short ascender = I16(hhea + 4), descender = I16(hhea + 6), lineGap = I16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        float span = Math.Max(1, ascender - descender);
        _scale = 1f / span;
        Ascent = ascender / span;
        LineSpacing = (span + Math.Max((short)0, lineGap)) / span;

        // Prefer the full Unicode map (format 12), else the basic-plane map (format 4).
        int best = -1;
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) { best = sub; _cmapIs12 = true; break; }
            if (format == 4 && (platform == 3 && encoding == 1 || platform == 0) && best < 0) best = sub;
        }
        if (best < 0) throw new FormatException("font has no Unicode character map");
        _cmapTable = best;
    }

    /// <summary>Advance of one character at font size 1.</summary>
    public float Advance(int codepoint)
    {
        lock (_advance)
        {
            if (_advance.TryGetValue(codepoint, out var a)) return a;
            a = _data.IsEmpty ? Estimate(codepoint) : Measure(codepoint);
            _advance[codepoint] = a;
            return a;
        }
    }

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => _data.IsEmpty || GlyphIndex(codepoint) != 0;

    private float Measure(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph == 0 && codepoint != ' ') glyph = GlyphIndex('?');
        int metric = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + metric * 4) * _scale;
    }

    private static float Estimate(int codepoint) => IsWide(codepoint) ? 1f : 0.5f;

    /// <summary>Characters of the wide East Asian blocks (each may start a new line).</summary>
    internal static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF
        || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFF60 || cp >= 0x20000 && cp <= 0x2FFFF
        || cp >= 0x3000 && cp <= 0x303F;

    private int GlyphIndex(int cp)
    {
        int t = _cmapTable;
        if (_cmapIs12)
        {
            uint groups = U32(t + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = t + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int lo = 0, hi = segX2 / 2 - 1; lo <= hi;)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + mid * 2), start = U16(starts + mid * 2);
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            int delta = I16(deltas + mid * 2);
            int rangeAt = offsets + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int gi = U16(rangeAt + range + (cp - start) * 2);
            return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
        }
        return 0;
    }

    private int FindTable(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            var at = _data.Span[rec..];
            if (at[0] == tag[0] && at[1] == tag[1] && at[2] == tag[2] && at[3] == tag[3])
                return (int)U32(rec + 8);
        }
        return -1;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span[at..]);
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span[at..]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span[at..]);
}
