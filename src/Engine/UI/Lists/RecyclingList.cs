using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// A list of <see cref="totalCount"/> rows over the <see cref="ScrollRect"/> on the same object that
/// keeps cells only for the rows in view plus <see cref="margin"/> on each side. Cells are copies of
/// <see cref="cellTemplate"/>, placed in the scroll view's content one after another (top to bottom
/// on a vertical view, left to right on a horizontal one) and reused: a cell whose row scrolls out is
/// told to <see cref="onRecycleCell"/> and, filled with the row that scrolls in, to
/// <see cref="onFillCell"/>. The content is sized to all rows, so the scroll view, its bar and its
/// inertia work as for a plain list. Rows are <see cref="cellSize"/> long, or as long as
/// <see cref="cellLength"/> says per row. Enough cells for a full view are made when the list is
/// filled; scrolling then makes none.
/// </summary>
public sealed class RecyclingList : Behaviour
{
    /// <summary>The cell to copy (usually an inactive child of the content); it is hidden while the list runs.</summary>
    public RectTransform cellTemplate;
    /// <summary>Number of rows; <see cref="RefillCells"/> applies a change.</summary>
    public int totalCount;
    /// <summary>Size of a cell; the length along the scroll axis unless <see cref="cellLength"/> is set.</summary>
    public Vector2 cellSize = new(100, 40);
    /// <summary>Gap between rows.</summary>
    public float spacing;
    /// <summary>Space before the first row and beside the rows.</summary>
    public RectOffset padding = new();
    /// <summary>Canvas units beyond each edge of the view that still get cells.</summary>
    public float margin = 40;

    /// <summary>Called with a cell and its row each time the cell is given a row (after it was placed).</summary>
    [NotSerialized] public Action<RectTransform, int> onFillCell;
    /// <summary>Called with a cell and the row it had each time the cell leaves it (scrolled out, refilled or cleared).</summary>
    [NotSerialized] public Action<RectTransform, int> onRecycleCell;
    /// <summary>Length of row i along the scroll axis for lists of rows of different sizes; null: all are <see cref="cellSize"/>.</summary>
    [NotSerialized] public Func<int, float> cellLength;

    readonly RowPlacer rows = new();
    List<RectTransform> cells = new(), next = new();
    readonly Stack<RectTransform> pool = new();
    readonly List<RectTransform> spare = new();
    int first = -1;
    bool filled;
    ScrollRect scrollRef;
    Action<Vector2> onScroll;
    static readonly Vector3[] corners = new Vector3[4];

    /// <summary>The scroll view on this object.</summary>
    public ScrollRect scrollRect => scrollRef != null ? scrollRef : scrollRef = sceneObject.GetComponent<ScrollRect>();
    /// <summary>True when rows run left to right (the scroll view scrolls only sideways).</summary>
    public bool isHorizontal => scrollRect is { } s && s.horizontal && !s.vertical;
    /// <summary>Cells copied from the template so far.</summary>
    public int cellsCreated { get; private set; }
    /// <summary>First row with a cell, -1 when none.</summary>
    public int firstRow => cells.Count > 0 ? first : -1;
    /// <summary>Last row with a cell, -1 when none.</summary>
    public int lastRow => cells.Count > 0 ? first + cells.Count - 1 : -1;

    /// <summary>The cell showing <paramref name="row"/>, or null when the row has none.</summary>
    public RectTransform GetCell(int row) => cells.Count > 0 && row >= first && row < first + cells.Count ? cells[row - first] : null;

    protected internal override void OnEnable()
    {
        onScroll ??= _ => UpdateCells();
        scrollRect?.onValueChanged.AddListener(onScroll);
    }

    protected internal override void OnDisable() => scrollRef?.onValueChanged.RemoveListener(onScroll);

    protected internal override void OnLateUpdate() => UpdateCells();

    /// <summary>Gives every row its place again and refills the cells, with <paramref name="startRow"/> at the start of the view.</summary>
    public void RefillCells(int startRow = 0)
    {
        var content = scrollRect?.content;
        if (content == null) { Log.Error($"RecyclingList '{sceneObject.name}': the scroll view has no content"); return; }
        if (cellTemplate == null) { Log.Error($"RecyclingList '{sceneObject.name}': no cell template"); return; }
        if (cellTemplate.sceneObject.activeSelf) cellTemplate.sceneObject.SetActive(false);
        totalCount = Math.Max(0, totalCount);
        RecycleAll();
        rows.Build(totalCount, isHorizontal ? cellSize.X : cellSize.Y, spacing, cellLength);
        bool h = isHorizontal;
        float lead = h ? padding.left : padding.top;
        float trail = h ? padding.right : padding.bottom;
        content.SetSizeWithCurrentAnchors(h ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, lead + rows.total + trail);
        filled = true;
        Prewarm();
        ScrollToCell(startRow);
    }

    /// <summary>Calls <see cref="onFillCell"/> again for every cell in view, for rows whose data changed.</summary>
    public void RefreshCells()
    {
        for (int i = 0; i < cells.Count; i++) Fill(cells[i], first + i);
    }

    /// <summary>Recycles every cell and empties the list (<see cref="totalCount"/> becomes 0).</summary>
    public void ClearCells()
    {
        RecycleAll();
        totalCount = 0;
        rows.Build(0, 0, 0, null);
        filled = false;
        var content = scrollRect?.content;
        bool h = isHorizontal;
        content?.SetSizeWithCurrentAnchors(h ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, h ? padding.horizontal : padding.vertical);
    }

