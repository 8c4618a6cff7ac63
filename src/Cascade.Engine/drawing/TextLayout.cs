using System.Text;

namespace Cascade.Engine;

/// <summary>
/// Text laid out in lines: each glyph's place relative to the top-left of the text block (x to
/// the right, y downwards to the baseline), its size and style. Built by the headless engine with
/// the font's own advances, so measured widths match what the window draws.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One placed character.</summary>
    public struct Glyph
    {
        /// <summary>The Unicode code point.</summary>
        public int Codepoint;
        /// <summary>Distance from the line's left edge.</summary>
        public float X;
        /// <summary>Distance from the block's top down to this glyph's baseline.</summary>
        public float Baseline;
        /// <summary>Font size.</summary>
        public float Size;
        /// <summary>Drawn bold.</summary>
        public bool Bold;
        /// <summary>True when a rich-text colour applies (else the label's colour).</summary>
        public bool HasColor;
        /// <summary>The rich-text colour.</summary>
        public Color Color;
    }

    /// <summary>One line of the layout: a run of <see cref="Glyphs"/>.</summary>
    public struct Line
    {
        /// <summary>Index of the line's first glyph.</summary>
        public int Start;
        /// <summary>Glyphs in the line.</summary>
        public int Count;
        /// <summary>The line's width.</summary>
        public float Width;
        /// <summary>Distance from the block's top down to the line's top.</summary>
        public float Top;
        /// <summary>The line's height.</summary>
        public float Height;
    }

    /// <summary>Every glyph, line by line.</summary>
    public Glyph[] Glyphs { get; private set; } = Array.Empty<Glyph>();
    /// <summary>The lines, top first.</summary>
    public Line[] Lines { get; private set; } = Array.Empty<Line>();
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>A layout of no text.</summary>
    public static readonly TextLayout Empty = new();

    /// <summary>
    /// Lays out <paramref name="text"/>. Lines break at '\n' and, when <paramref name="wrapWidth"/> is
    /// finite, before a word (or any East Asian character) that would pass it. <paramref name="align"/>
    /// places each line within <paramref name="wrapWidth"/> (or within the widest line when unbounded).
    /// </summary>
    internal static TextLayout Build(string text, float size, bool bold, bool rich, float wrapWidth,
        TextAlign align = TextAlign.Left, FontMetrics? font = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Empty;
        font ??= FontMetrics.Default;
        var glyphs = new List<Glyph>(text.Length);
        var lines = new List<Line>();
        bool wrap = float.IsFinite(wrapWidth) && wrapWidth > 0;

        int lineStart = 0;
        float x = 0;
        int breakAt = -1; // glyph index where the line may break (first glyph of the next line)

        void EndLine(int end)
        {
            lines.Add(new Line { Start = lineStart, Count = end - lineStart });
            lineStart = end;
        }

        foreach (var run in RichText.Parse(text, size, bold, rich))
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    EndLine(glyphs.Count);
                    x = 0;
                    breakAt = -1;
                    continue;
                }
                if (cp == '\t') cp = ' ';
                float adv = font.Advance(cp) * run.Size;
                bool wide = FontMetrics.IsWide(cp);
                if (wrap && x + adv > wrapWidth + 1e-3f && glyphs.Count > lineStart && cp != ' ')
                {
                    // Before a wide character, or inside a word too long for a line, the break is right here;
                    // closing punctuation never starts a line, it takes the character before it along.
                    int cut = wide || breakAt <= lineStart ? glyphs.Count : breakAt;
                    if (cut == glyphs.Count && IsClosingPunctuation(cp) && cut - 1 > lineStart && FontMetrics.IsWide(glyphs[cut - 1].Codepoint)) cut--;
                    EndLine(cut);
                    // Move the glyphs after the cut to the new line.
                    float shift = cut < glyphs.Count ? glyphs[cut].X : x;
                    for (int k = cut; k < glyphs.Count; k++)
                    {
                        var g = glyphs[k];
                        g.X -= shift;
                        glyphs[k] = g;
                    }
                    x -= shift;
                    breakAt = -1;
                }
                if (cp == ' ') breakAt = glyphs.Count + 1;
                else if (wide && !IsClosingPunctuation(cp)) breakAt = glyphs.Count;
                glyphs.Add(new Glyph
                {
                    Codepoint = cp, X = x, Size = run.Size, Bold = run.Bold,
                    HasColor = run.Color.HasValue, Color = run.Color ?? Color.White,
                });
                x += adv;
                if (wide) breakAt = glyphs.Count;
            }
        }
        EndLine(glyphs.Count);

        // Line metrics: width without trailing blanks, height from the largest glyph.
        var arr = glyphs.ToArray();
        var lineArr = lines.ToArray();
        float top = 0, widest = 0;
        for (int l = 0; l < lineArr.Length; l++)
        {
            ref var line = ref lineArr[l];
            float maxSize = 0, width = 0;
            for (int k = line.Start; k < line.Start + line.Count; k++)
            {
                maxSize = Math.Max(maxSize, arr[k].Size);
                if (arr[k].Codepoint != ' ') width = arr[k].X + font.Advance(arr[k].Codepoint) * arr[k].Size;
            }
            if (maxSize == 0) maxSize = size;
            line.Width = width;
            line.Top = top;
            line.Height = maxSize * font.LineSpacing;
            for (int k = line.Start; k < line.Start + line.Count; k++) arr[k].Baseline = top + maxSize * font.Ascent;
            top += line.Height;
            widest = Math.Max(widest, width);
        }

        float box = wrap ? wrapWidth : widest;
        if (align != TextAlign.Left)
            foreach (var line in lineArr)
            {
                float off = align == TextAlign.Center ? (box - line.Width) / 2f : box - line.Width;
                for (int k = line.Start; k < line.Start + line.Count; k++) arr[k].X += off;
            }

        return new TextLayout { Glyphs = arr, Lines = lineArr, Width = widest, Height = top };
    }

    /// <summary>Room for one line of <paramref name="length"/> characters, for <see cref="BuildLine"/> to write into.</summary>
    internal static TextLayout ForLine(int length) => new() { Glyphs = new Glyph[length], Lines = new Line[1] };

    /// <summary>
    /// Lays out one line of plain characters exactly as <see cref="Build"/> lays out the same text
    /// (left-aligned, unbounded), written into <paramref name="reuse"/> when it holds as many glyphs,
    /// so a counter that changes at every catch lays out its new digits without garbage. None when
    /// the text needs the full build: markup, tabs, line breaks, characters beyond 16 bits.
    /// </summary>
    internal static TextLayout? BuildLine(ReadOnlySpan<char> text, float size, bool bold, bool rich, TextLayout? reuse, FontMetrics? font = null)
    {
        foreach (char ch in text)
            if (ch is '\r' or '\n' or '\t' || rich && ch == '<' || char.IsSurrogate(ch)) return null;
        if (text.IsEmpty || size <= 0) return Empty;
        font ??= FontMetrics.Default;
        var layout = reuse != null && reuse != Empty && reuse.Glyphs.Length == text.Length && reuse.Lines.Length == 1
            ? reuse
            : ForLine(text.Length);
        var glyphs = layout.Glyphs;
        float x = 0, width = 0, baseline = size * font.Ascent;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            float adv = font.Advance(cp) * size;
            glyphs[k] = new Glyph { Codepoint = cp, X = x, Baseline = baseline, Size = size, Bold = bold, Color = Color.White };
            if (cp != ' ') width = x + font.Advance(cp) * size;
            x += adv;
        }
        float height = size * font.LineSpacing;
        layout.Lines[0] = new Line { Start = 0, Count = text.Length, Width = width, Top = 0, Height = height };
        layout.Width = width;
        layout.Height = height;
        return layout;
    }

    /// <summary>Marks that belong at the end of what they follow: 。，、！？；：… and closing brackets and quotes.</summary>
    internal static bool IsClosingPunctuation(int cp) => cp is '。' or '，' or '、' or '！' or '？' or '；' or '：' or '…' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’' or '．' or '～';

    /// <summary>The text with its markup removed (what is shown).</summary>
    public static string Plain(string text, bool rich)
    {
        if (!rich) return text;
        var sb = new StringBuilder();
        foreach (var r in RichText.Parse(text, 1, false, true)) sb.Append(r.Text);
        return sb.ToString();
    }
}
