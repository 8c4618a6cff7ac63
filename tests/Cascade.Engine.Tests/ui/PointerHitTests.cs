/*
 * Checks which of several overlapping elements receives a tap, and what game code learns about the
 * pointer. The tests stack buttons by sibling order, canvas sorting order or canvas groups, tap a
 * point, run frames so the tap is processed, and compare the click counters that come with the
 * buttons. Checking the counter of the losing button too shows that a tap goes to one button and
 * not to both. Probe serves the one test that reads input frame by frame.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.ui;

public class PointerHitTests
{
    [Theory]
    [InlineData(false, 1, 0)] // a hidden screen that lets hits through: the button behind gets the tap
    [InlineData(true, 0, 1)]  // transparent but still blocking: its own button takes the tap
    public void A_tap_passes_through_a_group_only_when_it_lets_hits_through(bool overlayBlocks, int behindClicks, int overlayClicks)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("screens");
        var (behind, behindCount) = UiScene.Button("menu play", canvas.Transform);
        var overlay = UiScene.Element("settings", canvas.Transform);
        var group = overlay.Owner.AddComponent<CanvasGroup>();
        // Alpha is 0 in both cases, so being invisible cannot be what decides who gets the tap.
        group.Alpha = 0;
        group.BlocksPointer = overlayBlocks;
        group.Interactable = overlayBlocks;
        var (front, frontCount) = UiScene.Button("settings close", overlay.Transform);

        host.Tap(UiScene.Middle);
        host.RunFrames(2);

        Assert.Equal(behindClicks, behindCount());
        Assert.Equal(overlayClicks, frontCount());
        Assert.NotNull(behind);
        Assert.NotNull(front);
    }

    [Theory]
    [InlineData(0, 5, "top")]
    [InlineData(5, 0, "bottom")]
    [InlineData(99, 999, "top")]
    public void The_canvas_with_the_higher_sorting_order_takes_the_tap_whatever_was_made_first(int bottomOrder, int topOrder, string expected)
    {
        using var host = new HeadlessHost();
        // "top" is made first, so creation order alone would put it underneath.
        var top = UiScene.Canvas("top", topOrder);
        var (_, topClicks) = UiScene.Button("b", top.Transform);
        var bottom = UiScene.Canvas("bottom", bottomOrder);
        var (_, bottomClicks) = UiScene.Button("b", bottom.Transform);

        host.Tap(UiScene.Middle);
        host.RunFrames(2);

        // Exactly one side expects a click, so a tap that reached both canvases would fail too.
        Assert.Equal(expected == "top" ? 1 : 0, topClicks());
        Assert.Equal(expected == "bottom" ? 1 : 0, bottomClicks());
    }

    [Fact]
    public void Later_siblings_lie_on_top_and_labels_do_not_hide_the_button_below_them()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var (first, firstClicks) = UiScene.Button("first", canvas.Transform);
        var (_, secondClicks) = UiScene.Button("second", canvas.Transform, new Vector2(200, 100));
        // The caption is the last sibling and covers the middle, so the tap below must pass
        // through the text to reach a button.
        var caption = UiScene.Element("caption", canvas.Transform);
        caption.Owner.AddComponent<TextLabel>().Text = "开始";

        host.Tap(UiScene.Middle);
        host.RunFrames(2);
        // Both buttons lie under the middle; the later one wins and the first hears nothing.
        Assert.Equal((0, 1), (firstClicks(), secondClicks()));

        // Outside the small button only the big one lies under the pointer.
        host.Tap(new Vector2(20, 20));
        host.RunFrames(2);
        Assert.Equal((1, 1), (firstClicks(), secondClicks()));
        Assert.NotNull(first);
    }

    [Fact]
    public void A_press_on_a_blocking_element_marks_the_pointer_as_over_the_screen_for_that_frame()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        // The offset is from the canvas centre: (270 − 220, 480 + 430) = (50, 910), so the button
        // fills the top-left 100 × 100 pixels.
        UiScene.Button("corner", canvas.Transform, new Vector2(100, 100), new Vector2(-220, 430));
        var seen = new List<(bool down, bool overUi)>();
        new SceneObject("probe").AddComponent<Probe>().Seen = seen;

        host.Tap(new Vector2(50, 910));   // on the corner button (top-left)
        host.RunFrames(2);
        host.Tap(UiScene.Middle);         // on nothing
        host.RunFrames(2);

        // Only frames with a press are kept. One entry for each tap shows that PointerDown holds
        // for a single frame, and its partner tells whether that press hit an element.
        Assert.Equal(new[] { (true, true), (true, false) }, seen.Where(s => s.down).ToArray());
    }

    private sealed class Probe : Component
    {
        public List<(bool, bool)> Seen = new();
        /// <summary>
        /// Adds one entry a frame, with the values a component sees while its own OnFrame runs.
        /// </summary>
        protected override void OnFrame() => Seen.Add((Input.PointerDown, Input.PointerOverUi));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_button_and_an_interactable_one()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var (button, clicks) = UiScene.Button("ok", canvas.Transform, new Vector2(100, 100));

        host.PointerDown(UiScene.Middle);
        host.Step();
        Assert.True(button.IsPressed);
        // The button spans x 220 to 320 and y 430 to 530, so (10, 10) is well outside it and the
        // release there cancels the click.
        host.PointerMove(new Vector2(10, 10));
        host.Step();
        host.PointerUp(new Vector2(10, 10));
        host.Step();
        Assert.Equal(0, clicks());

        button.Interactable = false;
        host.Tap(UiScene.Middle);
        host.RunFrames(2);
        // Click() called from code obeys Interactable just as a tap does.
        button.Click();
        Assert.Equal(0, clicks());

        button.Interactable = true;
        // No frame is needed here: Click() calls the listeners at once.
        button.Click();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void An_element_with_a_canvas_of_its_own_keeps_its_place_and_sorts_above_later_siblings()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var root = UiScene.Canvas("screens", 0, reference: new Vector2(540, 960)); // factor 2
        var panel = UiScene.Element("panel", root.Transform, new Vector2(200, 100), new Vector2(100, 0));
        var hidden = panel.Owner.AddComponent<CanvasGroup>();
        var (badge, badgeClicks) = UiScene.Button("badge", panel.Transform);
        // The badge's own canvas, at order 5, lifts it above the root canvas at 0, and so above
        // the cover, although that is a later sibling and fills the screen.
        badge.Owner.AddComponent<Canvas>().SortingOrder = 5;
        var (_, coverClicks) = UiScene.Button("cover", root.Transform); // later sibling, full screen

        // The factor is 1080 / 540 = 2, so the panel's 200 × 100 becomes 400 × 200 and its offset
        // of 100 becomes 200, centred on (740, 960). The badge fills the panel, and having its own
        // canvas must not change that.
        Assert.Equal(new Rect(540 + 200 - 200, 960 - 100, 400, 200), badge.Owner.GetComponent<LayoutRect>()!.GetScreenRect());
        host.Tap(new Vector2(740, 960));
        host.RunFrames(2);
        Assert.Equal((1, 0), (badgeClicks(), coverClicks()));

        // The group above the badge's canvas still lets hits through when told to.
        hidden.BlocksPointer = false;
        host.Tap(new Vector2(740, 960));
        host.RunFrames(2);
        Assert.Equal((1, 1), (badgeClicks(), coverClicks()));
    }
}
