/*
 * Changes labels and polygons between calls of BuildWorld and checks that the items show the
 * newest state, with no allocation once the pass is warm. Label tests compare the drawn layout
 * with one built afresh by TextLayout.Build from the same text, which makes a reused layout prove
 * itself glyph by glyph. Polygon tests compare world corners worked out by hand. The same objects
 * are kept from frame to frame within a test, because leftovers of an earlier state are what these
 * tests look for.
 */
using System.Numerics;
using Cascade.Engine.Backend;

namespace Cascade.Engine.Tests.drawing;

/// <summary>What the world pass draws from drawables that change every frame, and that it makes no garbage doing so.</summary>
public class SteadyDrawingTests
{
    /// <summary>
    /// Runs a whole world pass and takes its text item. Single throws unless there is exactly one,
    /// so this suits scenes with one label.
    /// </summary>
    private static TextLayout DrawnText(HeadlessHost host) =>
        host.Runtime.Drawing.BuildWorld().Items.ToArray().Single(c => c.Kind == DrawKind.Text).Text!;

    [Fact]
    public void A_counter_whose_number_changes_draws_the_layout_of_its_new_text()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("count").AddComponent<WorldLabel>();
        label.FontSize = 0.7f;
        // Same length (laid out in place), longer, shorter, negative, a prefix, bold, markup in the prefix.
        var steps = new (int number, string prefix, bool bold, string shown)[]
        {
            (7, "", false, "7"), (8, "", false, "8"), (19, "", false, "19"), (20, "", false, "20"), (1000, "", false, "1000"),
            (3, "", false, "3"), (-42, "", false, "-42"), (5, "-", false, "-5"), (6, "-", true, "-6"), (60, "x ", true, "x 60"),
            (2, "<b>", true, "<b>2"),
        };
        // One label goes through the steps in order, so each layout follows the one before it:
        // going from 1000 to 3, for example, must leave no old digits behind.
        foreach (var (number, prefix, bold, shown) in steps)
        {
            label.Bold = bold;
            label.SetNumber(number, prefix);
            var drawn = DrawnText(host);
            // The fourth argument turns markup on, so the last step's "<b>2" is expected as a laid
            // out 2 while Text keeps the tag as typed. Infinite width means no wrapping.
            var expected = TextLayout.Build(shown, 0.7f, bold, true, float.PositiveInfinity);
            Assert.Equal(expected.Glyphs, drawn.Glyphs);
            Assert.Equal(expected.Lines, drawn.Lines);
            Assert.Equal(expected.Width, drawn.Width);
            Assert.Equal(expected.Height, drawn.Height);
            Assert.Equal(shown, label.Text);
        }
        // Reading the text first, or setting other text, still draws what is shown.
        label.SetNumber(11);
        Assert.Equal("11", label.Text);
        // The label is still bold from the last step of the loop, so the expected layout is bold
        // too.
        Assert.Equal(TextLayout.Build("11", 0.7f, true, true, float.PositiveInfinity).Glyphs, DrawnText(host).Glyphs);
        label.Text = "done";
        Assert.Equal(TextLayout.Build("done", 0.7f, true, true, float.PositiveInfinity).Glyphs, DrawnText(host).Glyphs);
    }

    [Fact]
    public void Copies_of_a_counter_lay_out_their_own_numbers()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("count").AddComponent<WorldLabel>();
        label.SetNumber(10);
        // Drawing before the copy is made gives the label a layout already. If the copy shared it,
        // setting 99 and then 42 would make both show the same number.
        host.Runtime.Drawing.BuildWorld();
        var copy = SceneObject.Instantiate(label.Owner).GetComponent<WorldLabel>()!;
        copy.SetNumber(99);
        label.SetNumber(42);
        var texts = host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => string.Concat(c.Text!.Glyphs.Select(g => (char)g.Codepoint))).ToArray();
        Assert.Equal(new[] { "42", "99" }, texts);
    }

    [Fact]
    public void A_polygon_that_moves_is_drawn_at_its_new_corners_each_frame()
    {
        using var host = new HeadlessHost();
        var shape = new SceneObject("wedge").AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        shape.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2) };
        // A second polygon in the same pass shows that changing the first leaves its neighbour's
        // corners alone.
        var other = new SceneObject("block").AddComponent<ShapeRenderer>();
        other.Shape = ShapeKind.Polygon;
        other.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        other.Transform.Position = new Vector3(-5, 0, 0);

        // Copies the corners out of the items, so the result of one pass can still be checked
        // after later passes have run.
        Vector2[][] Corners() => host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => c.Points!.ToArray()).ToArray();

        var first = Corners();
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2) }, first[0]);
        shape.Transform.Position = new Vector3(3, 1, 0);
        // Scale applies before position: the corner (1, 0) becomes (2, 0) and then (5, 1), and (0,
        // 2) becomes (3, 3).
        shape.Transform.LocalScale = new Vector3(2, 1, 1);
        var second = Corners();
        Assert.Equal(new[] { new Vector2(3, 1), new Vector2(5, 1), new Vector2(3, 3) }, second[0]);
        Assert.Equal(new[] { new Vector2(-5, 0), new Vector2(-4, 0), new Vector2(-4, 1), new Vector2(-5, 1) }, second[1]);
        // New corners of another count are drawn in full.
        shape.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.Equal(new[] { new Vector2(3, 1), new Vector2(5, 1), new Vector2(5, 2), new Vector2(3, 2) }, Corners()[0]);
    }

    [Fact]
    public void A_steady_world_pass_of_counters_gaining_and_losing_digits_and_moving_polygons_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("count").AddComponent<WorldLabel>();
        var minus = new SceneObject("minus").AddComponent<WorldLabel>();
        var shape = new SceneObject("wedge").AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Polygon;
        shape.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2) };
        var ball = new SceneObject("ball").AddComponent<ShapeRenderer>();
        ball.SortingOrder = 3; // mixed orders: the pass sorts
        // Over the measured frames the counter climbs from 70 to 1393, passing 1000 at i = 143,
        // and the other number goes from -190 to -1, so text lengths both grow and shrink while
        // counting.
        void Frame(int i)
        {
            // A picker's count climbing from one digit past 1000, a container's counting down to 0.
            counter.SetNumber(i * 7);
            minus.SetNumber(200 - i, "-");
            shape.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            ball.Transform.Position = new Vector3(0, i * 0.01f, 0);
            host.Runtime.Drawing.BuildWorld();
        }
        // Ten frames run first so that one-time allocations fall outside the measurement.
        for (int i = 0; i < 10; i++) Frame(i);
        // This counter covers the calling thread alone, so it measures what BuildWorld allocates
        // on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