    /// <summary>Moves the content so that <paramref name="row"/> (clamped) starts at the start of the view, within the content's edges.</summary>
    public void ScrollToCell(int row)
    {
        var s = scrollRect;
        if (s?.content == null || !filled) return;
        s.StopMovement();
        var content = s.content;
        bool h = isHorizontal;
        var view = s.viewport != null ? s.viewport : (RectTransform)s.transform;
        float viewLen = h ? view.rect.width : view.rect.height;
        float contentLen = h ? content.rect.width : content.rect.height;
        float at = totalCount == 0 ? 0 : (h ? padding.left : padding.top) + rows.Start(Math.Clamp(row, 0, totalCount - 1));
        at = Math.Clamp(at, 0, MathF.Max(0, contentLen - viewLen));
        float n = contentLen > viewLen ? at / (contentLen - viewLen) : 0;
        if (h) s.horizontalNormalizedPosition = n; else s.verticalNormalizedPosition = 1 - n;
        UpdateCells();
    }

    /// <summary>Brings the cells in line with the rows now in view (runs on every scroll and every late update).</summary>
    public void UpdateCells()
    {
        if (!filled || !isActiveAndEnabled) return;
        var s = scrollRect;
        var content = s?.content;
        if (content == null || cellTemplate == null) return;
        if (!VisibleSpan(s, content, out float a, out float b) || totalCount == 0) { Place(0, -1); return; }
        Place(rows.IndexAt(a - margin), rows.IndexAt(b + margin));
    }

    // Where the view lies along the rows: from a to b, in units from the first row's start.
    bool VisibleSpan(ScrollRect s, RectTransform content, out float a, out float b)
    {
        a = b = 0;
        var view = s.viewport != null ? s.viewport : (RectTransform)s.transform;
        view.GetWorldCorners(corners);
        if (!content.WorldToLocal(new Vector2(corners[0].X, corners[0].Y), out var lo)) return false;
        if (!content.WorldToLocal(new Vector2(corners[2].X, corners[2].Y), out var hi)) return false;
        var r = content.rect;
        if (isHorizontal) { a = MathF.Min(lo.X, hi.X) - r.xMin - padding.left; b = MathF.Max(lo.X, hi.X) - r.xMin - padding.left; }
        else { a = r.yMax - MathF.Max(lo.Y, hi.Y) - padding.top; b = r.yMax - MathF.Min(lo.Y, hi.Y) - padding.top; }
        return b >= 0 && a <= rows.total;
    }

    // Cells for rows f..l: rows that stay keep their cell, cells of rows that left take the new rows.
    void Place(int f, int l)
    {
        int oldFirst = first, oldLast = first + cells.Count - 1;
        if (cells.Count > 0 && f == oldFirst && l == oldLast) return;
        spare.Clear();
        for (int i = 0; i < cells.Count; i++)
        {
            int row = oldFirst + i;
            if (row < f || row > l) { Recycle(cells[i], row); spare.Add(cells[i]); }
        }
        next.Clear();
        int sp = 0;
        for (int row = f; row <= l; row++)
        {
            if (cells.Count > 0 && row >= oldFirst && row <= oldLast) { next.Add(cells[row - oldFirst]); continue; }
            var cell = sp < spare.Count ? spare[sp++] : Take();
            next.Add(cell);
            Position(cell, row);
            Fill(cell, row);
        }
        for (; sp < spare.Count; sp++) { spare[sp].sceneObject.SetActive(false); pool.Push(spare[sp]); }
        spare.Clear();
        (cells, next) = (next, cells);
        next.Clear();
        first = cells.Count > 0 ? f : -1;
    }

    void RecycleAll()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            Recycle(cells[i], first + i);
            cells[i].sceneObject.SetActive(false);
            pool.Push(cells[i]);
        }
        cells.Clear();
        first = -1;
    }

    // Enough cells for the longest stretch of rows a view plus its margins can show.
    void Prewarm()
    {
        var s = scrollRect;
        var view = s.viewport != null ? s.viewport : (RectTransform)s.transform;
        float span = (isHorizontal ? view.rect.width : view.rect.height) + 2 * margin;
        int need = Math.Min(totalCount, rows.MaxRowsIn(span));
        while (pool.Count + cells.Count < need) pool.Push(Make());
    }

    RectTransform Take()
    {
        var cell = pool.Count > 0 ? pool.Pop() : Make();
        cell.sceneObject.SetActive(true);
        return cell;
    }

    RectTransform Make()
    {
        var go = EngineObject.Instantiate(cellTemplate.sceneObject, scrollRect.content);
        cellsCreated++;
        return (RectTransform)go.transform;
    }

    void Position(RectTransform cell, int row)
    {
        var top = new Vector2(0, 1);
        float start = rows.Start(row), len = rows.Length(row);
        if (isHorizontal)
            cell.SetDriven(top, top, top, new Vector2(len, cellSize.Y), new Vector2(padding.left + start, -padding.top));
        else
            cell.SetDriven(top, top, top, new Vector2(cellSize.X, len), new Vector2(padding.left, -(padding.top + start)));
    }

    void Fill(RectTransform cell, int row)
    {
        if (onFillCell == null) return;
        try { onFillCell(cell, row); }
        catch (Exception ex) { Log.Error($"RecyclingList '{sceneObject.name}': filling row {row} failed: {ex.Message}"); }
    }

    void Recycle(RectTransform cell, int row)
    {
        if (onRecycleCell == null) return;
        try { onRecycleCell(cell, row); }
        catch (Exception ex) { Log.Error($"RecyclingList '{sceneObject.name}': recycling row {row} failed: {ex.Message}"); }
    }
}
