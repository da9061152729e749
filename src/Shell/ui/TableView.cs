using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// A recycling list: placed with a scroll view on the same object and filled from a script table,
/// one row per element. Only visible rows have cells; cells are cloned from the template, parked
/// when they scroll out and reused, oldest first, for rows that scroll in. A script cell class
/// (a table with "new") or an update function fills each cell through its <see cref="TableViewCell"/>.
/// The dynamic, grid and paged views replace the virtual steps.
/// </summary>
public partial class TableView : Component
{
    public enum ViewDirection { Horizontal = 0, Vertical = 1 }

    /// <summary>The row template; its size is read at set-up (<see cref="InitComponent"/>).</summary>
    public SceneObject? m_cell;

    [ScriptHidden] public Vector2 m_totalViewSize;
    [ScriptHidden] public Vector2 m_visibleViewSize;
    [ScriptHidden] public Vector2 m_cellSize;
    public float m_GapStart;
    public float m_GapEnd;
    public float m_cellGap;
    public bool m_keepCellSize;
    public float m_cellInterval;
    [ScriptHidden] public float m_totalScrollDistance;
    [ScriptHidden] public int m_totalCellCount;
    [ScriptHidden] public int m_startIndex = -1, m_endIndex = -1;
    [ScriptHidden] public Dictionary<int, SceneObject> m_cells = new();
    [ScriptHidden] public List<SceneObject> m_reUseCellList = new();
    public ViewDirection m_currentDir = ViewDirection.Vertical;
    [ScriptHidden] public UiScrollView? m_scrollRect;
    [ScriptHidden] public RectLayout? m_rectTransform;
    [ScriptHidden] public RectLayout? m_contentRectTransform;
    [NonSerialized] LuaTableRef? _datas;
    [NonSerialized] LuaTableRef? _cellClass;
    [NonSerialized] LuaFunctionRef? _updateFunc;
    [NonSerialized] LuaFunctionRef? _cellAwakFunc;
    [ScriptHidden] public Vector2 m_lastOffset;
    [ScriptHidden] public bool m_forceUpdate;

    [ScriptHidden] public LuaTableRef? m_datas => _datas;
    [ScriptHidden] public LuaTableRef? m_cellClass => _cellClass;
    [ScriptHidden] public LuaFunctionRef? m_updateFunc => _updateFunc;
    [ScriptHidden] public LuaFunctionRef? m_cellAwakFunc => _cellAwakFunc;

    /// <summary>What was asked of the view while it was busy, run once it is idle again.</summary>
    protected readonly DeferredWork Work = new();
    readonly List<int> _leaving = new();
    Action<Vector2>? _listener;

    protected bool IsVertical => m_currentDir == ViewDirection.Vertical;
    /// <summary>Anchors and pivot of the content and of every cell.</summary>
    protected Vector2 AxisPivot => IsVertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
    protected float Along(Vector2 v) => IsVertical ? v.Y : v.X;
    protected float Across(Vector2 v) => IsVertical ? v.X : v.Y;
    /// <summary>The template's length along the axis.</summary>
    protected float CellLength => Along(m_cellSize);

    // ---- set-up ------------------------------------------------------------------------

    protected override void OnWake()
    {
        InitComponent();
        if (m_scrollRect is { } sv && sv.OnValueChanged.PersistentCount == 0)
        {
            _listener ??= v => OnScrollValueChanged(v);
            sv.OnValueChanged.AddListener(_listener);
        }
    }

