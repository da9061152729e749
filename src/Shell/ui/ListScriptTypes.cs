using LuaBinding;

namespace Shell;

/// <summary>
/// Script registration of the list views: <c>TableView</c> with its direction enumeration, the
/// dynamic, grid and paged views (each with <c>TableView</c>'s members), the cell component, and the
/// nested scroll view, which the scripts place by name only.
/// </summary>
public static class ListScriptTypes
{
    public static void Register(LuaVm vm)
    {
        RegisterView<TableView>(vm);
        vm.OpenModule("TableView");
        Binder.BindEnum<TableView.ViewDirection>(vm);
        vm.CloseModule();
        Binder.Bind<TableViewCell>(vm);
        RegisterView<GridView>(vm);
        RegisterView<PageTableView>(vm);
        RegisterView<DynamicTableView>(vm);
        UiBuild.RegisterComponent(nameof(CustomScrollRect), typeof(CustomScrollRect));
    }

    /// <summary>A list view type, with <c>getCellData</c> giving its handle back after the push.</summary>
    static void RegisterView<T>(LuaVm vm) where T : TableView
    {
        Binder.Bind<T>(vm, null, b => b.Method("getCellData", s_getCellData, 1));
        UiBuild.RegisterComponent(typeof(T).Name, typeof(T));
    }

    static readonly LuaCSFunction s_getCellData = GetCellData;

    static int GetCellData(IntPtr L)
    {
        var view = Conv.ToObject<TableView>(L, 1) ?? throw new LuaScriptException("getCellData needs a list view");
        var data = view.CellData(Conv.ToInt32(L, 2));
        Conv.Push(L, (object?)data);
        // The value is on the stack now; the view keeps no count of it.
        ScriptHandles.Release(data);
        return 1;
    }
}
