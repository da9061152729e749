using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// The component a list view puts on each of its cells: it remembers the row (1-based data index)
/// and the data the cell shows, and calls the script's awake and update functions. The cell owns
/// one count of every handle it holds and gives each back when it is replaced or the cell dies.
/// </summary>
public sealed class TableViewCell : Component
{
    [ScriptHidden] public int m_curIndex = -1;
    // Handles are per cell: a clone of a cell must not share the counts of the original.
    [NonSerialized] LuaTableRef? _curData;
    [NonSerialized] LuaFunctionRef? _updateFunc;
    [NonSerialized] LuaFunctionRef? _initFunc;
    [ScriptHidden] public bool m_isInited;

    [ScriptHidden] public LuaTableRef? m_curData => _curData;
    [ScriptHidden] public LuaFunctionRef? m_updateFunc => _updateFunc;
    [ScriptHidden] public LuaFunctionRef? m_initFunc => _initFunc;

    /// <summary>Runs the awake function once, at the cell's first update.</summary>
    public void doInit()
    {
        if (m_isInited) return;
        m_isInited = true;
        _initFunc.CallIfLive(Owner, this);
    }

    /// <summary>Calls the cell class's "new" with the cell's object; the class handle stays the caller's.</summary>
    public void createLuaObject(LuaTableRef? cellclass)
    {
        var ctor = cellclass.IsAbsent() ? null : cellclass!.FunctionByKey("new");
        if (ctor is null) { Log.Error("invalid cell class"); return; }
        try
        {
            ctor.CallWithArgs(Owner);
        }
        finally { ScriptHandles.Release(ctor); }
    }

    /// <summary>Sets the update function (the cell takes over the handle).</summary>
    public void reset(LuaFunctionRef? updateFunc) => ScriptHandles.Replace(ref _updateFunc, updateFunc);

    /// <summary>Sets the awake function (the cell takes over the handle).</summary>
    public void setInitFunc(LuaFunctionRef? initFunc) => ScriptHandles.Replace(ref _initFunc, initFunc);

    public LuaTableRef? getData() => _curData;

    public int getCurIndex() => m_curIndex;

    /// <summary>
    /// Shows a row: unless forced, the same index with the same data does nothing. The cell takes
    /// over the data handle (a handle for what it already shows is given back at once).
    /// </summary>
    public void UpdateCell(int index, LuaTableRef? data, bool forceUpdate)
    {
        if (!forceUpdate && index == m_curIndex && _curData.SameRef(data))
        {
            // The caller's count of what the cell already shows (or of an absent value) goes back.
            ScriptHandles.Release(data);
            return;
        }
        m_curIndex = index;
        if (!ReferenceEquals(data, _curData)) { var old = _curData; _curData = data; ScriptHandles.Release(old); }
        else ScriptHandles.Release(data);
        _updateFunc.CallIfLive(Owner, index, _curData, this);
    }

    protected override void OnDestroyed()
    {
        var d = _curData; var u = _updateFunc; var i = _initFunc;
        _curData = null; _updateFunc = null; _initFunc = null;
        ScriptHandles.Release(d); ScriptHandles.Release(u); ScriptHandles.Release(i);
    }
}
