/*
 * Drives a slider, a text input and a scroll view through simulated pointer, key and wheel input,
 * and checks the values, texts and positions that result. Each test builds a canvas in a headless
 * host, wires the control to its parts, then queues input and steps the host so that a frame
 * handles it before the next input or assert. Positions are worked out by hand for a 540 × 960
 * screen at scale 1, with y pointing up. The two list tests build their rows with a shared helper.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.ui;

public class ControlTests
{
    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_and_moves_its_fill()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var track = UiScene.Element("progress", canvas.Transform, new Vector2(400, 40)); // x 70..470
        track.Owner.AddComponent<ImageView>();
        var fill = UiScene.Element("fill", track.Transform);
        fill.Owner.AddComponent<ImageView>();
        var slider = track.Owner.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.Add(seen.Add);

        // The value is the pointer's share of the track times MaxValue: (170 - 70) / 400 × 10 =
        // 2.5, and at x 370 it is 300 / 400 × 10 = 7.5. The release at the same x adds no third
        // value.
        host.PointerDown(new Vector2(170, 480));
        host.Step();
        host.PointerMove(new Vector2(370, 480));
        host.Step();
        host.PointerUp(new Vector2(370, 480));
        host.Step();

        Assert.Equal(new[] { 2.5f, 7.5f }, seen);
        Assert.Equal(0.75f, fill.AnchorMax.X, 4);
        // Values set by code are clamped too, so 99 ends at MaxValue.
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void A_text_input_takes_typed_text_once_focused_and_submits_on_enter()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var field = UiScene.Element("name", canvas.Transform, new Vector2(300, 60));
        field.Owner.AddComponent<ImageView>();
        var label = UiScene.Element("text", field.Transform).Owner.AddComponent<TextLabel>();
        var input = field.Owner.AddComponent<TextInput>();
        input.Label = label;
        input.Placeholder = "请输入姓名";
        input.CharacterLimit = 4;
        string? submitted = null;
        input.OnSubmit.Add(s => submitted = s);

        // Typed before any tap, so the text must be dropped, not kept for when the field gains
        // focus; the label goes on showing the placeholder.
        host.TypeText("ignored");
        host.Step();
        Assert.Equal("", input.Text);
        Assert.Equal("请输入姓名", label.Text);

        host.Tap(UiScene.Middle);
        host.RunFrames(2);
        Assert.True(input.IsFocused);
        // Five characters against a limit of four: the last one is cut and the rest are kept.
        // Backspace then takes the b, which leaves the text that Enter submits.
        host.TypeText("张三abc");
        host.Step();
        Assert.Equal("张三ab", input.Text);
        host.PressKey(Key.Backspace);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();

        Assert.Equal("张三a", submitted);
        Assert.Equal("张三a", label.Text);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_drags_within_bounds_and_hides_what_lies_outside()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var view = UiScene.Element("list", canvas.Transform, new Vector2(300, 300)); // y 330..630
        view.Owner.AddComponent<ImageView>();
        var viewport = UiScene.Element("viewport", view.Transform);
        var content = UiScene.Element("content", viewport.Transform);
        // Anchored and pivoted at the viewport's top edge, the content hangs down from y 630 to y
        // -270. With 900 units of content in a 300 unit viewport, AnchoredPosition.Y can run from
        // 0 at the top to 600 at the bottom, while NormalizedPosition.Y runs from 1 to 0.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 900);
        var scroll = view.Owner.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var (_, firstClicks) = Row("row 0", content, -100);  // y 530: in sight
        var (_, lastClicks) = Row("row 9", content, -850);   // y −220: far below

        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        host.Tap(new Vector2(270, 530));
        host.RunFrames(2);
        Assert.Equal(1, firstClicks());

        // Drag up by 1000 pixels: the content stops with its bottom on the viewport's bottom.
        host.PointerDown(new Vector2(270, 400));
        host.Step();
        host.PointerMove(new Vector2(270, 1400));
        host.Step();
        host.PointerUp(new Vector2(270, 1400));
        host.Step();
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        // Scrolled up by 600, row 9 has moved from y -220 to y 380, inside the viewport.
        host.Tap(new Vector2(270, 380));
        host.RunFrames(2);
        Assert.Equal(1, lastClicks());

        // Halfway: row 0 sits at y 830, on the screen but above the viewport, so out of reach.
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        // Half of the 600 unit range, which lifts row 0 from y 530 to y 830, while the viewport
        // ends at y 630.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        host.Tap(new Vector2(270, 830));
        host.RunFrames(2);
        Assert.Equal(1, firstClicks());

        // A wheel notch towards the player over the list shows what lies further down.
        host.PointerUp(new Vector2(270, 400));
        host.Scroll(-1);
        host.Step();
        Assert.Equal(360f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Taps_and_drags_on_a_list_reach_its_rows_and_its_scroll_without_garbage_once_warm()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var view = UiScene.Element("list", canvas.Transform, new Vector2(300, 300)); // y 330..630
        view.Owner.AddComponent<ImageView>();
        var viewport = UiScene.Element("viewport", view.Transform);
        viewport.Owner.AddComponent<RectClip>();
        var content = UiScene.Element("content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 900);
        var scroll = view.Owner.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var (_, clicks) = Row("row 0", content, -100); // y 530
        int moves = 0;
        scroll.OnValueChanged.Add(_ => moves++);

        // A tap on the first row, then a drag from it down the list and back (which the list takes).
        void TapAndDrag()
        {
            host.PointerDown(new Vector2(270, 530));
            host.Step();
            host.PointerUp(new Vector2(270, 530));
            host.Step();
            host.PointerDown(new Vector2(270, 530));
            host.Step();
            for (int i = 1; i <= 10; i++)
            {
                // Ten moves of 20 lift the content by at most 200, well within its 600 unit range,
                // so no clamping spoils the way back to 0.
                host.PointerMove(new Vector2(270, 530 + 20 * i));
                host.Step();
            }
            for (int i = 9; i >= 0; i--)
            {
                host.PointerMove(new Vector2(270, 530 + 20 * i));
                host.Step();
            }
            // Released over the row it was pressed on, yet this must not count as a click, because
            // the press became a drag. Each round thus adds one click, from the tap alone.
            host.PointerUp(new Vector2(270, 530));
            host.Step();
        }
        // An unmeasured round first, so that one-time allocations fall outside the measurement.
        TapAndDrag();
        int clicksBefore = clicks(), movesBefore = moves;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) TapAndDrag();
        // Read before the asserts, whose own allocations would otherwise be counted. The counter
        // covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(clicksBefore + 5, clicks());
        Assert.True(moves > movesBefore, "the drags moved the list");
        Assert.Equal(0f, content.AnchoredPosition.Y, 3); // back where it started
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Adds a button anchored to the content's top centre, so y is negative and counts down from
    /// the top edge: -100 under a top at 630 gives screen y 530. The returned function gives the
    /// click count at the time it is called, so tests can read it again after more input.
    /// </summary>
    private static (Button, Func<int>) Row(string name, LayoutRect content, float y)
    {
        var (b, clicks) = UiScene.Button(name, content.Transform, new Vector2(300, 100));
        var r = b.Owner.GetComponent<LayoutRect>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.AnchoredPosition = new Vector2(0, y);
        return (b, clicks);
    }
}
