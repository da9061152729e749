/*
 * Checks how the program decides at start whether to unpack its packaged scripts over the
 * installed ones, and what it does when something is missing. A test fills the data and assets
 * folders, runs the program for a fixed number of frames through Hallshell.Run, then reads the
 * exit code, the log lines and the files left behind. Installed scripts carry the marker "old" and
 * packaged ones "new", and they log it, so the log shows which set ran.
 */
namespace Install.Tests;

/// <summary>The boot of the real program, headless, on a temporary data folder, read from its log.</summary>
public class BootTests
{
    public static IEnumerable<object?[]> Cases() => new[]
    {
        // name, installed stamp, installed tree, packaged stamp, warning code, installs
        new object?[] { "nothing installed", null, false, "1.0.0.2", -1, true },
        new object?[] { "same stamp", "1.0.0.2", true, "1.0.0.2", null, false },
        new object?[] { "same stamp with BOM and blanks", "\uFEFF 1.0.0.2 \n", true, "1.0.0.2\n", null, false },
        new object?[] { "older installed", "1.0.0.1", true, "1.0.0.2", null, true },
        new object?[] { "newer installed", "1.0.1.0", true, "1.0.0.9", -4, false },
        new object?[] { "broken installed stamp", "1.0.zz.1", true, "1.0.0.2", -2, true },
        new object?[] { "installed stamp of three parts", "1.0.0", true, "1.0.0.2", -2, true },
        new object?[] { "broken packaged stamp", "1.0.0.1", true, "x.0.0.1", -3, false },
        new object?[] { "stamp without script folders", "1.0.0.2", false, "1.0.0.2", -1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boot_installs_by_stamp_then_starts_the_scripts(string name, string? installed, bool tree, string packaged, int? warning, bool installs)
    {
        using var t = new TempDir();
        var data = t["data"];
        Directory.CreateDirectory(data);
        if (installed is not null || tree)
        {
            // The else branch writes a stamp by hand with no script folders beside it, a state
            // that must count as not installed although the stamps are equal.
            if (tree) ScriptFixtures.Install(data, "old", installed);
            else { Directory.CreateDirectory(data + "/bins/current/versionfiles"); File.WriteAllText(data + "/bins/current/versionfiles/VersionStamp", installed!); }
        }
        ScriptFixtures.Assets(t["assets"], packaged, ScriptFixtures.Package("new"));

        // 30 frames of 1/60 s are half a second, enough to pass the boot's initial wait of 0.2 s.
        var (exit, lines) = Hallshell.Run("--headless", "--frames", "30", "--data", data, "--assets", t["assets"]);
        var log = string.Join("\n", lines);
        Assert.True(exit == 0, name + ": exit " + exit + "\n" + log);

        // Lines are collected by prefix without the code, so a second warning or one with another
        // code also fails the case.
        var warnings = lines.Where(l => l.StartsWith("[WARN] InitAndCheckUpdate ERROR", StringComparison.Ordinal)).ToList();
        if (warning is null) Assert.True(warnings.Count == 0, name + "\n" + log);
        else Assert.True(warnings.SequenceEqual(new[] { "[WARN] InitAndCheckUpdate ERROR" + warning }), name + "\n" + log);

        var marker = installs ? "new" : "old";
        int main = lines.IndexOf("[INFO] main " + marker);
        int level = lines.IndexOf("[INFO] level 0 miniload " + marker);
        // IndexOf gives -1 for an absent line, so this condition checks that both lines exist and
        // that they come in this order.
        Assert.True(main >= 0 && level > main, name + ": expected Main then OnLevelWasLoaded(0, miniload) of the " + marker + " scripts\n" + log);
        Assert.DoesNotContain(lines, l => l.Contains("main " + (installs ? "old" : "new"), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.StartsWith("[EXCEPTION]", StringComparison.Ordinal));

        var stamp = File.ReadAllBytes(data + "/bins/current/versionfiles/VersionStamp");
        // Compared as bytes: a stamp that is kept must retain even its BOM and blanks, and an
        // installed one must match the package exactly.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(installs ? packaged : installed!), stamp);
        Assert.False(File.Exists(data + "/bins/current/running/myLua.bytes"));
    }

    [Fact]
    public void Missing_basis_folder_ends_the_boot_with_one_logged_line()
    {
        using var t = new TempDir();
        var data = t["data"];
        // The stamps are equal, so no install runs that could restore the missing folder; the boot
        // gets as far as starting the scripts and fails there.
        ScriptFixtures.Install(data, "old", "1.0.0.2", withBasis: false);
        ScriptFixtures.Assets(t["assets"], "1.0.0.2", ScriptFixtures.Package("new"));
        var (exit, lines) = Hallshell.Run("--headless", "--frames", "30", "--data", data, "--assets", t["assets"]);
        Assert.Equal(0, exit);
        var line = Assert.Single(lines, l => l.StartsWith("[ERROR]  try catch delayLoad Error ", StringComparison.Ordinal));
        Assert.Contains("basisDir path not exists: " + data + "/bins/current/running/myLua/Basis/Lua, configer it in LuaConst", line);
        Assert.DoesNotContain(lines, l => l.Contains("main old", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_packaged_asset_ends_the_boot_with_one_logged_line()
    {
        using var t = new TempDir();
        Directory.CreateDirectory(t["assets"]);
        // The stamp is readable and nothing is installed, so the boot wants to install and then
        // finds no package.
        File.WriteAllText(t["assets/VersionStamp.bytes"], "1.0.0.1");
        var (exit, lines) = Hallshell.Run("--headless", "--frames", "30", "--data", t["data"], "--assets", t["assets"]);
        Assert.Equal(0, exit);
        var line = Assert.Single(lines, l => l.StartsWith("[ERROR]  try catch delayLoad Error ", StringComparison.Ordinal));
        Assert.Contains("myLua", line);
        // The failure comes before anything is created under the data folder, so no half-made
        // install is left.
        Assert.False(Directory.Exists(t["data/bins"]));
    }

    [Fact]
    public void The_packaged_demo_scripts_install_and_run()
    {
        using var t = new TempDir();
        // Without an assets argument the program uses its own packaged scripts, and the empty data
        // folder leads to warning -1.
        var (exit, lines) = Hallshell.Run("--headless", "--frames", "30", "--data", t["data"]);
        var log = string.Join("\n", lines);
        Assert.True(exit == 0, log);
        Assert.Contains("[WARN] InitAndCheckUpdate ERROR-1", lines);
        Assert.Equal(File.ReadAllText(Hallshell.PackagedAssets + "/VersionStamp.bytes"), File.ReadAllText(t["data/bins/current/versionfiles/VersionStamp"]));
        Assert.True(File.Exists(t["data/bins/current/running/myLua/Lua/Main.lua"]));
        Assert.True(File.Exists(t["data/bins/current/running/myLua/Basis/Lua/basis.lua"]));
        Assert.DoesNotContain(lines, l => l.Contains("try catch delayLoad Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_waits_a_fifth_of_a_second_before_it_installs()
    {
        using var t = new TempDir();
        // 10 frames of 1/60 s are less than 0.2 s: nothing is installed yet.
        var (exit, _) = Hallshell.Run("--headless", "--frames", "10", "--data", t["data"]);
        Assert.Equal(0, exit);
        // Twelve frames would already reach 0.2 s, so the frame count here has to stay below that.
        Assert.False(Directory.Exists(t["data/bins"]));
    }
}
