/*
 * Fixes the rules by which a VM finds script files: which directories it accepts, how a name
 * becomes a path, and what happens when no file matches. The tests write small scripts under a
 * temporary root, add directories with AddSearchPath, then look names up through FindFile,
 * require, RequireModule or RunScriptFile. Search order is the order of adding, so scripts of the
 * same name return different values to show which one ran.
 */
using LuaBinding;

namespace Lua.Tests;

public class SearchPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each theory row gets its own root and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "luapaths-" + Guid.NewGuid().ToString("N"));

    public SearchPathTests() => Directory.CreateDirectory(_root);
    /// <summary>
    /// An IOException during cleanup is swallowed so that a leftover file does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    string Dir(string name) { var d = Path.Combine(_root, name); Directory.CreateDirectory(d); return d; }

    /// <summary>
    /// A row has either a pattern or an error. Accepted directories lose a trailing slash and have
    /// backslashes turned into slashes before "/?.lua" is appended, so "/abs\win\style" becomes
    /// "/abs/win/style/?.lua". A drive path does not start with a slash and is refused.
    /// </summary>
    [Theory]
    [InlineData("relative/dir", null, "relative/dir is not a full path")]
    [InlineData("", null, " is not a full path")]
    [InlineData("/abs/dir", "/abs/dir/?.lua", null)]
    [InlineData("/abs/dir/", "/abs/dir/?.lua", null)]
    [InlineData("C:\\games\\lua", null, "C:\\games\\lua is not a full path")]
    [InlineData("/abs\\win\\style", "/abs/win/style/?.lua", null)]
    public void AddSearchPathRules(string dir, string? pattern, string? error)
    {
        using var vm = new LuaVm();
        // A new VM may already hold patterns, so the test compares counts with this start value.
        int before = vm.SearchPatterns.Count;
        if (error is not null)
        {
            var e = Assert.Throws<ScriptCallError>(() => vm.AddSearchPath(dir));
            Assert.Equal(error, e.Message);
            Assert.Equal(before, vm.SearchPatterns.Count);
            return;
        }
        vm.AddSearchPath(dir);
        // Adding the same directory twice must leave one entry, hence the expected growth of one.
        vm.AddSearchPath(dir);
        Assert.Equal(pattern, vm.SearchPatterns[^1]);
        Assert.Equal(before + 1, vm.SearchPatterns.Count);
    }

    [Fact]
    public void FileLookupRules()
    {
        // one.lua exists in both directories, and a is added first, so its copy must win.
        var a = Dir("a"); var b = Dir("b");
        File.WriteAllText(Path.Combine(a, "one.lua"), "return 'a1'");
        File.WriteAllText(Path.Combine(b, "one.lua"), "return 'b1'");
        File.WriteAllText(Path.Combine(b, "two.lua"), "return 'b2'");
        Directory.CreateDirectory(Path.Combine(b, "pkg"));
        File.WriteAllText(Path.Combine(b, "pkg", "mod.lua"), "return { name = 'pkg.mod' }");
        using var vm = new LuaVm();
        vm.AddSearchPath(a); vm.AddSearchPath(b);
        Assert.Equal(a + "/one.lua", vm.FindFile("one"));
        Assert.Equal(a + "/one.lua", vm.FindFile("one.lua"));
        Assert.Equal(b + "/two.lua", vm.FindFile("two"));
        Assert.Null(vm.FindFile("three"));
        Assert.Equal(b + "/two.lua", vm.FindFile(b + "/two"));
        Assert.Equal(b + "/two.lua", vm.FindFile(b + "/two.lua"));
        // A full path is tried as given and does not fall back to the search list: two.lua exists
        // in b, but asking for it under a finds nothing.
        Assert.Null(vm.FindFile(a + "/two"));
        vm.RunChunk("assert(require('one') == 'a1') assert(require('pkg.mod').name == 'pkg.mod')");
        // The dot in pkg.mod stands for a directory level. The returned table handle belongs to
        // the caller, which releases it.
        var t = vm.RequireModule("pkg.mod")!;
        Assert.Equal("pkg.mod", t.FieldByKey("name"));
        t.ReleaseRef();
    }

    [Theory]
    [InlineData("one", "a1")]
    [InlineData("one.lua", "a1")]
    [InlineData("pkg.mod", "pkg.mod")]
    [InlineData("pkg.mod.lua", "pkg.mod")]
    [InlineData("{dotted}/three", "d3")]
    [InlineData("{dotted}/three.lua", "d3")]
    public void RequireFollowsTheFileLookupRules(string name, string expected)
    {
        var a = Dir("a");
        // The directory name contains a dot, which must survive: turning dots into separators here
        // would look for v1/2/three.lua.
        var dotted = Dir("v1.2");
        File.WriteAllText(Path.Combine(a, "one.lua"), "return 'a1'");
        Directory.CreateDirectory(Path.Combine(a, "pkg"));
        File.WriteAllText(Path.Combine(a, "pkg", "mod.lua"), "return 'pkg.mod'");
        File.WriteAllText(Path.Combine(dotted, "three.lua"), "return 'd3'");
        using var vm = new LuaVm();
        vm.AddSearchPath(a);
        vm.RunChunk("function probe(n) return require(n) end");
        var f = vm.GetGlobalFunction("probe")!;
        f.StartCall();
        // Attribute arguments must be constants, so rows carry a placeholder for the temporary
        // path. The name travels as an argument, so it needs no quoting inside Lua source.
        f.PushArg(name.Replace("{dotted}", dotted));
        f.CallProtected();
        Assert.Equal(expected, f.Result(0));
        f.FinishCall();
        f.ReleaseRef();
    }

    [Fact]
    public void RunScriptFileFallsBackToTheProviderAndReportsMissingScripts()
    {
        var a = Dir("s");
        File.WriteAllText(Path.Combine(a, "plain.lua"), "ran = 'plain'");
        using var vm = new LuaVm();
        vm.AddSearchPath(a);
        vm.RunScriptFile("plain");
        // The provider returns script text or null. "hidden" has no file and runs from that text;
        // "nowhere" has neither, so the call must throw.
        vm.ScriptTextProvider = n => n == "hidden" ? "ran = 'hidden'" : null;
        vm.RunScriptFile("hidden");
        vm.RunChunk("assert(ran == 'hidden')");
        Assert.Throws<ScriptCallError>(() => vm.RunScriptFile("nowhere"));
    }

    [Fact]
    public void EnvironmentPathAndRelativeEntriesNeverShadowInstalledScripts()
    {
        var evil = Dir("evil"); var installed = Dir("installed");
        File.WriteAllText(Path.Combine(evil, "Main.lua"), "who = 'evil'");
        File.WriteAllText(Path.Combine(installed, "Main.lua"), "who = 'installed'");
        var saved = Dl.GetEnv("LUA_PATH");
        // Set before the VM is constructed, so its start-up sees the value. In LUA_PATH the ";;"
        // stands for the default path, which is why patterns under /usr/ are still expected while
        // the other two entries must be dropped.
        Dl.SetEnv("LUA_PATH", evil + "/?.lua;./?.lua;;");
        try
        {
            using var vm = new LuaVm();
            Assert.DoesNotContain(vm.SearchPatterns, p => p.StartsWith(evil, StringComparison.Ordinal) || !p.StartsWith('/'));
            Assert.Contains(vm.SearchPatterns, p => p.StartsWith("/usr/", StringComparison.Ordinal));
            vm.AddSearchPath(installed);
            vm.RunScriptFile("Main");
            vm.RunChunk("assert(who == 'installed', who) assert(package.path == '')");
        }
        finally { Dl.SetEnv("LUA_PATH", saved); }
    }
}
