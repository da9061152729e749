/*
 * Drives the localisation classes, the link text and the demo lobby from Lua scripts running in a
 * real VM. The constructor sets a 1280 by 720 screen, creates the VM and defines the globals UI
 * and calls, which later chunks use. A test runs a chunk, steps the world so that layout and tasks
 * can run, and then checks either the C# objects or an expression read through Eval. Simulated
 * clicks need positions, so ClickObject and FindLive find a live object by its path and click its
 * centre. The lobby test also needs its own data directory, which it removes at the end.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;
using TestKit;

namespace Text.Tests;

/// <summary>The script-visible types of this area and the lobby's language switch, driven from a real LuaJIT VM with the shell's registry.</summary>
public class ScriptTests : TextTestBase
{
    readonly LuaVm _vm;

    public ScriptTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        _vm = Scripts.NewVm("Basis/Lua", "Lua");
        _vm.RunChunk("UI = Engine.UI calls = {}", "=setup");
    }

    public override void Dispose()
    {
        // The VM is closed before the bundles are unloaded, so no script is left that could use
        // their assets.
        _vm.Dispose();
        Bundles.UnloadAll(true);
        base.Dispose();
    }

    string Eval(string expr) => _vm.EvalText(expr);

    [Fact]
    public void The_language_config_class_keeps_its_members_beside_its_Type_enumeration()
    {
        // Converting the integer 1 must give the same enumeration value as the name download; both
        // are compared in their text form.
        Assert.Equal(Eval("LanguageConfig.Type.download"), Eval("LanguageConfig.Type.IntToEnum(1)"));
        Assert.Equal("0", Eval("LanguageConfig.Type.def"));
        Assert.Equal("1", Eval("LanguageConfig.Type.download"));
        _vm.RunChunk("""
            LanguageConfig.SetDirPath("lang/")
            LanguageConfig.SetLanguageType("en", LanguageConfig.Type.download)
            LanguageConfig.SetCurrentLanguage("en")
            LanguageConfig.editorLoad = true
            """, "=t");
        // The script wrote a static member, so the value is read here straight from the C# class.
        Assert.Equal("lang/", LanguageConfig.dir_path);
        // the native-size pass is a task object the scripts may start themselves
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            cfg = UI.UiBuild.Add(canvas, "LanguageConfig")
            cfg.NativeSize = true
            local img = UI.UiBuild.Image(canvas, "Pic", 0, 0, 10, 10, Color.New(1, 1, 1, 1))
            cfg.image_list_dic:Add("pic.png", img)
            task = cfg:StartTask(cfg:LoadUnitDatas())
            """, "=task");
        var pic = SceneObject.Find("Canvas/Pic")!.GetComponent<UiImage>()!;
        // The sprite is set only after the script started the task, so the size of 30 by 20 can
        // only come from a pass that runs in one of the following frames; the image was created as
        // 10 by 10.
        pic.Sprite = WhiteSprite(30, 20);
        World.Step(2);
        Assert.Equal(new Vector2(30, 20), pic.Rect.SizeDelta);
        Assert.Equal("1", Eval("cfg.image_list_dic.Count"));
        Assert.Equal("true", Eval("LanguageConfig.editorLoad"));
        // The flag is static and outlives the VM, so it is put back for the tests that follow.
        LanguageConfig.editorLoad = false;
        // The three results are for nil, for a string mixing Latin and Arabic, and for a purely
        // Latin one with the second argument set.
        Assert.Equal("false true false", Eval("tostring(ArabicTool.IsIncludeArabic(nil)) .. ' ' .. tostring(ArabicTool.IsIncludeArabic('a ب')) .. ' ' .. tostring(ArabicTool.IsIncludeArabic('abc', true))"));
    }

    [Fact]
    public void A_click_on_a_link_span_reaches_the_script_with_its_target()
    {
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            local obj = UI.UiBuild.Rect(canvas, "Link", 0, 0, 600, 60)
            link = UI.UiBuild.Add(obj, "HyperlinkText")
            link.Text = "规则见 <a href=rules>这里</a>"
            link.FontSize = 30
            link.RaycastTarget = true
            link:AddClickEvent(function(target) calls[#calls + 1] = target end)
            link:SetVerticesDirty()
            """, "=t");
        World.Step(1);
        var link = SceneObject.Find("Canvas/Link")!.GetComponent<HyperlinkText>()!;
        var m = link.GetMesh();
        // Each character has four vertices in the mesh, so the link's first one begins at four
        // times Start: a Start of 4 gives vertices 16 and 18. These two are opposite corners, and
        // their average is the middle of the character.
        int unit = link.Links[0].Start;
        // Mesh positions are local to the object, so they are brought into world space before the
        // click.
        var mid = Vector3.Transform((m.Vertices[4 * unit].Position + m.Vertices[4 * unit + 2].Position) / 2, link.Owner.LocalToWorld);
        Click(mid.X, mid.Y);
        Assert.Equal("rules", Eval("table.concat(calls, ',')"));
        Assert.Equal("number", Eval("type(link.versionNo)"));
        Click(mid.X - 120, mid.Y); // on the plain text before the link
        // A second call would have made this "rules,rules", so the unchanged text shows that the
        // plain part is not clickable.
        Assert.Equal("rules", Eval("table.concat(calls, ',')"));
    }

    void ClickObject(string path)
    {
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the centre of the
        // rectangle.
        var c = RectLayout.Of(FindLive(path)).GetWorldCorners();
        var mid = (c[0] + c[2]) / 2;
        Click(mid.X, mid.Y);
    }

    SceneObject FindLive(string path)
    {
        // A language switch can build the lobby anew, so the path is searched again on each call
        // and destroyed canvases are left out. The first live root named "Canvas" that has the
        // path wins.
        foreach (var root in World.FindAll<UiCanvas>(false).Select(c => c.Owner).Where(o => o.Name == "Canvas" && !o.IsDestroyed))
            if (root.FindChild(path) is { } o) return o;
        throw new InvalidOperationException("not found: " + path);
    }

    [Fact]
    public void The_lobby_switches_its_texts_banner_and_fonts_between_chinese_english_and_arabic()
    {
        // The random name keeps runs that overlap from sharing stored data.
        var root = Path.Combine(Path.GetTempPath(), "text-lobby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        App.PersistentDataPath = root;
        App.DataPath = root + "/base.apk";
        App.AssetsPath = WindowProgram.PackagedAssets();
        try
        {
            _vm.RunChunk("require('demo.hub').Start('')", "=start");
            World.Step(2);
            // With a fresh data directory the lobby comes up in Chinese, and the later switches
            // are measured against this state.
            Assert.Equal("棋牌大厅", FindLive("Title").GetComponent<UiText>()!.Text);
            var zhBanner = FindLive("Banner").GetComponent<UiImage>()!.Sprite;
            Assert.NotNull(zhBanner);
            Assert.NotNull(FindLive("Avatar").GetComponent<CircleImage>()!.sprite);
            Assert.Equal(6f, FindLive("Title").GetComponent<TextSpacing>()!.Spacing);

            ClickObject("Bottom1");        // settings
            // The button lies inside the settings panel, which the click before has to open first.
            ClickObject("SettingsPanel/Lang_en");
            var title = FindLive("Title").GetComponent<UiText>()!;
            Assert.Equal("Card Hall", title.Text);
            Assert.Equal("Settings", FindLive("Bottom1/Text").GetComponent<UiText>()!.Text);
            Assert.Equal("6. Winning: the first side to play out all its cards wins.", FindLive("RulesPage/RulesView/Viewport/Content/Rule6").GetComponent<UiText>()!.Text);
            Assert.NotSame(zhBanner, FindLive("Banner").GetComponent<UiImage>()!.Sprite);
            Assert.NotSame(UiFont.Default, title.Font);
            Assert.NotSame(title.Font, FindLive("Bottom1/Text").GetComponent<UiText>()!.Font); // bold and normal

            ClickObject("SettingsPanel/Lang_ar");
            var rtl = FindLive("Title").GetComponent<UiRtlText>()!;
            Assert.Equal("قاعة الورق", rtl.Text);
            // IsType demands the exact class, so this fails if the panel's title is still a plain
            // UiText.
            Assert.IsType<UiRtlText>(FindLive("SettingsPanel/Title").GetComponent<UiText>());
            // U+0642 is ق, the first letter of the expected title.
            Assert.True(rtl.Font!.HasCharacter(0x0642));
            Assert.True(FindLive("Title").GetComponent<TextSpacing>()!.Enabled); // spaced in the order it is drawn
            _vm.RunChunk("DemoLobby.SetStatus('status')", "=status"); // the lobby writes into the replaced status text
            Assert.Equal("status", FindLive("Status").GetComponent<UiText>()!.Text);

            ClickObject("SettingsPanel/Lang_zh"); // the lobby is built anew with plain texts
            World.Step(1);
            // Looked up again because the earlier references belong to the lobby that was
            // replaced.
            var again = FindLive("Title").GetComponent<UiText>()!;
            Assert.IsNotType<UiRtlText>(again);
            Assert.Equal("棋牌大厅", again.Text);
            Assert.True(FindLive("SettingsPanel").ActiveSelf);

            // the rules page's link opens the screen it names
            _vm.RunChunk("opened = {} DemoHub.Open = function(k) opened[#opened + 1] = k end", "=hub");
            // The chunk above has put a recorder in place of DemoHub.Open, so the click on the
            // link only notes the screen's name and the lobby stays as it is.
            ClickObject("Bottom2");
            var link = FindLive("RulesPage/RulesLink").GetComponent<HyperlinkText>()!;
            // Single also fails if the text holds no link or more than one.
            Assert.Equal("table", link.Links.Single().Target);
            var m = link.GetMesh();
            int unit = link.Links[0].Start;
            var mid = Vector3.Transform((m.Vertices[4 * unit].Position + m.Vertices[4 * unit + 2].Position) / 2, link.Owner.LocalToWorld);
            Click(mid.X, mid.Y);
            Assert.Equal("table", Eval("table.concat(opened, ',')"));
            // The && binds tighter than ||: any exception fails the test, but an error entry does
            // so only if it carries the demo's mark.
            Assert.DoesNotContain(Logs.Entries, e => e.Kind == LogKind.Exception || e.Text.Contains("[i18n demo]") && e.Kind == LogKind.Error);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
