/*
 * Pins down which members of the localisation, image and spacing classes a Lua script can reach
 * and which stay hidden. The constructor starts a VM and runs a setup chunk that leaves the
 * globals canvas, objs and seen behind. Seen builds a call to the Lua function seen for an object
 * name and a member name, and the two theories expect true or false from it. The last test keeps a
 * script handle to a replaced text and checks that it goes on working. The Arabic font is static
 * state, set before the VM starts and cleared in Dispose.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Text.Tests;

/// <summary>What the scripts see of the localisation classes, the shaped images and the letter spacing.</summary>
public class ScriptSurfaceTests : TextTestBase
{
    readonly LuaVm _vm;

    public ScriptSurfaceTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        // every member looked at holds a value, so that a nil means "not there"
        SetFontAsset(Engine.Ui.UiFont.Default);
        _vm = Scripts.NewVm("Basis/Lua", "Lua");
        // The chunk's locals end with it, so whatever later calls need is global. The function
        // seen first reads the member; a value proves it visible. When the read gives nil or
        // raises, writing nil decides for objects, while the class tables language and arabic
        // count as not having it.
        _vm.RunChunk("""
            local B = Engine.UI.UiBuild
            canvas = B.Canvas("Canvas", 0)
            objs = {
              cfg = B.Add(canvas, "LanguageConfig"),
              fonts = B.Add(canvas, "LanguageFontConfig"),
              base = B.Add(B.Rect(canvas, "B", 0, 0, 10, 10), "BaseImage"),
              circle = B.Add(B.Rect(canvas, "C", 0, 0, 10, 10), "CircleImage"),
              tri = B.Add(B.Rect(canvas, "T", 0, 0, 10, 10), "TrangleImage"),
            }
            local label = B.Text(canvas, "L", "x", 20, 0, 0, 100, 40, Color.New(1, 1, 1, 1))
            objs.spacing = B.Add(label.Object, "TextSpacing")
            objs.fonts:SetBold(Engine.UI.UiFont.Default, Engine.UI.UiFont.Default)
            objs.arabic = ArabicTool
            objs.language = LanguageConfig
            function seen(o, name)
              local ok, v = pcall(function() return objs[o][name] end)
              if ok and v ~= nil then return true end
              -- an unset value of an object: a member the class knows takes nil, an unknown one
              -- raises (a class table would keep any name written to it)
              if o == "language" or o == "arabic" then return false end
              return (pcall(function() objs[o][name] = nil end))
            end
            """, "=setup");
    }

    public override void Dispose()
    {
        // The VM goes first, while the objects its handles refer to still exist; then the static
        // font is cleared so that it does not reach the next test.
        _vm.Dispose();
        SetFontAsset(null);
        base.Dispose();
    }

    /// <summary>
    /// The setter is not public, so it is fetched by reflection with the non-public flag. Using
    /// nameof turns a rename of the property into a compile error, but removing the setter would
    /// fail only at run time.
    /// </summary>
    static void SetFontAsset(Engine.Ui.UiFont? font) =>
        typeof(ArabicTool).GetProperty(nameof(ArabicTool.fontAsset))!.GetSetMethod(true)!.Invoke(null, new object?[] { font });

    /// <summary>
    /// EvalText returns text, hence the comparison with "true". Both names are pasted into
    /// single-quoted Lua strings, so they must not contain a quote or a backslash.
    /// </summary>
    bool Seen(string obj, string member) => _vm.EvalText("seen('" + obj + "', '" + member + "')") == "true";

    // What the classes' descriptions give the scripts, and the values a screen stores (the
    // scripts build our screens, so they set them).
    [Theory]
    [InlineData("cfg", "SetModuleText")] [InlineData("cfg", "SetModuleInfo")] [InlineData("cfg", "LoadUnitDatas")]
    [InlineData("cfg", "SetModulePath")] [InlineData("cfg", "text_list_dic")] [InlineData("cfg", "image_list_dic")]
    [InlineData("cfg", "text_mesh_font_list")] [InlineData("cfg", "sprite_renderer_list")] [InlineData("cfg", "NativeSize")]
    [InlineData("language", "SetDirPath")] [InlineData("language", "SetLanguageType")] [InlineData("language", "SetCurrentLanguage")]
    [InlineData("language", "editorLoad")]
    [InlineData("fonts", "SetLanguageType")] [InlineData("fonts", "SetBold")] [InlineData("fonts", "Change")]
    [InlineData("fonts", "text_font_bold")] [InlineData("fonts", "text_font_normal")] [InlineData("fonts", "text_mesh_font_bold")] [InlineData("fonts", "text_mesh_font_normal")]
    [InlineData("arabic", "ReplaceText")] [InlineData("arabic", "IsIncludeArabic")]
    [InlineData("base", "sprite")] [InlineData("base", "overrideSprite")]
    [InlineData("circle", "fillPercent")] [InlineData("circle", "fill")] [InlineData("circle", "thickness")] [InlineData("circle", "segements")]
    [InlineData("spacing", "Spacing")]
    public void Listed_members_are_visible(string obj, string member) => Assert.True(Seen(obj, member), obj + "." + member);

    /// <summary>
    /// A member passes here when reading it gives nil or raises and, for an object, writing nil
    /// raises as well. Exposing one of these names to the scripts makes its row fail.
    /// </summary>
    [Theory]
    [InlineData("cfg", "module_path")] [InlineData("cfg", "language_type")]
    [InlineData("language", "type_dic")] [InlineData("language", "dir_path")]
    [InlineData("fonts", "bold")] [InlineData("fonts", "normal")] [InlineData("fonts", "_languageType")]
    [InlineData("arabic", "fontAsset")] [InlineData("arabic", "FontBundle")] [InlineData("arabic", "FontAssetName")]
    [InlineData("base", "pixelsPerUnit")] [InlineData("base", "PreferredWidth")] [InlineData("base", "PreferredHeight")]
    [InlineData("base", "MinWidth")] [InlineData("base", "FlexibleWidth")] [InlineData("base", "LayoutPriority")]
    [InlineData("base", "CalculateLayoutInputHorizontal")] [InlineData("base", "IsRaycastLocationValid")]
    [InlineData("circle", "innerVertices")] [InlineData("circle", "outterVertices")] [InlineData("circle", "IsRaycastLocationValid")]
    [InlineData("tri", "innerVertices")] [InlineData("tri", "outterVertices")]
    [InlineData("spacing", "ModifyMesh")]
    public void Other_public_members_are_hidden(string obj, string member) => Assert.False(Seen(obj, member), obj + "." + member);

    [Fact]
    public void A_script_handle_to_a_replaced_text_stays_alive_when_it_is_replaced_again()
    {
        // The first call turns the plain text into a UiRtlText, and the handle is taken at that
        // point. The next two calls meet a text that is already right-to-left, once through its
        // object and once through the component, and must leave that component in place.
        _vm.RunChunk("""
            local B = Engine.UI.UiBuild
            local t = B.Text(canvas, "Ar", "مرحبا", 20, 0, 0, 200, 40, Color.New(1, 1, 1, 1))
            ArabicTool.ReplaceText(t.Object)
            rtl = B.Get(t.Object, "UiRtlText")
            ArabicTool.ReplaceText(rtl.Object)
            ArabicTool.ReplaceText(rtl)
            rtl.Text = "نص"
            """, "=ar");
        // Reads back through the old handle what the script wrote after the repeated calls.
        Assert.Equal("نص", _vm.EvalText("rtl.Text"));
        Assert.Equal("false", _vm.EvalText("rtl == nil"));
    }
}
