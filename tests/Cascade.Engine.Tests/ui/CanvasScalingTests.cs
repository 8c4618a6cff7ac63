using System.Numerics;

namespace Cascade.Engine.Tests.ui;

public class CanvasScalingTests
{
    [Theory]
    // reference 1080 × 1920 on the default 540 × 960 window: half size whatever is matched
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    // a window twice as wide: the width says 1, the height says 0.5, halfway is √0.5 (log blend)
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void The_scale_factor_follows_the_matched_side(int w, int h, float match, float expected)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var canvas = UiScene.Canvas("c", reference: new Vector2(1080, 1920), match: match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(0f, 1f)]   // follows the width: 1080 wide → 1 pixel per unit
    [InlineData(1f, 0.5f)] // follows the height: 960 high → half a pixel per unit
    public void An_element_anchored_to_the_top_right_keeps_its_corner_and_scales_its_size(float match, float f)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 960 });
        var canvas = UiScene.Canvas("c", reference: new Vector2(1080, 1920), match: match);
        var r = UiScene.Element("coins", canvas.Transform, new Vector2(200, 80));
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
        r.AnchoredPosition = new Vector2(-20, -20);

        var rect = r.GetScreenRect();

        Assert.Equal(1080 - 20 * f, rect.XMax, 3);
        Assert.Equal(960 - 20 * f, rect.YMax, 3);
        Assert.Equal(200 * f, rect.Width, 3);
        Assert.Equal(80 * f, rect.Height, 3);
    }

    [Fact]
    public void Stretched_children_and_local_scale_compose_down_the_tree()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c"); // 540 × 960 reference on 540 × 960: factor 1
        var panel = UiScene.Element("panel", canvas.Transform, new Vector2(400, 200));
        var bar = UiScene.Element("bar", panel.Transform);
        bar.SizeDelta = new Vector2(-40, -40); // 20 inside each edge
        Assert.Equal(new Rect(90, 400, 360, 160), bar.GetScreenRect());
        Assert.Equal(new Vector2(360, 160), bar.Size);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // about the panel's centre (270, 480)
        Assert.Equal(new Rect(180, 440, 180, 80), bar.GetScreenRect());
    }
}
