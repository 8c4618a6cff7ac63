/*
 * Shows numbered texts in a scrolling grid that reuses cell objects. Opening the page runs Build,
 * which nests a viewport and a content strip inside a list frame and puts both the ScrollView and
 * the TableView on that frame. The table gets its template and measurements before InitData hands
 * it the items. Each scroll change then rewrites the count label from the table's current state.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// The gallery's table view: 500 items in a recycling list of two columns (three in landscape);
/// it scrolls with the mouse wheel and by dragging, and the line above it counts the cells shown
/// and the cell objects that exist.
/// </summary>
internal static class TableViewPage
{
    public const int ItemCount = 500;
    private const float Top = 130;

    public static GalleryPage Page()
    {
        var canvas = new PageCanvas();
        return new GalleryPage("table-view", "gallery_page_table_view", () => canvas.Show("TableViewPage", (kit, page) => Build(kit, page)), canvas.Hide);
    }

    /// <summary>Builds the list on <paramref name="page"/>, a screen element filling the page.</summary>
    public static TableView Build(ScreenKit kit, SceneObject page)
    {
        var count = kit.Label(kit.Place(page, "Count", new Vector2(0.5f, 1f), new Vector2(0, -Top / 2), new Vector2(1000, 70)), "", 36, PageCanvas.Ink);

        float bottom = PageCanvas.BarSpace + 20;
        var list = kit.Stretch(page, "List", 40, 40, Top, bottom);
        kit.RoundedImage(list, new Color(0.8f, 0.85f, 0.92f), 24);
        var viewport = kit.Stretch(list, "Viewport", 12);
        // Anchored across the viewport's top edge with its pivot there, so a width delta of 0
        // matches the viewport and added height extends downward.
        var content = kit.Place(viewport, "Content", new Placement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)));
        var scroll = list.AddComponent<ScrollView>();
        scroll.Viewport = viewport.GetComponent<LayoutRect>();
        scroll.Content = content.GetComponent<LayoutRect>();

        var cellWidth = kit.Pick(440f, 540f);
        var columns = kit.Pick(2, 3);
        var table = list.AddComponent<TableView>();
        table.cellTemplate = CellTemplate(kit, cellWidth, columns);
        table.lineCount = columns;
        // Column step, gap included: 440 + 30 = 470 for two columns, 540 + 30 = 570 for three.
        table.widthX = cellWidth + 30;
        table.spacingY = 16;
        table.paddingUp = 16;
        table.paddingDowm = 16;

        scroll.OnValueChanged.Add(_ => ShowCount(table, count));
        table.InitData(Enumerable.Range(1, ItemCount).Select(i => (object)PageCanvas.Text("gallery_table_item", i)));
        // The scroll callback runs only on a change, so this call fills the label, created empty,
        // for the first view.
        ShowCount(table, count);
        return table;
    }

    private static void ShowCount(TableView table, TextLabel count) =>
        count.Text = PageCanvas.Text("gallery_table_count", table.cellRTDict.Count, table.CreatedCellCount);

    private static LayoutRect CellTemplate(ScreenKit kit, float width, int columns)
    {
        var template = new ObjectTemplate("Cell");
        var root = template.Root;
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(width, 120);
        var cell = root.AddComponent<GalleryCell>();
        cell.columns = columns;
        // The card does not block the pointer, leaving drags that begin on a cell to the list.
        cell.card = kit.RoundedImage(root, Color.White, 20, blocksPointer: false);
        cell.label = kit.Label(root, "", 44, PageCanvas.Ink);
        return root.GetComponent<LayoutRect>()!;
    }
}
