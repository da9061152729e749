using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// A recycling list whose rows differ in length and template: two script functions give, row by
/// row, the length along the axis and the template type (0 for <c>m_cell</c>, t for element t - 1
/// of <c>m_other_cell_items</c>). The start of every row is kept, and the visible rows are found
/// by binary search. Parked cells are filed by type.
/// </summary>
public class DynamicTableView : TableView
{
    public SceneObject[]? m_other_cell_items;
    [NonSerialized] LuaFunctionRef? _sizeFunc;
    [NonSerialized] LuaFunctionRef? _typeFunc;
    // Start of row r (entry n is the end of the last row plus one interval), length and type of row r.
    [ScriptHidden] public float[] m_cell_pos_map = Array.Empty<float>();
    [ScriptHidden] public float[] m_cell_size_map = Array.Empty<float>();
    [ScriptHidden] public int[] m_cell_type_map = Array.Empty<int>();
    [ScriptHidden] public Dictionary<int, List<SceneObject>> m_freeCellList = new();
    // The layout being computed; it replaces the maps only when every row has been measured.
    float[] _newPos = Array.Empty<float>(), _newSize = Array.Empty<float>();
    int[] _newType = Array.Empty<int>();
    // The type of the template each cell was cloned from: a parked cell goes back to its own list.
    readonly Dictionary<SceneObject, int> _cellTypes = new();

    [ScriptHidden] public LuaFunctionRef? m_func_get_cell_size => _sizeFunc;
    [ScriptHidden] public LuaFunctionRef? m_func_get_cell_type_index => _typeFunc;

    public void SetCellSizeFunc(LuaFunctionRef? func) => ScriptHandles.Replace(ref _sizeFunc, func);
    public void SetCellTypeIndex(LuaFunctionRef? func) => ScriptHandles.Replace(ref _typeFunc, func);

    public override void InitComponent()
    {
        base.InitComponent();
        m_cell_pos_map = Array.Empty<float>();
        m_cell_size_map = Array.Empty<float>();
        m_cell_type_map = Array.Empty<int>();
        m_totalCellCount = 0;
    }

    protected internal override void InitView()
    {
        if (m_rectTransform is null) return;
        m_visibleViewSize = m_rectTransform.Size;
        if (_sizeFunc.IsAbsent())
        {
            Log.Error("请设置一个有效的func获取cell size");
            // The last layout stays; with none at all the rows of the table cannot be shown.
            if (m_totalCellCount == 0 && getCellCount() > 0)
                throw new InvalidOperationException("DynamicTableView on " + Owner.Name + " has no row lengths for its rows (SetCellSizeFunc)");
            return;
        }
        int n = getCellCount();
        Grow(ref _newPos, n + 1); Grow(ref _newSize, n); Grow(ref _newType, n);
        float p = m_GapStart, sum = 0;
        for (int r = 0; r < n; r++)
        {
            var data = CellData(r + 1);
            float length;
            int type = 0;
            try
            {
                length = _sizeFunc!.CallForResult<float, int, LuaTableRef?>(r + 1, data);
                if (!_typeFunc.IsAbsent()) type = _typeFunc!.CallForResult<int, int, LuaTableRef?>(r + 1, data);
            }
            finally { ScriptHandles.Release(data); }
            // A negative (or not-a-number) length would fold rows over each other and break the search.
            if (!(length > 0)) length = 0;
            _newSize[r] = length; _newPos[r] = p; _newType[r] = type;
            sum += length;
            p += length + m_cellInterval;
        }
        _newPos[n] = p;
        // Every row was measured: the new layout replaces the old one.
        (m_cell_pos_map, _newPos) = (_newPos, m_cell_pos_map);
        (m_cell_size_map, _newSize) = (_newSize, m_cell_size_map);
        (m_cell_type_map, _newType) = (_newType, m_cell_type_map);
        m_totalCellCount = n;
        ApplyContentLength(sum + m_GapStart + m_GapEnd + m_cellInterval * (n - 1));
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    float Start(int r) => m_cell_pos_map[r];

    /// <summary>The row whose span holds the offset; 0 before the first row, n - 1 after the last.</summary>
    protected internal int indexFromOffset(float offset)
    {
        int n = m_totalCellCount, lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (Start(mid) <= offset && offset <= Start(mid + 1)) return mid;
            if (Start(mid) > offset) hi = mid - 1; else lo = mid + 1;
        }
        if (lo <= 0) return 0;
        if (lo >= n - 1) return n - 1;
        return -1;
    }

    protected internal override void CalCellIndex()
    {
        if (m_totalCellCount <= 0 || m_cell_pos_map.Length < m_totalCellCount + 1) { SetRange(0, -1); return; }
        var (o, e) = VisibleSpan();
        SetRange(indexFromOffset(o), indexFromOffset(e));
    }

    protected internal override SceneObject? getValidCell(int row)
    {
        int type = TypeOf(row);
        if (m_freeCellList.TryGetValue(type, out var list))
            while (list.Count > 0)
            {
                var c = list[0];
                list.RemoveAt(0);
                if (!c.IsDestroyed) return c;
                _cellTypes.Remove(c);
            }
        var cell = CloneTemplate(TemplateOf(type));
        if (cell is not null) _cellTypes[cell] = type;
        return cell;
    }

    /// <summary>A cell shows a row only while the row's type is the template it was cloned from.</summary>
    protected override bool CellFitsRow(int row, SceneObject cell) =>
        !_cellTypes.TryGetValue(cell, out int type) || type == TypeOf(row);

    int TypeOf(int row) => row >= 0 && row < m_totalCellCount && row < m_cell_type_map.Length ? m_cell_type_map[row] : 0;

    SceneObject? TemplateOf(int type)
    {
        int n = m_other_cell_items?.Length ?? 0;
        if (type == 0) return m_cell;
        if (type < 0 || type > n)
        {
            string text = "type index error:" + type.ToString(CultureInfo.InvariantCulture) + " max index is:" + n.ToString(CultureInfo.InvariantCulture);
            Log.Error(text);
            throw new InvalidOperationException(text);
        }
        return m_other_cell_items![type - 1];
    }

    protected internal override void freeCell(int row, SceneObject cell)
    {
        if (!_cellTypes.TryGetValue(cell, out int type)) type = TypeOf(row);
        if (!m_freeCellList.TryGetValue(type, out var list)) m_freeCellList[type] = list = new List<SceneObject>();
        list.Add(cell);
    }

    protected internal override Vector3 getCellPos(int index)
    {
        float d = index - 1 < m_cell_pos_map.Length ? Start(index - 1) : 0;
        return IsVertical ? new Vector3(0, -d, 0) : new Vector3(d, 0, 0);
    }

    protected internal override void setCellPos(SceneObject cell, int index)
    {
        var rect = RectLayout.Of(cell);
        float length = index - 1 < m_cell_size_map.Length ? m_cell_size_map[index - 1] : 0;
        var size = rect.Size;
        if (IsVertical)
            SetSize(rect, new Vector2(m_keepCellSize ? size.X : m_visibleViewSize.X - 2 * m_cellGap, length));
        else if (!m_keepCellSize)
            SetSize(rect, new Vector2(length, size.Y));
        SetPosition(rect, getCellPos(index));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var s = _sizeFunc; var t = _typeFunc;
        _sizeFunc = null; _typeFunc = null;
        ScriptHandles.Release(s); ScriptHandles.Release(t);
    }
}
