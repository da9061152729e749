using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// A recycling list with several cells side by side in every row: the data elements fill the rows
/// in order, <c>m_fixedCount</c> per row, or as many as fit when cells keep their own size. Cells
/// are keyed by the 0-based element.
/// </summary>
public class GridView : TableView
{
    public int m_fixedCount = 1;
    [ScriptHidden] public float m_grideSideGap;
    public float m_grideGap;
    [ScriptHidden] public int m_count;
    [ScriptHidden] public float m_cell_length;

    int DataLength => base.getCellCount();

    protected internal override void InitView()
    {
        if (m_rectTransform is null) return;
        m_visibleViewSize = m_rectTransform.Size;
        m_grideSideGap = m_cellGap;
        float w = Across(m_visibleViewSize), c = Across(m_cellSize);
        if (m_keepCellSize)
        {
            float room = (w - 2 * m_cellGap + m_grideGap) / (c + m_grideGap);
            m_count = c + m_grideGap > 0 && room > 0 && !float.IsInfinity(room) ? (int)MathF.Floor(room) : 0;
            m_cell_length = c;
            if (m_count > 0)
            {
                float extra = (w - (2 * m_cellGap + m_grideGap * (m_count - 1) + c * m_count)) / (m_count + 1);
                m_grideSideGap = m_cellGap + extra;
            }
        }
        else
        {
            m_count = m_fixedCount;
            m_cell_length = m_count > 0 ? (w - 2 * m_cellGap - m_grideGap * (m_count - 1)) / m_count : 0;
        }
        // A row that holds no cell would mean rows without end: the grid shows nothing instead.
        if (m_count < 1)
            Log.Warning("GridView on " + Owner.Name + ": a row holds no cell (m_fixedCount " + m_fixedCount.ToString(CultureInfo.InvariantCulture) +
                        ", view " + w.ToString(CultureInfo.InvariantCulture) + " wide); no cells are shown");
        base.InitView();
    }

    /// <summary>Rows: the element count divided by the cells per row, rounded up.</summary>
    protected internal override int getCellCount()
    {
        int length = DataLength;
        if (length <= 0 || m_count < 1) return 0;
        return (length - 1) / m_count + 1;
    }

    protected internal override void convertStartEndIndex(ref int start, ref int end)
    {
        int length = m_count < 1 ? 0 : DataLength;
        if (length <= 0 || end < start) { start = 0; end = -1; return; }
        start *= m_count;
        end = m_count * (end + 1) - 1;
        start = Math.Min(Math.Max(start, 0), length - 1);
        end = Math.Min(end, length - 1);
    }

    protected internal override Vector3 getCellPos(int index)
    {
        int count = Math.Max(1, m_count);
        int a = (index - 1) / count, b = index - 1 - count * a;
        float c = m_grideSideGap + (m_grideGap + m_cell_length) * b + m_cell_length / 2;
        float d = m_GapStart + (CellLength + m_cellInterval) * a;
        return IsVertical ? new Vector3(c - m_visibleViewSize.X / 2, -d, 0) : new Vector3(d, m_visibleViewSize.Y / 2 - c, 0);
    }

    protected internal override void setCellPos(SceneObject cell, int index)
    {
        var rect = RectLayout.Of(cell);
        if (!m_keepCellSize)
        {
            var size = rect.Size;
            SetSize(rect, IsVertical ? new Vector2(m_cell_length, size.Y) : new Vector2(size.X, m_cell_length));
        }
        SetPosition(rect, getCellPos(index));
    }
}
