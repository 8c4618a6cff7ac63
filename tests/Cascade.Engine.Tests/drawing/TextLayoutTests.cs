/*
 * Checks font measuring and text layout against the default font: glyph cover, advances, loading
 * of broken files, rich text and line breaking. FontMetrics gives advances for a font size of 1,
 * TextLayout.Build turns text into glyphs and lines, and a line is a Start and Count into the
 * glyph list. Expected widths are measured with the same font rather than written as numbers, so
 * they follow the font in use.
 */
namespace Cascade.Engine.Tests.drawing;

public class TextLayoutTests
{
    private static FontMetrics Font => FontMetrics.Default;

    [Fact]
    public void The_shipped_font_is_found_and_has_latin_and_chinese_glyphs()
    {
        Assert.False(Font.FontData.IsEmpty);
        foreach (var ch in "关卡 1视频播放失败Aa")
            Assert.True(Font.HasGlyph(ch), $"no glyph for {ch}");
        // A private-use code point, which shows that HasGlyph can also answer no.
        Assert.False(Font.HasGlyph(0x10FFFD));
        // CJK characters share one width; Latin letters are about half as wide.
        Assert.Equal(Font.Advance('关'), Font.Advance('败'));
        Assert.InRange(Font.Advance('a') / Font.Advance('关'), 0.3f, 0.7f);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut short")]
    [InlineData("not a font")]
    [InlineData("a copy of the font")]
    public void A_font_file_is_read_through_its_map_and_a_broken_one_falls_back_to_the_estimate(string file)
    {
        // The random name keeps cases and parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), "cascade-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        var shipped = File.ReadAllBytes(Font.FilePath!);
        File.WriteAllBytes(path, file switch
        {
            "empty" => [],
            "cut short" => shipped[..100],
            "not a font" => "plain text, not a font"u8.ToArray(),
            _ => shipped,
        });
        try
        {
            var font = FontMetrics.Load(path);
            if (file == "a copy of the font")
            {
                Assert.Equal(shipped.Length, font.FontData.Length);
                Assert.True(font.FontData.Span.SequenceEqual(shipped));
                foreach (var ch in "关A a1")
                    Assert.Equal(Font.Advance(ch), font.Advance(ch));
                // Leaving here skips the checks of the estimate below, and the finally block still
                // deletes the file.
                return;
            }
            // The three broken files load without an exception but hold no font data. Advances are
            // then estimated as 1 for a Chinese character and 0.5 for a Latin letter.
            Assert.True(font.FontData.IsEmpty);
            Assert.Equal(1f, font.Advance('关'));
            Assert.Equal(0.5f, font.Advance('a'));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Preferred_width_is_the_sum_of_advances_and_markup_takes_no_room()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("level").AddComponent<TextLabel>();
        label.FontSize = 40;
        label.Text = "关卡 1";
        // Advances are for size 1, so their sum is multiplied by the font size.
        float expected = (Font.Advance('关') + Font.Advance('卡') + Font.Advance(' ') + Font.Advance('1')) * 40;
        Assert.Equal(expected, label.PreferredWidth, 3);

        label.Text = "<b>关卡</b> <color=#FF0000>1</color>";
        Assert.Equal(expected, label.PreferredWidth, 3);
        label.RichText = false;
        // With markup off the tags count as text: 34 characters are measured instead of 4, well
        // over three times the width.
        Assert.True(label.PreferredWidth > expected * 3);
    }

    [Fact]
    public void Rich_text_runs_carry_colour_size_and_weight_and_unknown_tags_stay_as_typed()
    {
        var layout = TextLayout.Build("a<color=#00FF00>b<size=48>c</size></color><b>d</b><x>", 24, false, true, float.PositiveInfinity);
        var g = layout.Glyphs;
        Assert.Equal("abcd<x>", string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint))));
        Assert.False(g[0].HasColor);
        Assert.Equal(Color.Green, g[1].Color);
        // The c sits inside both tags, so it takes its size from the inner one and keeps the
        // colour of the outer one. The d comes after both have closed and is back to 24 with no
        // colour.
        Assert.Equal((48f, true), (g[2].Size, g[2].HasColor));
        Assert.Equal((24f, true, false), (g[3].Size, g[3].Bold, g[3].HasColor));
        // The tall glyph sets the line's height.
        Assert.Equal(48 * Font.LineSpacing, layout.Height, 3);
    }

    [Theory]
    [InlineData("视频播放失败", new[] { "视频播", "放失败" })]
    [InlineData("tap to play", new[] { "tap to ", "play" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    public void Lines_wrap_between_chinese_characters_and_between_latin_words(string text, string[] lines)
    {
        // Room for the longest expected line and a little more, never a whole extra character.
        float width = lines.Max(l => TextLayout.Build(l.TrimEnd(), 10, false, false, float.PositiveInfinity).Width) + 1f;
        var layout = TextLayout.Build(text, 10, false, false, width);
        // Joins each line's glyphs back into text. The space that ends "tap to " stays in its
        // line, though the room was measured without it, while the line break in "a\nb" belongs to
        // neither line.
        var got = layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.Start).Take(l.Count).Select(x => char.ConvertFromUtf32(x.Codepoint)))).ToArray();
        Assert.Equal(lines, got);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 1e-3f));
    }

    /// <summary>
    /// In the first case the full stop is the fifth character and doesn't fit. It may not start a
    /// line, so the character before it moves down with it. In the second the comma is the fourth
    /// and still fits.
    /// </summary>
    [Theory]
    [InlineData("视频播放。", new[] { "视频播", "放。" })]
    [InlineData("请稍后，再试", new[] { "请稍后，", "再试" })]
    [InlineData("开始！", new[] { "开始！" })]
    public void Closing_punctuation_never_starts_a_line(string text, string[] lines)
    {
        // Room for four characters.
        float width = TextLayout.Build("视频播放", 10, false, false, float.PositiveInfinity).Width + 1f;
        var layout = TextLayout.Build(text, 10, false, false, width);
        var got = layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.Start).Take(l.Count).Select(x => char.ConvertFromUtf32(x.Codepoint)))).ToArray();
        Assert.Equal(lines, got);
    }
}
