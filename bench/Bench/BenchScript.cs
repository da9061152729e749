using Shell;

namespace Bench;

/// <summary>Receives the cache's answers the way the scripts do and counts them.</summary>
sealed class BenchScript : IDisposable
{
    public int Answers;
    public int LastLength;
    public string Describe => "answer through the script-global seam";

    public static BenchScript Open()
    {
        var s = new BenchScript();
        ScriptGlobals.Call = (name, record, obj) =>
        {
            s.Answers++;
            s.LastLength = (record as LuaFilePackage)?.fileData?.Length ?? -1;
        };
        return s;
    }

    public void Dispose() => ScriptGlobals.Call = null;
}
