/*
 * Builds small canvases under a headless host and checks the draw items that BuildScreen makes
 * from them. A test adds elements with UiScene, asks the host's Ui for the screen, and copies the
 * items to an array whose order is the drawing order. The expected numbers rest on a screen 540
 * wide and 960 high with y pointing up, so an element placed with just a size is centred at (270,
 * 480). The particle test also runs frames between builds, because its pieces move with time.
 */
using System.Numerics;
using Cascade.Engine.Backend;
using Cascade.Engine.Tests.ui;

namespace Cascade.Engine.Tests.drawing;

public class ScreenDrawingTests
{
    /// <summary>
    /// The rectangle is 300 wide and centred at 270, so its left edge is at 120. With a fill of 0.5
    /// the item is 150 wide and its centre has to move to 195, since 195 - 75 = 120. The texture
    /// width drawn shrinks by the same share, so the picture is cropped rather than squeezed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 150f)]
    [InlineData(1f, 300f)]
    [InlineData(0.25f, 75f)]
    public void An_image_fill_draws_the_left_part_of_its_rectangle_and_picture(float fill, float width)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var bar = UiScene.Element("progress", canvas.Transform, new Vector2(300, 40));
        var img = bar.Owner.AddComponent<ImageView>();
        img.Sprite = Sprite.FromTexture(new Texture(64, 8));
        img.FillAmount = fill;

        var cmd = host.Runtime.Ui.BuildScreen().Items.ToArray().Single();

        Assert.Equal(DrawKind.Texture, cmd.Kind);
        Assert.Equal(120f, cmd.Center.X - cmd.Size.X / 2, 3); // left edge stays
        Assert.Equal(width, cmd.Size.X, 3);
        Assert.Equal(fill, cmd.Uv.Width, 3);
    }

    [Fact]
    public void Screens_draw_in_sorting_order_with_group_alpha_and_nothing_of_a_fully_transparent_group()
    {
        using var host = new HeadlessHost();
        // The canvas with the higher sorting order is made first, so drawing in order of creation
        // would put the black mask at index 0 and fail.
        var dialogs = UiScene.Canvas("dialogs", 99);
        UiScene.Element("mask", dialogs.Transform).Owner.AddComponent<ImageView>().Color = Color.Black;
        var game = UiScene.Canvas("game", 0);
        var hud = UiScene.Element("hud", game.Transform);
        hud.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiScene.Element("bg", hud.Transform).Owner.AddComponent<ImageView>().Color = Color.White;
        var menu = UiScene.Element("menu", game.Transform);
        menu.Owner.AddComponent<CanvasGroup>().Alpha = 0;
        UiScene.Element("title", menu.Transform).Owner.AddComponent<TextLabel>().Text = "Cascade";

        var items = host.Runtime.Ui.BuildScreen().Items.ToArray();

        Assert.Equal(2, items.Length);
        // White has alpha 1 and its group 0.5, which gives 0.5. The title under the group with
        // alpha 0 adds no item, hence the count of two.
        Assert.Equal(0.5f, items[0].Color.A, 4);
        Assert.Equal(Color.Black, items[1].Color);
    }

    [Theory]
    [InlineData(TextAlign.Left, 120f)]
    [InlineData(TextAlign.Center, 270f)]
    [InlineData(TextAlign.Right, 420f)]
    public void Label_text_sits_in_its_rectangle_by_its_alignment(TextAlign align, float anchorX)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var r = UiScene.Element("level", canvas.Transform, new Vector2(300, 100)); // x 120..420, y 430..530
        var label = r.Owner.AddComponent<TextLabel>();
        label.Text = "关卡 1";
        label.FontSize = 40;
        label.Alignment = align;

        var cmd = host.Runtime.Ui.BuildScreen().Items.ToArray().Single();
        var layout = cmd.Text!;
        // Glyph positions and the layout's width are in layout units, so both are multiplied by
        // the item's scale before they are compared with screen positions.
        float left = cmd.Center.X + layout.Glyphs[0].X * cmd.Scale;
        float right = left + layout.Width * cmd.Scale;
        float at = align switch { TextAlign.Left => left, TextAlign.Right => right, _ => (left + right) / 2 };

        Assert.Equal(anchorX, at, 2);
        Assert.Equal(label.PreferredWidth, layout.Width, 3);
        // One line, centred vertically: its top lies half a line above the middle.
        Assert.Equal(480 + layout.Height / 2, cmd.Center.Y, 2);
    }
}

public class UiParticleEffectTests
{
    [Fact]
    public void Confetti_is_drawn_in_the_screens_order_between_the_pieces_before_and_after_it_and_falls_and_fades()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        UiScene.Element("shade", canvas.Transform, new Vector2(540, 960)).Owner.AddComponent<ImageView>().Color = new Color(0, 0, 0, 0.7f);
        var burst = UiScene.Element("confetti", canvas.Transform, new Vector2(10, 10)).Owner.AddComponent<UiParticleEffect>();
        burst.Count = 40;
        burst.Lifetime = 1f;
        burst.Drag = 2f;
        burst.Gravity = new Vector2(0, -300);
        // The two colours differ clearly in blue (1 against 0.2), which lets the test tell them
        // apart later.
        burst.Colors = new List<Color> { Color.White, new(1, 0.8f, 0.2f) };
        UiScene.Element("title", canvas.Transform, new Vector2(300, 60)).Owner.AddComponent<TextLabel>().Text = "完成";

        Assert.Single(host.Runtime.Ui.BuildScreen().Items.ToArray(), d => d.Kind == DrawKind.Text); // no pieces before a burst
        burst.Play();
        host.RunFrames(12);
        var items = host.Runtime.Ui.BuildScreen().Items.ToArray();
        Assert.Equal(40 + 2, items.Length);
        Assert.Equal(DrawKind.Box, items[0].Kind); // the shade first
        Assert.Equal(DrawKind.Text, items[^1].Kind); // the words last
        // Cuts off the shade and the words, leaving the 40 pieces.
        var pieces = items[1..^1];
        Assert.All(pieces, p => Assert.Equal(DrawKind.Box, p.Kind));
        Assert.True(pieces.Select(p => p.Center).Distinct().Count() > 30, "the pieces spread out");
        // The first condition means red of at least 0.5. White has blue 1, so blue below 0.5 can
        // come just from the second colour.
        Assert.Contains(pieces, p => p.Color.R < 0.5f == false && p.Color.B < 0.5f); // the second colour is used
        float meanY = pieces.Average(p => p.Center.Y);

        host.RunFrames(30);
        var later = host.Runtime.Ui.BuildScreen().Items.ToArray()[1..^1];
        Assert.True(later.Average(p => p.Center.Y) < meanY, "the pieces fall");
        Assert.True(later.Average(p => p.Color.A) < pieces.Average(p => p.Color.A), "the pieces fade");
        // After 72 frames in all the burst has outlived its Lifetime of 1, and the screen is back
        // to the shade and the words.
        host.RunFrames(30);
        Assert.False(burst.IsPlaying);
        Assert.Single(host.Runtime.Ui.BuildScreen().Items.ToArray(), d => d.Kind == DrawKind.Text);
    }
}
