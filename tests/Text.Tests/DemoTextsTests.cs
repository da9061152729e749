/*
 * Checks that the zh, en and ar text tables agree with each other and with the keys named in the
 * demo scripts, and that texts registered with DemoTexts follow a language switch. The constructor
 * loads demo.texts into a Lua VM; each test then runs chunks there and reads results back as
 * strings through EvalText. Chunks pass values on through Lua globals such as __dump and kept, so
 * those must not be made local.
 */
using System.Text.RegularExpressions;
using Engine;
using LuaBinding;
using TestKit;

namespace Text.Tests;

/// <summary>The demo's text tables (scripts/Lua/demo/lang_*.lua) and the texts the screens write with them.</summary>
public class DemoTextsTests : TextTestBase
{
    readonly LuaVm _vm;
    static readonly string[] Languages = { "zh", "en", "ar" };

    public DemoTextsTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        _vm = Scripts.NewVm("Basis/Lua", "Lua");
        _vm.RunChunk("require 'demo.texts'", "=setup");
    }

    public override void Dispose()
    {
        _vm.Dispose();
        base.Dispose();
    }

    Dictionary<string, string> Table(string code)
    {
        // Lua flattens the table into one string, with \1 between key and text and \2 between
        // entries, which the split below undoes. A text containing either character would be cut,
        // and an empty table would fail on the missing p[1]. The doubled braces insert the
        // language code; single ones belong to Lua.
        _vm.RunChunk($$"""
            local t = require("demo.lang_{{code}}")
            local keys = {}
            for k, v in pairs(t) do keys[#keys + 1] = k .. "\1" .. v end
            __dump = table.concat(keys, "\2")
            """, "=dump");
        return _vm.EvalText("__dump").Split('\u0002').Select(e => e.Split('\u0001')).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>
    /// Joins the format specifiers in the order they stand: "%d of %s, 5%%" gives "%d %s %%". Order
    /// matters because the arguments are passed by position.
    /// </summary>
    static string Specifiers(string s) => string.Join(" ", Regex.Matches(s, "%[-0-9.]*[a-z%]").Select(m => m.Value));

    [Fact]
    public void The_three_languages_have_the_same_keys_and_the_same_format_specifiers_in_order()
    {
        var zh = Table("zh");
        // Guards against a pass on a nearly empty table, since the loops below would then have
        // little to compare.
        Assert.True(zh.Count > 100, "zh has " + zh.Count + " texts");
        foreach (var code in new[] { "en", "ar" })
        {
            var t = Table(code);
            // Lua's pairs gives no fixed order, so both key sets are sorted ordinally before they
            // are compared.
            Assert.Equal(zh.Keys.OrderBy(k => k, StringComparer.Ordinal), t.Keys.OrderBy(k => k, StringComparer.Ordinal));
            foreach (var (key, text) in zh)
                Assert.True(Specifiers(text) == Specifiers(t[key]), $"{code} {key}: \"{t[key]}\" has not the specifiers of \"{text}\"");
            Assert.DoesNotContain(t.Values, v => Regex.IsMatch(v, "[\u4e00-\u9fff]")); // no Chinese left in another language
        }
        // Three Latin letters in a row count as a word, so a specifier such as %d does not trip
        // the check. The filter keeps the offenders, and the assertion fails on whichever it is
        // handed.
        Assert.All(Table("ar").Values.Where(v => Regex.IsMatch(v, "[A-Za-z]{3}") && !v.Contains("POST") && !v.Contains("vivo") && !v.Contains("F3")),
            v => Assert.Fail("Latin words in an Arabic text: " + v));
    }

    [Fact]
    public void Every_key_the_demo_scripts_name_has_a_text()
    {
        var zh = Table("zh");
        var dir = Path.Combine(Scripts.Dir, "Lua/demo");
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // Finds double-quoted literals with one of the listed prefixes, in the top folder alone. A
        // key built at run time or under a new prefix goes unchecked until the pattern is
        // extended.
        foreach (var file in Directory.GetFiles(dir, "*.lua"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"((?:hub|screen|common|lobby|scratch|avatar|events|table|chat|lists|rooms|effects|shop|social|downloads)\\.[a-z_0-9]+)\""))
                if (!Regex.IsMatch(m.Groups[1].Value, "\\.(png|json)$")) keys.Add(m.Groups[1].Value); // file names are not keys
        Assert.True(keys.Count > 100, "keys found: " + keys.Count);
        Assert.Empty(keys.Where(k => !zh.ContainsKey(k)));
    }

    [Fact]
    public void Kept_texts_follow_a_language_switch_formatted_and_destroyed_ones_are_dropped()
    {
        _vm.RunChunk("""
            local B = Engine.UI.UiBuild
            canvas = B.Canvas("Canvas", 0)
            local t = B.Text(canvas, "A", "", 20, 0, 0, 300, 40, Color.New(1, 1, 1, 1))
            gone = B.Text(canvas, "B", "", 20, 0, 50, 300, 40, Color.New(1, 1, 1, 1))
            button = B.Button(canvas, "C", "", 0, 100, 200, 50, Color.New(1, 1, 1, 1))
            DemoTexts.SetLanguage("zh")
            kept = DemoTexts.Keep(t, "effects.report_row", 3, 360)
            DemoTexts.Keep(gone, "table.deal")
            DemoTexts.KeepButton(button, "table.deal")
            Engine.EngineObject.DestroyNow(gone.Object)
            """, "=keep");
        Assert.Equal("第 3 局  胜利  +360 金币", _vm.EvalText("kept.Text"));
        _vm.RunChunk("DemoTexts.SetLanguage('ar')", "=ar");
        Assert.Equal("اليد 3  فوز  +360 عملة", _vm.EvalText("kept.Text"));
        Assert.Equal("توزيع", SceneObject.Find("Canvas/C/Text")!.GetComponent<Engine.Ui.UiText>()!.Text);
        _vm.RunChunk("DemoTexts.SetLanguage('en')", "=en");
        Assert.Equal("Hand 3  won  +360 coins", _vm.EvalText("kept.Text"));
        // Three texts were registered and one was destroyed, so two remain: the plain text and the
        // button's label.
        Assert.Equal("2", _vm.EvalText("#DemoTexts.kept"));
        // a language without a table, or a key a table lacks, falls back to Chinese
        _vm.RunChunk("DemoTexts.SetLanguage('xx')", "=xx");
        Assert.Equal("第 3 局  胜利  +360 金币", _vm.EvalText("kept.Text"));
        _vm.RunChunk("DemoTexts.SetLanguage('zh')", "=zh");
    }
}
