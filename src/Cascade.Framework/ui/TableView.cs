using System.Collections;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// A recycling vertical list inside the scroll view on the same object: cells exist only for the
/// rows inside the viewport (widened by <see cref="spacingY"/> above and below); a cell leaving
/// the view is parked and reused for a row coming in. Rows hold <see cref="lineCount"/> cells,
/// their centres <see cref="widthX"/> apart. Distances are canvas units; the content is anchored
/// to the top, so its anchored y is how far the list is scrolled down.
/// </summary>
public sealed class TableView : Component
{
    /// <summary>The items, one a cell.</summary>
    public List<object> baseDatas = new();
    /// <summary>The cell template; its height sets the row height.</summary>
    public LayoutRect? cellTemplate;
    /// <summary>Cells per row.</summary>
    public int lineCount = 1;
    /// <summary>Items shown; −1 until the first <see cref="InitData"/>.</summary>
    public int cellCount = -1;
    /// <summary>Space above the first row.</summary>
    public float paddingUp = 10;
    /// <summary>Space below the last row.</summary>
    public float paddingDowm = 10;
    /// <summary>Space between rows.</summary>
    public float spacingY = 10;
    /// <summary>Distance between column centres.</summary>
    public float widthX = 100;
    /// <summary>How far above the viewport a row still counts as shown.</summary>
    public float viewportOffsetUp;
    /// <summary>How far below the viewport a row still counts as shown.</summary>
    public float viewportOffsetDowm;
    /// <summary>The scroll view it fills.</summary>
    public ScrollView? scrollRect;
    /// <summary>The scrolled content.</summary>
    public LayoutRect? contentRT;
    /// <summary>The viewport.</summary>
    public LayoutRect? viewportRT;
    /// <summary>The content's height as last computed.</summary>
    public float contentWidth;
    /// <summary>From a cell's top edge down to its pivot.</summary>
    public float pivotOffsetY;
    /// <summary>The cells shown, by item index.</summary>
    public Dictionary<int, LayoutRect> cellRTDict = new();
    /// <summary>Parked cells, ready for rows coming in.</summary>
    public Stack<LayoutRect> unUseCellRTStack = new();
    /// <summary>The shown cells, sorted by index (scratch).</summary>
    public List<(int index, LayoutRect cell)> cellRTListForSort = new();
    /// <summary>Indexes shown before the scroll (scratch).</summary>
    public List<int> oldIndexes = new();
    /// <summary>Indexes shown after the scroll (scratch).</summary>
    public List<int> newIndexes = new();
    /// <summary>Indexes coming into view (scratch).</summary>
    public List<int> appearIndexes = new();
    /// <summary>Indexes going out of view (scratch).</summary>
    public List<int> disAppearIndexes = new();

    private Action<Vector2>? _onScroll;

    /// <summary>Cells made from the template so far (reused cells are not counted again).</summary>
    public int CreatedCellCount { get; private set; }

    private float CellHeight => cellTemplate?.Size.Y ?? 0f;

    private int Rows => lineCount <= 0 || cellCount <= 0 ? 0 : (int)MathF.Ceiling(cellCount / (float)lineCount);

    /// <summary>(Re)starts the list on <paramref name="itemDatas"/>.</summary>
    public void InitData(IEnumerable<object>? itemDatas)
    {
        scrollRect ??= Owner.GetComponent<ScrollView>();
        if (scrollRect == null || cellTemplate == null)
        {
            Utility.Debug.LogFM("TableView.InitData.fail: needs a scroll view on its object and a cell template");
            return;
        }
        if (lineCount < 1)
            lineCount = 1;
        // Cells of the previous data are parked for the new data rather than left showing.
        var reusable = new Stack<LayoutRect>(unUseCellRTStack.Where(c => c.IsAlive()));
        foreach (var (_, cell) in cellRTDict.OrderByDescending(p => p.Key))
            if (cell.IsAlive())
            {
                Park(cell);
                reusable.Push(cell);
            }

        baseDatas = itemDatas?.ToList() ?? new List<object>();
        cellCount = baseDatas.Count;

        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;
        cellRTDict = new();
        unUseCellRTStack = reusable;
        cellRTListForSort = new();
        oldIndexes = new();
        newIndexes = new();
        appearIndexes = new();
        disAppearIndexes = new();
        contentRT = scrollRect.Content;
        viewportRT = scrollRect.Viewport;
        if (contentRT == null || viewportRT == null)
        {
            Utility.Debug.LogFM("TableView.InitData.fail: the scroll view has no content or viewport");
            return;
        }

        contentRT.AnchorMin = contentRT.AnchorMin with { Y = 1 };
        contentRT.AnchorMax = contentRT.AnchorMax with { Y = 1 };
        contentRT.Pivot = contentRT.Pivot with { Y = 1 };

        // The template's pivot measured from its top edge (canvas y grows upwards).
        pivotOffsetY = (1 - cellTemplate.Pivot.Y) * CellHeight;
        FixViewportOffset();

        CalcAndSetContentSize();
        UpdateCells();

        _onScroll ??= OnScrollValueChanged;
        scrollRect.OnValueChanged.Remove(_onScroll);
        scrollRect.OnValueChanged.Add(_onScroll);
    }

