using System.Reflection;
using Engine;
using Shell;

namespace Effects.Tests;

/// <summary>
/// What the scripts see of the effect types: exactly the members their documentation lists. The
/// binder binds every public member, so a C# helper left public would become script API.
/// </summary>
public class ScriptSurfaceTests : EffectsTest
{
    const string Polygon = "camera polygon img_mask is_run Show GetTimeStamp";

    [Theory]
    [InlineData(typeof(EraseHandler), "brushRadius AddEraseArrayList SetPercentSize ResetTexture UpdateEraseArrayPos SetLuaCallback SetCamera TouchPoint ResetLastPoint")]
    [InlineData(typeof(unit_percent), "first cur_statu percent")]
    [InlineData(typeof(LuaPolygonTool), Polygon)]
    [InlineData(typeof(LuaPolygonHandle), Polygon + " AddTask")]
    [InlineData(typeof(LuaStateMachineManager), "ResetMachineInfo AddCallback AddCallbackWithStart AddCallbackWithEnd ClearCallback ClearCallbackWithStart ClearCallbackWithEnd ClearAllCallback GetParameterNames currStateName")]
    [InlineData(typeof(LuaFbxAnim), "addLuaCallBack removeLuaCallBack animCallBack")]
    [InlineData(typeof(LuaFbxMeshRenderer), "SetRenderer list skinList source_materials")]
    [InlineData(typeof(BaseSortingOrderValue), "value is_init init_value")]
    [InlineData(typeof(QxTool), "Instance CalcMask")]
    public void Scripts_see_only_the_listed_members_of_each_effect_type(Type type, string listed)
    {
        object obj = typeof(Component).IsAssignableFrom(type)
            ? new SceneObject(type.Name).AddComponent(type)
            : Activator.CreateInstance(type)!;
        SetGlobal("obj", obj);
        // every public member the shell declares on the type (the engine's component members are the engine's)
        var names = type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.DeclaringType!.Assembly == typeof(EraseHandler).Assembly && m.MemberType is MemberTypes.Field or MemberTypes.Property or MemberTypes.Method
                        && !(m is MethodInfo mi && mi.IsSpecialName))
            .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(names);
        var visible = names.Where(n => Visible(type.Name, n)).ToList();
        Assert.Equal(listed.Split(' ').OrderBy(n => n, StringComparer.Ordinal), visible);
    }

    [Fact]
    public void Scripts_make_unit_records_with_their_defaults()
    {
        Run("local u = unit_percent.New() got = tostring(u.first) .. ' ' .. tostring(u.cur_statu) .. ' ' .. u.percent");
        Assert.Equal("false false 0", Eval("got"));
    }

    /// <summary>
    /// A member is visible when reading it gives a value (instance or class), or when writing it
    /// fails for another reason than the member not existing (a write-only or nil-valued property).
    /// </summary>
    bool Visible(string className, string member)
    {
        Run($$"""
            local k = "{{member}}"
            local ok, v = pcall(function() return obj[k] end)
            if ok and v ~= nil or {{className}}[k] ~= nil then seen = true
            else
              local okSet, err = pcall(function() obj[k] = v end)
              seen = okSet or not tostring(err):find("does not exist", 1, true)
            end
            """);
        return Eval("tostring(seen)") == "true";
    }
}
