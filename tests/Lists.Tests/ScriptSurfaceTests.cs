/*
 * Checks from both sides which names scripts can reach on each list type. For one type per theory
 * case, the test builds a live object, hands it to Lua as the global probe and asks a Lua helper
 * about names: each listed name must be visible, and a public member found by reflection but not
 * listed must not be. A new public member on a list type therefore fails the test until it is
 * hidden from scripts or added to the table here. A second test pins the values of the direction
 * enumeration.
 */
using System.Reflection;
using Engine;
using Engine.Ui;
using Shell;

namespace Lists.Tests;

/// <summary>
/// What the scripts reach on the list types: exactly the members each type lists for them. The
/// binder binds every public member it is not told to leave out, so a public helper or test accessor
/// would otherwise be script API.
/// </summary>
public class ScriptSurfaceTests : ListTestBase
{
    static readonly string[] TableViewMembers =
    {
        "m_cell", "m_GapStart", "m_GapEnd", "m_cellGap", "m_keepCellSize", "m_cellInterval", "m_currentDir",
        "setCellClass", "setUpdateCellFunc", "setCellAwakFunc", "setData", "reloadData", "ajustViewSizeWithContent",
        "getCellData", "OnCellCreateAtIndex", "OnScrollValueChanged", "InitComponent",
    };

    public static TheoryData<string> Kinds => new() { "TableView", "DynamicTableView", "GridView", "PageTableView", "TableViewCell", "CustomScrollRect" };

    /// <summary>
    /// The view kinds append their own names to the table view's, while the cell's names stand
    /// alone. CustomScrollRect has no arm and gets the empty list, so any public member of it that
    /// scripts can see is reported as extra.
    /// </summary>
    static string[] Listed(string kind) => kind switch
    {
        "TableView" => TableViewMembers,
        "DynamicTableView" => TableViewMembers.Concat(new[] { "SetCellSizeFunc", "SetCellTypeIndex", "m_other_cell_items" }).ToArray(),
        "GridView" => TableViewMembers.Concat(new[] { "m_fixedCount", "m_grideGap" }).ToArray(),
        "PageTableView" => TableViewMembers.Concat(new[]
        {
            "m_stepOffset", "m_maxStep", "m_startLoadingLength", "m_needPageUpLoad", "m_needPageDonwLoad", "m_loadingTips",
            "m_loadNodePrefab", "m_loadFont", "m_fontColor", "setDoLoadCallback", "setUpdateNodeFunc", "isFullShow",
        }).ToArray(),
        "TableViewCell" => new[] { "doInit", "createLuaObject", "reset", "setInitFunc", "getData", "getCurIndex", "UpdateCell" },
        _ => Array.Empty<string>(),
    };

    /// <summary>Public members declared by the type and its bases up to (not including) the engine's component types.</summary>
    static IEnumerable<string> PublicMembers(Type t)
    {
        // DeclaredOnly limits each step to one type's own members; the loop reaches inherited ones
        // by climbing BaseType until a type comes from another assembly. Dropping special names
        // keeps property accessors such as get_X out, as the property itself is already yielded.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (; t.Assembly == typeof(TableView).Assembly; t = t.BaseType!)
            foreach (var m in t.GetMembers(flags))
                // An override is its base's member (the scroll view's drag handlers belong to the scroll view).
                if (m is FieldInfo or PropertyInfo || m is MethodInfo { IsSpecialName: false } mi && mi.GetBaseDefinition() == mi) yield return m.Name;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_scripts_reach_the_listed_members_and_no_other(string kind)
    {
        // A nil read does not prove a name is missing, since a member may hold nil. The helper
        // then tries a write: success, or an error other than "does not exist", such as a
        // read-only one, still counts as visible.
        Lua("""
            function visible(obj, k)
              if obj[k] ~= nil then return true end
              local ok, err = pcall(function() obj[k] = nil end)
              return ok or not string.find(tostring(err), "does not exist", 1, true)
            end
            """);
        object target;
        Type type;
        switch (kind)
        {
            case "TableViewCell":
            {
                var v = List<TableView>(200, 300, Template("Row", 180, 50));
                Fill(v, 3);
                target = v.LiveCells[0].GetComponent<TableViewCell>()!;
                type = typeof(TableViewCell);
                break;
            }
            case "CustomScrollRect":
            {
                var v = List<TableView>(200, 300, Template("Row", 180, 50), custom: true);
                target = v.m_scrollRect!;
                type = typeof(CustomScrollRect);
                break;
            }
            default:
            {
                type = typeof(TableView).Assembly.GetType("Shell." + kind)!;
                // The type is known only at run time, so the generic List is closed over it by
                // reflection. Invoke fills in no optional arguments, which is why all eight are
                // spelled out.
                var make = typeof(ListTestBase).GetMethod("List", BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(type);
                target = make.Invoke(this, new object?[] { 200f, 300f, Template("Row", 180, 50), null, 200f, 150f, null, false })!;
                break;
            }
        }
        SetGlobal("probe", target);
        var listed = Listed(kind);
        var missing = listed.Where(n => Eval($"visible(probe, '{n}')") != "true").ToArray();
        Assert.Empty(missing);
        // Overloads repeat a name, hence Distinct. The names found are joined into the failure
        // message.
        var extra = PublicMembers(type).Distinct().Where(n => !listed.Contains(n) && Eval($"visible(probe, '{n}')") == "true").ToArray();
        Assert.True(extra.Length == 0, string.Join(", ", extra));
    }

    [Fact]
    public void The_direction_enumeration_is_under_the_list_view()
    {
        Assert.Equal("1", Eval("TableView.ViewDirection.Vertical"));
        Assert.Equal("0", Eval("TableView.ViewDirection.Horizontal"));
    }
}