    /// <summary>The typed-list entry: the same as <see cref="InitData"/>.</summary>
    public void SetData<T>(IEnumerable<T>? itemDatas) => InitData(itemDatas?.Cast<object>());

    /// <summary>Hands every shown cell its item again (after the items changed in place).</summary>
    public void Refresh()
    {
        foreach (var (index, cell) in cellRTDict)
            if (index < baseDatas.Count)
                cell.Owner.GetComponent<TableViewCell>()?.SetData(baseDatas[index], index);
    }

    /// <summary>Switches vertical scrolling on or off.</summary>
    public void SetStatus(bool canMove)
    {
        if (scrollRect != null)
            scrollRect.Vertical = canMove;
    }

    /// <summary>After one frame, scrolls so that the row of <paramref name="index"/> is at the top (as far as the list goes).</summary>
    public void JumpToIndex(int index) => StartJump(() =>
    {
        // Where the list is now does not matter: the row's top edge goes to the viewport's top.
        var y = -CalcCellPos(index).Y - pivotOffsetY;
        var scrollable = Math.Max(0, contentWidth - (viewportRT?.Size.Y ?? 0));
        return new Vector2(contentRT!.AnchoredPosition.X, Math.Clamp(y, 0, scrollable));
    });

    /// <summary>After one frame, sets the content's position to <paramref name="pos"/>.</summary>
    public void JumpToPos(Vector2 pos) => StartJump(() => pos);

    // On the framework's routine host, so a jump asked for while the list is still being built is kept.
    private void StartJump(Func<Vector2> target) => RoutineManager.Instance.StartRoutine(JumpAfterAFrame(target));

    private IEnumerator JumpAfterAFrame(Func<Vector2> target)
    {
        yield return null;
        if (!this.IsAlive() || !contentRT.IsAlive())
            yield break;
        contentRT!.AnchoredPosition = target();
        // Moving the content by hand is no drag: the scroll view does not report it.
        OnScrollValueChanged(Vector2.Zero);
    }

    /// <summary>The content's position (x, y).</summary>
    public Vector2 GetContentPos() => contentRT?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>Hides the shown cells; with <paramref name="_destrory"/> destroys them and forgets every cell and index.</summary>
    public void Clear(bool _destrory)
    {
        if (!_destrory)
        {
            foreach (var cell in cellRTDict.Values)
                if (cell.IsAlive())
                    cell.Owner.SetActive(false);
            return;
        }
        foreach (var cell in cellRTDict.Values)
            if (cell.IsAlive())
                SceneObject.Destroy(cell.Owner);
        cellRTDict.Clear();
        unUseCellRTStack.Clear();
        oldIndexes.Clear();
        newIndexes.Clear();
        appearIndexes.Clear();
        disAppearIndexes.Clear();
    }

    /// <summary>Sets both viewport offsets to the row spacing.</summary>
    public void FixViewportOffset()
    {
        viewportOffsetUp = spacingY;
        viewportOffsetDowm = spacingY;
    }

    /// <summary>Does nothing (kept for templates that call it).</summary>
    public void FixPadding() { }
    /// <summary>Does nothing (kept for templates that call it).</summary>
    public void FixSpacingX() { }

