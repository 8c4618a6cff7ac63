/*
 * Builds one notice dialog through ScreenKit and checks its layout and buttons at portrait and
 * landscape sizes. BuildNotice describes both arrangements, and the kit's reference size decides
 * which one is used. The test instantiates the template, measures the parts in screen pixels, then
 * taps both buttons to see that the clone's Notice is called.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.ui;

public class ScreenKitTests
{
    /// <summary>A notice as a dialog would be: a panel with a title, a body text and two buttons.</summary>
    private sealed class Notice : Component
    {
        public int oks, cancels;
        public void Ok() => oks++;
        public void Cancel() => cancels++;
    }

    /// <summary>
    /// Returns a template, not a live screen; the caller must instantiate it. The orientation is
    /// already fixed by the kit passed in, so each orientation needs its own template.
    /// </summary>
    private static ObjectTemplate BuildNotice(ScreenKit kit, string name)
    {
        var t = new ObjectTemplate(name);
        var root = t.Root;
        kit.AddCanvas(root, sortingOrder: 100);
        var notice = root.AddComponent<Notice>();
        // Added before the panel, so as the earlier sibling the mask lies beneath it.
        kit.Image(kit.Stretch(root, "Mask"), new Color(0, 0, 0, 0.5f));
        var panel = kit.Place(root, "Panel",
            portrait: Placement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900)),
            landscape: Placement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 700)));
        kit.RoundedImage(panel, Color.White, 40);
        kit.Label(kit.Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(800, 100)), "温馨提示", 64, Color.Black, bold: true);
        var body = kit.Place(panel, "Body",
            portrait: Placement.At(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(800, 300)),
            landscape: Placement.At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1200, 220)));
        kit.Label(body, "视频播放失败, 请稍后再试", 48, Color.Black);
        // Stacked upright; side by side on a wide screen.
        kit.PillButton(kit.Place(panel, "OkButton",
            portrait: Placement.At(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(500, 110)),
            landscape: Placement.At(new Vector2(0.5f, 0f), new Vector2(-300, 110), new Vector2(500, 110))), "确定", new Color(0.3f, 0.7f, 0.4f), notice.Ok);
        // Upright, the buttons sit 140 apart and are 110 high, which leaves a gap of 30. Side by
        // side they sit 600 apart and are 500 wide, which leaves 100. Changing a size or an offset
        // must keep these gaps.
        kit.PillButton(kit.Place(panel, "CancelButton",
            portrait: Placement.At(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(500, 110)),
            landscape: Placement.At(new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(500, 110))), "取消", Color.Gray, notice.Cancel);
        return t;
    }

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 960, 540)]
    [InlineData(true, 1280, 600)]
    public void One_builder_lays_a_screen_out_for_portrait_and_landscape_with_nothing_overlapping_or_cut_off(bool landscape, int w, int h)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var kit = new ScreenKit(landscape ? ScreenKit.LandscapeReference : ScreenKit.PortraitReference);
        Assert.Equal(landscape, kit.IsLandscape);
        var notice = SceneObject.Instantiate(BuildNotice(kit, landscape ? "NoticeLS" : "NoticeP"));
        host.Step();

        // Finds a part by its path below the clone's root. A renamed part makes Find return
        // nothing and the test fail with an exception.
        Rect RectOf(string path) => notice.Transform.Find(path)!.Owner.GetComponent<LayoutRect>()!.GetScreenRect();
        var screen = new Rect(0, 0, w, h);
        var parts = new[] { "Panel/Title", "Panel/Body", "Panel/OkButton", "Panel/CancelButton" };
        foreach (var p in parts) Assert.True(Inside(RectOf(p), RectOf("Panel")), $"{p} leaves the panel");
        Assert.True(Inside(RectOf("Panel"), screen), "the panel leaves the screen");
        // Starting j after i compares each pair once: four parts make six pairs.
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(Overlap(RectOf(parts[i]), RectOf(parts[j])), $"{parts[i]} overlaps {parts[j]}");
        foreach (var label in notice.GetComponentsInChildren<TextLabel>())
        {
            var lr = label.Owner.GetComponent<LayoutRect>()!;
            Assert.True(label.PreferredWidth <= lr.Size.X, $"'{label.Text}' is cut off");
        }

        var ok = RectOf("Panel/OkButton");
        var cancel = RectOf("Panel/CancelButton");
        // Exact equality is expected on the shared axis, as both buttons use the same anchor and
        // offset there.
        if (landscape) Assert.True(ok.XMax <= cancel.X && ok.Y == cancel.Y, "side by side on a wide screen");
        else Assert.True(ok.Y >= cancel.YMax && ok.X == cancel.X, "stacked upright");

        // The clone's own buttons call the clone's own component.
        host.Tap(ok.Center);
        host.RunFrames(2);
        host.Tap(cancel.Center);
        host.RunFrames(2);
        var n = notice.GetComponent<Notice>()!;
        Assert.Equal((1, 1), (n.oks, n.cancels));
    }

    /// <summary>
    /// Strict comparisons let parts touch: spans 0 to 10 and 10 to 20 share an edge but do not
    /// overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Allows 0.01 of a pixel at every edge, so float rounding in the scaled layout does not count
    /// as leaving the outer rectangle.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMax <= outer.YMax + 0.01f;
}
