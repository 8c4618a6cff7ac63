using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// The gallery's table view: 500 items in two columns in a recycling list; it scrolls with the
/// mouse wheel and by dragging, and the line at the bottom counts the cell objects that exist.
/// </summary>
internal static class TableViewPage
{
    public const int ItemCount = 500;
    private static readonly Color Ink = new(0.15f, 0.18f, 0.25f);

    /// <summary>Builds the page on <paramref name="page"/>, a screen element filling the gallery's page area.</summary>
    public static TableView Build(ScreenKit kit, SceneObject page)
    {
        kit.Label(kit.Place(page, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 90)),
            $"表格视图 · {ItemCount} 项，两列", 52, Ink, bold: true);

        var list = kit.Place(page, "List", new Placement(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(-80, -300)));
        kit.RoundedImage(list, new Color(0.8f, 0.85f, 0.92f), 24);
        var viewport = kit.Stretch(list, "Viewport", 12);
        var content = kit.Place(viewport, "Content", new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100)));
        var scroll = list.AddComponent<ScrollView>();
        scroll.Viewport = viewport.GetComponent<LayoutRect>();
        scroll.Content = content.GetComponent<LayoutRect>();

        var table = list.AddComponent<TableView>();
        table.cellTemplate = CellTemplate(kit);
        table.lineCount = 2;
        table.widthX = 470;
        table.spacingY = 16;
        table.paddingUp = 16;
        table.paddingDowm = 16;

        var count = kit.Label(kit.Place(page, "Count", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1000, 70)), "", 36, Ink);
        scroll.OnValueChanged.Add(_ => ShowCount(table, count));
        table.InitData(Enumerable.Range(1, ItemCount).Select(i => (object)$"第 {i} 项"));
        ShowCount(table, count);
        return table;
    }

    private static void ShowCount(TableView table, TextLabel count) =>
        count.Text = $"显示 {table.cellRTDict.Count} 格 · 共 {table.CreatedCellCount} 个格子对象 · 滚轮或拖动";

    private static LayoutRect CellTemplate(ScreenKit kit)
    {
        var template = new ObjectTemplate("Cell");
        var root = template.Root;
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(440, 120);
        var card = kit.RoundedImage(root, Color.White, 20, blocksPointer: false);
        var cell = root.AddComponent<GalleryCell>();
        cell.card = card;
        cell.label = kit.Label(root, "", 44, Ink);
        return root.GetComponent<LayoutRect>()!;
    }
}