    /// <summary>Where the cell of <paramref name="index"/> sits, anchored to the content's top.</summary>
    public Vector2 CalcCellPos(int index)
    {
        int columns = Math.Max(1, lineCount);
        int row = index / columns;
        int column = index - row * columns;
        float h = CellHeight;
        float x = MathF.Truncate(widthX * (column - columns / 2f + 0.5f));
        float y = -(pivotOffsetY + paddingUp + row * h + row * spacingY);
        return new Vector2(x, y);
    }

    private void CalcAndSetContentSize()
    {
        int rows = Rows;
        contentWidth = paddingUp + rows * CellHeight + (rows - 1) * spacingY + paddingDowm;
        contentRT!.SetHeight(contentWidth);
    }

    private void OnScrollValueChanged(Vector2 _)
    {
        if (cellCount < 0 || contentRT == null)
            return;
        UpdateCells();
    }

    private void UpdateCells()
    {
        CalcIndexes();
        DisAppearCells();
        AppearCells();
        CalcAndSetCellsSblingIndex();
    }

    /// <summary>The rows inside the viewport and its margins; what came into view and what left it.</summary>
    private void CalcIndexes()
    {
        int rows = Rows;
        float h = CellHeight, y = contentRT!.AnchoredPosition.Y, v = viewportRT!.Size.Y;
        float top = y + viewportOffsetUp;
        int firstRow = top > 0 ? (int)MathF.Floor((top - paddingUp - spacingY) / (h + spacingY)) : 0;
        firstRow = Math.Clamp(firstRow, 0, rows);
        float below = contentWidth - y - (v + viewportOffsetDowm);
        int hiddenBelow = below > 0 ? (int)MathF.Floor((below - paddingDowm + spacingY) / (h + spacingY)) : 0;
        hiddenBelow = Math.Clamp(hiddenBelow, 0, rows);
        int endRow = rows - hiddenBelow;

        newIndexes.Clear();
        for (int i = lineCount * firstRow; i < lineCount * endRow; i++)
            if (i < cellCount && i < baseDatas.Count)
                newIndexes.Add(i);

        appearIndexes.Clear();
        disAppearIndexes.Clear();
        foreach (var i in newIndexes)
            if (!oldIndexes.Contains(i))
                appearIndexes.Add(i);
        foreach (var i in oldIndexes)
            if (!newIndexes.Contains(i))
                disAppearIndexes.Add(i);
        (oldIndexes, newIndexes) = (newIndexes, oldIndexes);
    }

    private void DisAppearCells()
    {
        foreach (var index in disAppearIndexes)
        {
            if (!cellRTDict.Remove(index, out var cell) || !cell.IsAlive())
                continue;
            Park(cell);
            unUseCellRTStack.Push(cell);
        }
    }

    private static void Park(LayoutRect cell)
    {
        cell.Owner.SetActive(false);
        cell.Owner.GetComponent<TableViewCell>()?.ResetStatus();
    }

    private void AppearCells()
    {
        foreach (var index in appearIndexes)
        {
            var cell = GetOrCreateCell();
            cellRTDict[index] = cell;
            cell.AnchoredPosition = CalcCellPos(index);
            cell.Owner.GetComponent<TableViewCell>()?.SetData(baseDatas[index], index);
        }
    }

    private LayoutRect GetOrCreateCell()
    {
        while (unUseCellRTStack.Count > 0)
        {
            var parked = unUseCellRTStack.Pop();
            if (!parked.IsAlive())
                continue;
            parked.Owner.SetActive(true);
            return parked;
        }
        var cell = SceneObject.Instantiate(cellTemplate!, contentRT!.Transform);
        cell.Owner.SetActive(true);
        cell.AnchorMin = cell.AnchorMin with { Y = 1 };
        cell.AnchorMax = cell.AnchorMax with { Y = 1 };
        CreatedCellCount++;
        return cell;
    }

    /// <summary>Keeps the content's children in data order once new cells came in.</summary>
    private void CalcAndSetCellsSblingIndex()
    {
        if (appearIndexes.Count == 0)
            return;
        cellRTListForSort.Clear();
        foreach (var (index, cell) in cellRTDict)
            cellRTListForSort.Add((index, cell));
        cellRTListForSort.Sort((a, b) => a.index.CompareTo(b.index));
        foreach (var (_, cell) in cellRTListForSort)
            cell.Transform.SetAsLastSibling();
    }
}
