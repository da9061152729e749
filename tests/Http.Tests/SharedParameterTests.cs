using Engine;
using LuaBinding;
using Shell;

namespace Http.Tests;

/// <summary>Download parameters that several records hold, and records kept inside their own parameter.</summary>
[Collection("server")]
public class SharedParameterTests : ScriptTest
{
    const string Main = """
        records = {}
        function Main() end
        function CSCallBack_downloadFile_onResponse(record, obj) records[record.seq] = record end
        """;

    public SharedParameterTests(ServerFixture srv) : base(Main)
    {
        srv.Server.ClearRequests();
        SetGlobal("Base", srv.Server.BaseUrl);
    }

    void Collect()
    {
        for (int i = 0; i < 4; i++)
        {
            Lua("collectgarbage() collectgarbage()");
            GC.Collect(); GC.WaitForPendingFinalizers();
            Frames(2);
        }
    }

    // Which records are dropped together, in order: six downloads share one parameter table.
    [Theory]
    [InlineData("1,2,3|4,5,6")]
    [InlineData("4,5,6|1,2,3")]
    [InlineData("1|2|3|4|5|6")]
    [InlineData("6,1|3|2,4,5")]
    [InlineData("1,2,3,4,5,6")]
    public void A_parameter_shared_by_records_dying_at_different_times_is_given_back_once(string order)
    {
        Lua("""
            local shared = { tag = 'shared' }
            weak = setmetatable({ shared }, { __mode = 'v' })
            for i = 1, 6 do LuaDownloadFile.Instance:luaLoadFile(Base .. '/t/res/shared' .. i .. '?body=s', '', 5, i, shared) end
            """);
        Assert.True(Pump(() => Num("#records") == 6, 30_000));
        Assert.Equal(true, Eval("records[1].luaParam.tag == 'shared' and records[6].luaParam == records[1].luaParam"));
        foreach (var group in order.Split('|'))
        {
            Lua(string.Concat(group.Split(',').Select(i => "records[" + i + "] = nil ")));
            Collect();
        }
        Lua("records = {}");
        // The last holder gives the table back; a download thread may still hold its record
        // for a moment after the answer, so collect until it is gone, within a bound.
        Assert.True(Pump(() => { Collect(); return Num("#weak") == 0; }, 30_000), "the shared table was never given back");

        // Later downloads, each with its own table, read their own table only.
        Lua("""
            for i = 801, 808 do LuaDownloadFile.Instance:luaLoadFile(Base .. '/t/res/own' .. i .. '?body=o', '', 5, i, { id = i }) end
            """);
        Assert.True(Pump(() => LuaTrue("(function() for i = 801, 808 do if not records[i] then return false end end return true end)()"), 30_000));
        Collect();
        for (int i = 801; i <= 808; i++)
            Assert.Equal((double)i, Num("records[" + i + "].luaParam.id"));
        Lua("local a = {} for i = 1, 200 do a[i] = { n = i } end held = a");   // new references must not land in slots still in use
        for (int i = 801; i <= 808; i++)
            Assert.Equal((double)i, Num("records[" + i + "].luaParam.id"));
    }

    [Theory]
    [InlineData("luaLoadFile(Base .. '/t/res/cycle?body=c', '', 5, 1, owner)")]
    [InlineData("luaLoadCache(Base .. '/t/status/404', 5, 1, owner)")]
    public void A_record_kept_inside_its_own_parameter_is_collected_with_it(string call)
    {
        Lua("""
            owner = { results = {}, body = string.rep('x', 100000) }
            function CSCallBack_downloadFile_onResponse(record, obj) obj.results[record.seq] = record end
            function CSCallBack_FileCacher_onResponse(record, obj) obj.results[record.seq] = record end
            LuaDownloadFile.Instance:
            """ + call);
        Assert.True(Pump(() => LuaTrue("owner.results[1] ~= nil")));
        Collect();
        // While the table lives, the record in it still reads its parameter.
        Assert.Equal(true, Eval("rawequal(owner.results[1].luaParam, owner)"));
        Lua("weak = setmetatable({ owner, owner.results[1] }, { __mode = 'v' }) owner = nil");
        Assert.True(Pump(() =>
        {
            Collect();
            return Eval("weak[1] == nil and weak[2] == nil") is true;
        }, 3000), "the record and its parameter table were never collected");
    }

    bool LuaTrue(string expr) => Eval(expr) is true;
}
