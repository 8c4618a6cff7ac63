/*
 * Drives a virtualised list, which keeps cells only for rows near the viewport, through its scroll
 * view. The constructor builds canvas, list, viewport and content, then puts the scroll view and
 * the table on the list object. Tests hand over data with InitData, move the content by normalised
 * position, drag or jump, and compare the index-to-cell dictionary with row arithmetic. Rows are
 * 110 apart: 100 of cell and 10 of spacing. Jumps and destruction need a host step before their
 * results are read.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests.ui;

/// <summary>A table in a 300 × 500 viewport on a canvas of scale 1; cells 200 × 100, padding and spacing 10.</summary>
public sealed class TableViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TableView _table;
    private readonly ScrollView _scroll;
    private readonly LayoutRect _content;

    public TableViewTests()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var list = Element("list", canvas.Transform, new Vector2(300, 500));
        var viewport = Element("viewport", list.Transform, null);
        _content = Element("content", viewport.Transform, null);
        // Both anchors lie on the top edge, so the content stretches in width while SizeDelta.Y is
        // its height outright, and scrolling down raises its Y position.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.SizeDelta = new Vector2(0, 500);
        list.Owner.AddComponent<ImageView>();
        _scroll = list.Owner.AddComponent<ScrollView>();
        _scroll.Viewport = viewport;
        _scroll.Content = _content;
        _table = list.Owner.AddComponent<TableView>();
        _table.cellTemplate = CellTemplate(0.5f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A given size is set as SizeDelta under the default anchors; null stretches the element over
    /// its whole parent, with anchors from 0 to 1 and no extra size.
    /// </summary>
    private static LayoutRect Element(string name, Transform parent, Vector2? size)
    {
        var r = new SceneObject(name, parent).AddComponent<LayoutRect>();
        if (size is { } s)
            r.SizeDelta = s;
        else
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        }
        return r;
    }

    /// <summary>
    /// The pivot is a parameter because a cell's anchored position depends on it, while the place
    /// of its edges must not.
    /// </summary>
    private static LayoutRect CellTemplate(float pivotY)
    {
        var template = new ObjectTemplate("cell");
        var rect = template.Root.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(200, 100);
        rect.Pivot = new Vector2(0.5f, pivotY);
        template.Root.AddComponent<NumberCell>();
        return rect;
    }

    private sealed class NumberCell : TableViewCell
    {
        public object? Shown;
        /// <summary>
        /// Stays at -1 until the table assigns data, so an unused cell can't pass for item 0.
        /// </summary>
        public int Index = -1;
        public int Resets;
        public override void SetData(object data, int index)
        {
            // Recorded before the base call, which keeps the table's normal data handling in
            // place.
            Index = index;
            base.SetData(data, index);
        }
        public override void SetData(object data) => Shown = data;
        public override void ResetStatus() => Resets++;
    }

    private static List<object> Items(int n) => Enumerable.Range(0, n).Select(i => (object)$"item {i}").ToList();

    /// <summary>
    /// A snapshot keyed by data index; it must be taken again after scrolling, since cells are
    /// reused for other items.
    /// </summary>
    private Dictionary<int, NumberCell> Shown() =>
        _table.cellRTDict.ToDictionary(p => p.Key, p => p.Value.Owner.GetComponent<NumberCell>()!);

    /// <summary>Scrolls the content so that it sits <paramref name="y"/> units down, through the scroll view.</summary>
    private void ScrollTo(float y)
    {
        // contentWidth holds the content's height here. Normalised position is 1 at the top and 0
        // at the end, so y = 0 gives 1 and y = hidden gives 0. Content of exactly 500 would make
        // the divisor zero, so callers need another height.
        float hidden = _table.contentWidth - 500;
        _scroll.VerticalNormalizedPosition = 1 - y / hidden;
    }

    /// <summary>
    /// Height is padding, rows, gaps between rows, padding: 25 items in 2 columns need 13 rows, 10
    /// + 1300 + 120 + 10 = 1440. With no rows the gap count is -1, which leaves 10.
    /// </summary>
    public static TheoryData<int, int, int, float> Sizes => new()
    {
        // items, columns, rows, content height
        { 25, 2, 13, 10 + 13 * 100 + 12 * 10 + 10 },
        { 24, 2, 12, 10 + 12 * 100 + 11 * 10 + 10 },
        { 3, 1, 3, 10 + 300 + 20 + 10 },
        { 0, 1, 0, 10 + 10 - 10 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Rows_and_content_height_follow_the_items_and_columns(int items, int columns, int rows, float height)
    {
        _table.lineCount = columns;
        _table.InitData(Items(items));
        Assert.Equal(height, _table.contentWidth, 3);
        Assert.Equal(height, _content.Size.Y, 3);
        if (items == 0)
        {
            // Stops here for an empty list, as there is no last cell to locate and Max would throw
            // on no keys.
            Assert.Empty(_table.cellRTDict);
            return;
        }
        // A centre pivot puts row 0 at 10 + 50 = 60 down; row 12 of the 13-row case is then at 60
        // + 1320 = 1380.
        Assert.Equal(new Vector2(0, -(50 + 10 + (rows - 1) * 110)).Y, _table.CalcCellPos(items - 1).Y, 3);
        // Scrolled to the end, the last row holds the last item and nothing past it.
        ScrollTo(_table.contentWidth - 500);
        Assert.Equal(items - 1, _table.cellRTDict.Keys.Max());
        // The last row starts at a multiple of the column count: 12 * 2 = 24 for 25 items, where
        // it holds one cell, and 11 * 2 = 22 for 24.
        Assert.Equal((rows - 1) * columns, _table.cellRTDict.Keys.Where(i => i / columns == rows - 1).Min());
    }

    [Fact]
    public void Columns_sit_width_apart_about_the_middle_and_the_last_odd_cell_takes_the_left_column()
    {
        _table.InitData(Items(3));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, _table.CalcCellPos(i).X));

        _table.lineCount = 2;
        _table.InitData(Items(25));
        Assert.Equal(new Vector2(-50, -60), _table.CalcCellPos(0));
        Assert.Equal(new Vector2(50, -60), _table.CalcCellPos(1));
        // Item 24 opens row 12 (24 / 2, remainder 0), so it takes the left column although nothing
        // stands beside it.
        Assert.Equal(new Vector2(-50, -(60 + 12 * 110)), _table.CalcCellPos(24));
    }

    [Fact]
    public void Only_the_rows_in_the_viewport_have_cells_and_scrolling_reuses_the_parked_ones()
    {
        _table.lineCount = 2;
        _table.InitData(Items(25));
        // 500 of viewport with a margin of 10: rows 0..4.
        Assert.Equal(Enumerable.Range(0, 10), _table.cellRTDict.Keys.Order());
        Assert.Equal(10, _table.CreatedCellCount);
        var topRow = new[] { Shown()[0], Shown()[1] };

        // One row and a bit: the top row leaves the viewport and its margin.
        ScrollTo(130);
        // Row 0 ends at 110, 20 above the viewport top at 130. The lower limit is 640, which takes
        // in row 5 at 560 but not row 6 at 670, so rows 1 to 5 remain.
        Assert.Equal(Enumerable.Range(2, 10), _table.cellRTDict.Keys.Order());
        Assert.Equal(10, _table.CreatedCellCount);
        Assert.All(topRow, c => Assert.Equal(1, c.Resets));
        // Sorted because either parked cell may serve either new item; what counts is that the
        // same two objects came back, each reset once.
        Assert.Equal(new[] { 10, 11 }, topRow.Select(c => c.Index).Order());
        Assert.Equal("item 10", Shown()[10].Shown);
        Assert.Equal(_table.CalcCellPos(11), _table.cellRTDict[11].AnchoredPosition);

        // To the end and back: never more cells than a screenful.
        ScrollTo(_table.contentWidth - 500);
        Assert.Contains(24, _table.cellRTDict.Keys);
        ScrollTo(0);
        Assert.Equal(Enumerable.Range(0, 10), _table.cellRTDict.Keys.Order());
        // Viewport and margins span 520, which can touch six rows at most, hence 12 cells in two
        // columns.
        Assert.True(_table.CreatedCellCount <= 12);
        // The content's children follow the data order.
        var shownInOrder = _content.Transform.EnumerateChildren().Where(t => t.Owner.ActiveSelf)
            .Select(t => t.Owner.GetComponent<NumberCell>()!.Index);
        Assert.Equal(Enumerable.Range(0, 10), shownInOrder);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it()
    {
        _table.InitData(Items(40));
        var centre = _scroll.Owner.GetComponent<LayoutRect>()!.GetScreenRect().Center;
        _host.PointerDown(centre);
        _host.Step();
        // Moves 300 upwards in ten parts with a step after each, so the drag is seen as motion
        // over several frames.
        for (int i = 1; i <= 10; i++)
        {
            _host.PointerMove(centre + new Vector2(0, 30 * i));
            _host.Step();
        }
        _host.PointerUp(centre + new Vector2(0, 300));
        _host.Step();

        // Row 0 ends 110 down, so any scroll beyond 200 has put it well outside the margin.
        Assert.True(_table.GetContentPos().Y > 200);
        Assert.DoesNotContain(0, _table.cellRTDict.Keys);
        Assert.True(_table.CreatedCellCount <= 6);
    }

    [Fact]
    public void Refresh_shows_changed_items_without_moving_cells()
    {
        var items = Items(5);
        _table.InitData(items);
        var before = _table.cellRTDict.ToDictionary(p => p.Key, p => p.Value.AnchoredPosition);
        // Both lists are written, so the test holds whether or not the table keeps its own copy of
        // the data.
        items[2] = "changed";
        _table.baseDatas[2] = "changed";
        _table.Refresh();
        Assert.Equal("changed", Shown()[2].Shown);
        Assert.Equal(before, _table.cellRTDict.ToDictionary(p => p.Key, p => p.Value.AnchoredPosition));
    }

    [Fact]
    public void New_data_reuses_the_cells_of_the_old_instead_of_leaving_them_shown()
    {
        _table.InitData(Items(20));
        _table.InitData(Items(2));
        var active = _content.Transform.EnumerateChildren().Count(t => t.Owner.ActiveSelf);
        Assert.Equal(2, active);
        // The first list filled five rows; two of those cells serve the new data and the others
        // are hidden, so none is created.
        Assert.Equal(5, _table.CreatedCellCount);
        Assert.Equal(2, _table.cellCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_cells_top_edge_sits_below_the_padding_whatever_its_pivot(float pivotY)
    {
        _table.cellTemplate = CellTemplate(pivotY);
        _table.InitData(Items(3));
        var cell = _table.cellRTDict[1];
        // Compares top edges, not anchored positions, as those shift with the pivot. Row 1 starts
        // at padding 10 plus one row of 110.
        var top = cell.Rect.YMax - _content.Rect.YMax;
        Assert.Equal(-(10 + 110), top, 3);
    }

    [Fact]
    public void Jump_to_index_puts_the_row_at_the_top_wherever_the_list_was()
    {
        _table.InitData(Items(40));
        _table.JumpToIndex(10);
        // The jump has not arrived yet: the content is still at the top and reaches the row during
        // the next step.
        Assert.Equal(0, _table.GetContentPos().Y);
        _host.Step();
        Assert.Equal(10 + 10 * 110, _table.GetContentPos().Y, 3);
        Assert.Contains(10, _table.cellRTDict.Keys);
        Assert.DoesNotContain(0, _table.cellRTDict.Keys);

        // Repeated from the place already reached, to show that the target doesn't build on the
        // current offset.
        _table.JumpToIndex(10);
        _host.Step();
        Assert.Equal(10 + 10 * 110, _table.GetContentPos().Y, 3);

        _table.JumpToPos(new Vector2(0, 0));
        _host.Step();
        Assert.Contains(0, _table.cellRTDict.Keys);
    }

    [Theory]
    [InlineData(38)]
    [InlineData(39)]
    public void Jump_to_an_index_near_the_end_stops_where_the_list_ends(int index)
    {
        _table.InitData(Items(40));
        // Row 38 starts at 4190 and row 39 at 4300, both past the furthest scroll, so both indexes
        // end at the same position.
        _table.JumpToIndex(index);
        _host.Step();
        // 40 rows make 4410 of content; a 500 viewport scrolls 3910 at most.
        Assert.Equal(4410 - 500, _table.GetContentPos().Y, 3);
        Assert.Contains(39, _table.cellRTDict.Keys);
    }

    [Theory]
    [InlineData(115f, 0)] // the first row's bottom is 5 above the viewport: inside the margin
    [InlineData(125f, 1)] // 15 above: beyond it
    public void A_row_above_the_viewport_counts_as_visible_within_the_top_margin(float y, int firstShown)
    {
        _table.InitData(Items(40));
        ScrollTo(y);
        Assert.Equal(firstShown, _table.cellRTDict.Keys.Min());
    }

    [Fact]
    public void Clear_hides_or_destroys_the_shown_cells()
    {
        _table.InitData(Items(3));
        // Copied to a list because the destroying clear empties the dictionary, and the cells are
        // still needed for the checks.
        var cells = _table.cellRTDict.Values.ToList();
        _table.Clear(false);
        Assert.All(cells, c => Assert.False(c.Owner.ActiveSelf));
        // Hiding keeps the entries, which is how the second clear can still find these cells and
        // destroy them.
        Assert.Equal(3, _table.cellRTDict.Count);

        _table.Clear(true);
        _host.Step();
        Assert.All(cells, c => Assert.False(c.IsAlive()));
        Assert.Empty(_table.cellRTDict);
        Assert.Empty(_table.oldIndexes);
    }

    [Fact]
    public void A_cell_can_stop_the_table_scrolling()
    {
        _table.InitData(Items(3));
        // The cell holds no scroll view of its own in this test; its call must reach the one
        // beside the table.
        _table.cellRTDict[0].Owner.GetComponent<NumberCell>()!.SetListViewStatus(false);
        Assert.False(_scroll.Vertical);
    }
}