    public virtual void InitComponent()
    {
        m_scrollRect = GetComponent<UiScrollView>();
        m_rectTransform = RectLayout.Of(Owner);
        m_contentRectTransform = m_scrollRect?.Content;
        if (m_scrollRect is null) Log.Error("TableView on " + Owner.Name + " needs a scroll view on the same object");
        else if (m_contentRectTransform is null) Log.Error("TableView on " + Owner.Name + " needs the scroll view's content");
        // Cells still showing rows are parked first, so a second set-up leaves no stale rows on screen.
        ParkAll();
        m_startIndex = m_endIndex = -1;
        ReadCellSize();
        if (m_scrollRect is not null)
        {
            m_scrollRect.Horizontal = !IsVertical;
            m_scrollRect.Vertical = IsVertical;
        }
        m_visibleViewSize = m_rectTransform.Size;
        if (m_contentRectTransform is { } c)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = AxisPivot;
            c.SizeDelta = m_visibleViewSize;
            c.AnchoredPosition = Vector2.Zero;
        }
    }

    void ReadCellSize()
    {
        if (m_cell is null || m_cell.IsDestroyed)
        {
            m_cellSize = Vector2.Zero;
            Log.Error("TableView on " + Owner.Name + " has no cell template (m_cell)");
            return;
        }
        m_cellSize = RectLayout.Of(m_cell).Size;
    }

    void ParkAll()
    {
        if (m_cells.Count == 0) return;
        _leaving.Clear();
        foreach (var kv in m_cells) _leaving.Add(kv.Key);
        foreach (int r in _leaving) Park(r, m_cells[r]);
        m_cells.Clear();
        _leaving.Clear();
    }

    void Park(int row, SceneObject cell)
    {
        if (cell.IsDestroyed) return;
        freeCell(row, cell);
        cell.SetActive(false);
    }

    // ---- script-facing setters ------------------------------------------------------------

    public void setCellClass(LuaTableRef? cellclass) => ScriptHandles.Replace(ref _cellClass, cellclass);
    public void setUpdateCellFunc(LuaFunctionRef? updateFunc) => ScriptHandles.Replace(ref _updateFunc, updateFunc);
    public void setCellAwakFunc(LuaFunctionRef? cellAwakFunc) => ScriptHandles.Replace(ref _cellAwakFunc, cellAwakFunc);

    /// <summary>Stores the data table; nothing is redrawn until <see cref="reloadData"/>.</summary>
    public virtual void setData(LuaTableRef? datas) => ScriptHandles.Replace(ref _datas, datas);

    // ---- layout ------------------------------------------------------------------------

    protected internal virtual int getCellCount() => _datas.IsAbsent() ? 0 : _datas!.ArrayPartLength();

    protected internal virtual void InitView()
    {
        if (m_rectTransform is null) return;
        m_visibleViewSize = m_rectTransform.Size;
        int n = getCellCount();
        m_totalCellCount = n;
        float length = m_GapStart + CellLength * n + m_cellInterval * (n - 1) + m_GapEnd;
        ApplyContentLength(length);
    }

    /// <summary>Sizes the content to a length along the axis and the view's size across it.</summary>
    protected void ApplyContentLength(float length)
    {
        m_totalViewSize = IsVertical ? new Vector2(m_visibleViewSize.X, length) : new Vector2(length, m_visibleViewSize.Y);
        m_totalScrollDistance = length - Along(m_visibleViewSize);
        if (m_contentRectTransform is { } c)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = AxisPivot;
            c.SizeDelta = m_totalViewSize;
        }
    }

    /// <summary>The offset of the view's near edge into the content, and its far edge, along the axis.</summary>
    protected (float Offset, float End) VisibleSpan()
    {
        var p = m_contentRectTransform?.AnchoredPosition ?? Vector2.Zero;
        float o = IsVertical ? MathF.Max(p.Y, 0) : (p.X > 0 ? 0 : MathF.Abs(p.X));
        float e = MathF.Min(o + Along(m_visibleViewSize), Along(m_totalViewSize));
        return (o, e);
    }

    protected internal virtual void CalCellIndex()
    {
        var (o, e) = VisibleSpan();
        float s = CellLength + m_cellInterval;
        int start, end;
        if (!(s > 0) || m_cell is null)
        {
            // Logged once per layout, not at every scroll step.
            if (m_totalCellCount > 0 && !Work.EmptyLogged)
                Log.Error(m_cell is null ? "TableView on " + Owner.Name + " has no cell template (m_cell)"
                                        : "TableView on " + Owner.Name + ": cell length plus interval must be above 0");
            Work.EmptyLogged = true;
            start = 0; end = -1;
        }
        else
        {
            start = (int)MathF.Max(0, MathF.Floor((o - m_GapStart) / s));
            end = (int)MathF.Min(m_totalCellCount - 1, MathF.Ceiling((e - m_GapStart) / s));
        }
        SetRange(start, end);
    }

    /// <summary>Stores a new visible range and walks the cells; an unchanged range does nothing.</summary>
    protected void SetRange(int start, int end)
    {
        if (start == m_startIndex && end == m_endIndex) return;
        m_startIndex = start;
        m_endIndex = end;
        UpdateCells();
    }

    protected void ResetRange() => m_startIndex = m_endIndex = -1;

    public virtual void OnScrollValueChanged(Vector2 offset)
    {
        // A scroll from inside a script function the view is calling: the range is computed once it is done.
        if (Work.DeferWalk()) return;
        Work.Enter();
        bool done = false;
        try
        {
            CalCellIndex();
            done = true;
        }
        finally { Work.Leave(this, done); }
    }

    /// <summary>Walks every cell of the visible range again (a scroll asked while the view was busy).</summary>
    void Rewalk()
    {
        Work.Enter();
        bool done = false;
        try
        {
            ResetRange();
            CalCellIndex();
            done = true;
        }
        finally { Work.Leave(this, done); }
    }

    /// <summary>Parks the cells of rows that left the range and shows every row in it.</summary>
    void UpdateCells()
    {
        Work.Enter();
        bool force = m_forceUpdate || Work.TakeForcedWalk();
        bool done = false;
        try
        {
            int start = m_startIndex, end = m_endIndex;
            convertStartEndIndex(ref start, ref end);
            _leaving.Clear();
            foreach (var kv in m_cells) if (kv.Key < start || kv.Key > end) _leaving.Add(kv.Key);
            foreach (int r in _leaving) { Park(r, m_cells[r]); m_cells.Remove(r); }
            _leaving.Clear();
            bool missing = false;
            for (int r = start; r <= end; r++)
            {
                if (!m_cells.TryGetValue(r, out var cell) || cell.IsDestroyed || !CellFitsRow(r, cell))
                {
                    if (cell is not null) Park(r, cell);
                    m_cells.Remove(r);
                    cell = OnCellCreateAtIndex(r);
                    if (cell is null) { missing = true; break; }
                }
                updateCellData(cell, r + 1, CellData(r + 1), force);
            }
            if (missing) Log.Error("TableView on " + Owner.Name + " has no cell template (m_cell)");
            done = true;
        }
        finally { Work.Leave(this, done); }
    }

    /// <summary>Whether a cell that shows a row may go on showing it (the dynamic view: same template).</summary>
    protected virtual bool CellFitsRow(int row, SceneObject cell) => true;

    /// <summary>Turns the visible rows into the range of cells to show (elements for a grid).</summary>
    protected internal virtual void convertStartEndIndex(ref int start, ref int end) { }

    protected internal virtual void freeCell(int row, SceneObject cell) => m_reUseCellList.Add(cell);

    /// <summary>The oldest parked cell, or a clone of the template; null when there is none.</summary>
    protected internal virtual SceneObject? getValidCell(int row)
    {
        if (m_reUseCellList.Count > 0)
        {
            var c = m_reUseCellList[0];
            m_reUseCellList.RemoveAt(0);
            if (!c.IsDestroyed) return c;
            return getValidCell(row);
        }
        return CloneTemplate(m_cell);
    }

    protected SceneObject? CloneTemplate(SceneObject? template)
    {
        if (template is null || template.IsDestroyed || m_contentRectTransform is null) return null;
        return SceneObject.Clone(template, m_contentRectTransform.Owner);
    }

    /// <summary>Creates the cell of a 0-based row and records it; null when there is no template.</summary>
    public SceneObject? OnCellCreateAtIndex(int index)
    {
        var cell = getValidCell(index);
        if (cell is null) return null;
        var tvc = cell.GetComponent<TableViewCell>();
        if (tvc is null)
        {
            tvc = cell.AddComponent<TableViewCell>();
            if (_cellClass.IsAbsent())
            {
                if (_updateFunc.IsAbsent()) Log.Error("please set cell [ lua_cell_class | cell_update func ] now is no one is valid");
                else tvc.reset(_updateFunc.Retain());
                if (!_cellAwakFunc.IsAbsent()) tvc.setInitFunc(_cellAwakFunc.Retain());
            }
            else tvc.createLuaObject(_cellClass);
        }
        if (m_contentRectTransform is { } content && !ReferenceEquals(cell.Parent, content.Owner)) cell.SetParent(content.Owner, false);
        cell.LocalScale = Vector3.One;
        m_cells[index] = cell;
        return cell;
    }

    /// <summary>The data table of a 1-based index as a handle owned by the caller, or null.</summary>
    protected internal LuaTableRef? CellData(int index)
    {
        if (_datas.IsAbsent() || index < 1 || index > _datas!.ArrayPartLength()) return null;
        var v = _datas!.FieldByIndex(index);
        if (v is LuaTableRef t) return t;
        if (v is LuaRef other) ScriptHandles.Release(other);
        return null;
    }

    /// <summary>The data table of a 1-based index, or nil (script-visible).</summary>
    public LuaTableRef? getCellData(int index) => CellData(index);

    void updateCellData(SceneObject cell, int index, LuaTableRef? data, bool force)
    {
        var rect = RectLayout.Of(cell);
        var pivot = AxisPivot;
        // Each rectangle write re-places the cell's children: only what differs is written.
        if (rect.AnchorMin != pivot) rect.AnchorMin = pivot;
        if (rect.AnchorMax != pivot) rect.AnchorMax = pivot;
        if (rect.Pivot != pivot) rect.Pivot = pivot;
        setCellPos(cell, index);
        if (!cell.ActiveSelf) cell.SetActive(true);
        var parent = cell.Parent;
        if (parent is not null && !ReferenceEquals(parent.GetChild(parent.ChildCount - 1), cell)) cell.SetAsLastSibling();
        var tvc = cell.GetComponent<TableViewCell>()!;
        tvc.doInit();
        tvc.UpdateCell(index, data, force);
    }

    /// <summary>The anchored position of a 1-based row.</summary>
    protected internal virtual Vector3 getCellPos(int index)
    {
        float d = m_GapStart + (CellLength + m_cellInterval) * (index - 1);
        return IsVertical ? new Vector3(0, -d, 0) : new Vector3(d, 0, 0);
    }

    protected internal virtual void setCellPos(SceneObject cell, int index)
    {
        var rect = RectLayout.Of(cell);
        if (!m_keepCellSize)
        {
            float cross = Across(m_visibleViewSize) - 2 * m_cellGap;
            var size = rect.Size;
            SetSize(rect, IsVertical ? new Vector2(cross, size.Y) : new Vector2(size.X, cross));
        }
        SetPosition(rect, getCellPos(index));
    }

    public virtual void reloadData(bool keepOffset, bool forceUpdate)
    {
        // Asked from inside a script function the view is calling: it runs once the view is done.
        if (Work.DeferReload(keepOffset, forceUpdate)) return;
        Work.Enter();
        bool done = false;
        try
        {
            ResetRange();
            m_forceUpdate = forceUpdate;
            Work.EmptyLogged = false;
            InitView();
            if (!keepOffset && m_contentRectTransform is { } c) c.AnchoredPosition = Vector2.Zero;
            CalCellIndex();
            done = true;
        }
        finally
        {
            m_forceUpdate = false;
            Work.Leave(this, done);
        }
    }

    /// <summary>Writes a cell's size when it differs (every write re-places the cell's children).</summary>
    protected static void SetSize(RectLayout rect, Vector2 size)
    {
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    /// <summary>Writes a cell's anchored position from a row position when it differs.</summary>
    protected static void SetPosition(RectLayout rect, Vector3 p)
    {
        var v = new Vector2(p.X, p.Y);
        if (rect.AnchoredPosition != v) rect.AnchoredPosition = v;
    }

    public void ajustViewSizeWithContent(bool scrollEnable)
    {
        if (m_scrollRect is { } sv)
        {
            sv.Horizontal = scrollEnable && !IsVertical;
            sv.Vertical = scrollEnable && IsVertical;
        }
        if (m_rectTransform is not null && m_contentRectTransform is not null)
        {
            var size = m_contentRectTransform.Size;
            m_rectTransform.SetSizeWithCurrentAnchors(0, size.X);
            m_rectTransform.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }

    /// <summary>Cells of the rows shown now (for tests and tools).</summary>
    [ScriptHidden] public IReadOnlyDictionary<int, SceneObject> LiveCells => m_cells;

    protected override void OnDestroyed()
    {
        if (m_scrollRect is { } sv && _listener is not null) sv.OnValueChanged.RemoveListener(_listener);
        var d = _datas; var c = _cellClass; var u = _updateFunc; var a = _cellAwakFunc;
        _datas = null; _cellClass = null; _updateFunc = null; _cellAwakFunc = null;
        ScriptHandles.Release(d); ScriptHandles.Release(c); ScriptHandles.Release(u); ScriptHandles.Release(a);
    }
}
