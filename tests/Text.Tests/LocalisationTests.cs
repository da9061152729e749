/*
 * Checks how texts, atlas sprites and fonts of one language are put onto scene objects, and how
 * Arabic exchanges a plain text for a right-to-left one. A test registers objects under keys in a
 * LanguageConfig, or in the bold and normal lists of a LanguageFontConfig, applies a language and
 * reads the objects back. Texts go in through SetModuleText, sprites through SetModuleInfo, fonts
 * through SetBold, and SetLanguageType then lets the font lists react to the language code. Lobby
 * builds the scene that several tests share, and Apply runs those four calls in a fixed order. The
 * replacement itself is ArabicTool.ReplaceText, whose font sits in a static property; a second
 * class runs it with no Arabic font available.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

public class LocalisationTests : LanguageTestBase
{
    (LanguageConfig Config, LanguageFontConfig Fonts, UiText Title, UiText Hello, UiImage Banner) Lobby()
    {
        // Both texts start as "?", which is no expected translation, so a text that was never
        // written fails the comparison.
        var title = Label("Title", "?");
        var hello = Label("Hello", "?");
        var banner = Picture("Banner");
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        cfg.text_list_dic.Add("title", title);
        cfg.text_list_dic.Add("hello", hello);
        // The key carries an extension while the atlas sprite is named without one; the lookup
        // uses only the part before the first dot.
        cfg.image_list_dic.Add("banner.png", banner);
        var fonts = CanvasRect.Owner.AddComponent<LanguageFontConfig>();
        // Title goes into the bold list and hello into the normal one, so the two must end up with
        // different fonts wherever the bundle has both.
        fonts.text_font_bold.Add(title);
        fonts.text_font_normal.Add(hello);
        return (cfg, fonts, title, hello, banner);
    }

    void Apply(LanguageConfig cfg, LanguageFontConfig fonts, string code)
    {
        cfg.SetModuleText(Texts(code), "demo/lobby", code);
        cfg.SetModuleInfo(Atlas(code), "demo/lobby", code);
        var b = LangBundle(code);
        // A font the bundle does not give becomes UiFont.Default, which is the result the zh half
        // of the first test expects for both texts.
        fonts.SetBold(b.LoadAsset<UiFont>("bold") ?? UiFont.Default, b.LoadAsset<UiFont>("normal") ?? UiFont.Default);
        fonts.SetLanguageType(code);
    }

    [Fact]
    public void A_language_switch_changes_texts_images_and_fonts_from_the_bundle()
    {
        var (cfg, fonts, title, hello, banner) = Lobby();
        Apply(cfg, fonts, "en");
        Assert.Equal("Card Hall", title.Text);
        Assert.Equal("Hello 42", hello.Text);
        Assert.Equal(40, banner.Sprite!.Rect.Width);
        // Compares identity, not content: the image must hold the very object the bundle hands
        // out, so repeated loads have to return one instance.
        Assert.Same(LangBundle("en").LoadAsset("banner"), banner.Sprite);
        Assert.Same(LangBundle("en").LoadAsset("bold.ttf"), title.Font);
        Assert.Same(LangBundle("en").LoadAsset("normal.ttf"), hello.Font);
        Assert.NotSame(title.Font, hello.Font);
        Assert.Equal("demo/lobby", cfg.module_path);

        // The same maps are applied a second time, so the zh values must overwrite the en ones;
        // the banner's width goes from 40 to 30, which tells the two sprites apart.
        Apply(cfg, fonts, "zh");
        Assert.Equal("棋牌大厅", title.Text);
        Assert.Equal("你好 42", hello.Text);
        Assert.Equal(30, banner.Sprite!.Rect.Width);
        Assert.Same(UiFont.Default, title.Font);
        Assert.Same(UiFont.Default, hello.Font);
        Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Missing_keys_and_sprites_warn_in_the_stored_order_and_the_other_entries_still_apply()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var title = Label("Title");
        // The one key that exists stands second, after a missing one, so it is only written if a
        // miss does not end the loop. The missing keys are not in alphabetical order, so a sorted
        // walk would fail the comparison below.
        foreach (var key in new[] { "zeta", "title", "alpha", "mid" }) cfg.text_list_dic.Add(key, key == "title" ? title : Label(key));
        cfg.text_mesh_font_list.Add("nope", new SceneObject("Mesh").AddComponent<TextMesh>());
        cfg.SetModuleText(Texts("en"), "demo/lobby", "en");
        Assert.Equal("Card Hall", title.Text);
        // Compares the whole list, so the number of warnings, their order and their exact spacing
        // count: texts come before scene texts, and the TextMesh message has two spaces before its
        // closing tag.
        Assert.Equal(new[]
        {
            " Text 替换,未找到  <color=#FF0000>  language:en module:demo/lobby key:zeta </color>, 或者是对象么有配置",
            " Text 替换,未找到  <color=#FF0000>  language:en module:demo/lobby key:alpha </color>, 或者是对象么有配置",
            " Text 替换,未找到  <color=#FF0000>  language:en module:demo/lobby key:mid </color>, 或者是对象么有配置",
            " TextMesh 替换,未找到  <color=#FF0000>  language:en module:demo/lobby key:nope  </color>, 或者是对象么有配置",
        }, Warnings);
    }

    [Fact]
    public void Values_that_are_not_strings_are_used_in_their_text_form_and_scene_texts_take_theirs()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var count = Label("Count");
        var flag = Label("Flag");
        var mesh = new SceneObject("Mesh").AddComponent<TextMesh>();
        cfg.text_list_dic.Add("count", count);
        cfg.text_list_dic.Add("flag", flag);
        cfg.text_mesh_font_list.Add("title", mesh);
        cfg.SetModuleText(Texts("en"), "m", "en");
        Assert.Equal("42", count.Text);
        // The JSON value true must come out in lower case; calling ToString on a .NET bool would
        // give "True".
        Assert.Equal("true", flag.Text);
        Assert.Equal("Card Hall", mesh.Text);
    }

    [Theory]
    [InlineData("banner.png", 40f)]     // the part before the first "."
    [InlineData("banner", 40f)]         // no ".": the whole key
    [InlineData("banner.x.png", 40f)]
    [InlineData("icon.jpg", 8f)]
    public void An_image_key_names_its_sprite_without_the_extension(string key, float width)
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var img = Picture("P");
        cfg.image_list_dic.Add(key, img);
        cfg.SetModuleInfo(Atlas("en"), "m", "en");
        // The width tells which sprite was found: 40 is the banner, 8 the icon. Cutting
        // "banner.x.png" at its last dot would look for "banner.x" and leave the image without a
        // sprite.
        Assert.Equal(width, img.Sprite!.Rect.Width);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Missing_sprites_and_renderer_entries_warn_and_renderers_with_a_key_show_their_sprite()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        cfg.image_list_dic.Add("ghost.png", Picture("Ghost"));
        // The image map accepts a null key, unlike a plain Dictionary; the lookup then warns with
        // nothing after "key = ".
        cfg.image_list_dic.Add(null, Picture("NoKey"));
        var renderer = new SceneObject("R").AddComponent<SpriteRenderer>();
        // An empty key in the renderer list is reported as a missing setting, not as a missing
        // picture, and the entries after it are still handled.
        cfg.sprite_renderer_list.Add("", new SceneObject("R0").AddComponent<SpriteRenderer>());
        cfg.sprite_renderer_list.Add("icon.png", renderer);
        cfg.sprite_renderer_list.Add("lost.png", new SceneObject("R2").AddComponent<SpriteRenderer>());
        cfg.SetModuleInfo(Atlas("en"), "demo/lobby", "en");
        Assert.Equal(8, renderer.Sprite!.Rect.Width);
        var w = Warnings.ToList();
        Assert.Contains("多语言 Sprite 替换,未找到对应的图片, <color=#FF0000> module_path:demo/lobby/language/en,key = ghost </color>, 或者是对象么有配置", w);
        Assert.Contains("多语言 Sprite 替换,未找到对应的图片, <color=#FF0000> module_path:demo/lobby/language/en,key =  </color>, 或者是对象么有配置", w);
        Assert.Contains("多语言 sprite_renderer 替换,缺少配置 <color=#FF0000>  模块为:demo/lobby key: </color>", w);
        // The renderer message names the full key with its extension, whereas the image message
        // above names "ghost" with the extension already removed.
        Assert.Contains("多语言 sprite_renderer 替换,找不到图片  <color=#FF0000>  language:en  模块为:demo/lobby 图片名为:lost.png </color>", w);
    }

    [Fact]
    public void Native_size_applies_at_once_and_again_one_frame_later()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        cfg.NativeSize = true;
        var img = Picture("P");
        cfg.image_list_dic.Add("banner", img);
        cfg.SetModuleInfo(Atlas("en"), "m", "en");
        Assert.Equal(new Vector2(40, 20), img.Rect.SizeDelta);
        // Spoils the size between the two passes: without the second one, the next frame would
        // leave it at 5 by 5.
        img.Rect.SizeDelta = new Vector2(5, 5);
        World.Step(1);
        Assert.Equal(new Vector2(40, 20), img.Rect.SizeDelta);
    }

    [Fact]
    public void A_missing_atlas_records_the_module_and_changes_nothing()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var img = Picture("P");
        cfg.image_list_dic.Add("banner", img);
        // The module path and language are stored before the atlas is looked at. A null atlas then
        // ends the call ahead of the image loop, so the mapped banner gives no warning either.
        cfg.SetModuleInfo(null, "mod", "xx");
        Assert.Equal("mod", cfg.module_path); Assert.Equal("xx", cfg.language_type);
        Assert.Null(img.Sprite);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_nil_asset_bad_json_and_json_that_is_not_an_object_fail_before_anything_is_applied()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var title = Label("Title", "kept");
        cfg.text_list_dic.Add("title", title);
        Assert.Throws<ArgumentNullException>(() => cfg.SetModuleText(null, "first/step", "en"));
        Assert.Equal("first/step", cfg.module_path); // the first step ran
        // The JSON stops after the colon, so parsing fails; the next case is valid JSON whose root
        // is an array. Both are reported as FormatException and differ only in the message.
        var bad = Assert.Throws<FormatException>(() => cfg.SetModuleText(new TextData("t", "{\"title\": "u8.ToArray()), "m", "en"));
        Assert.Contains("not valid JSON", bad.Message);
        var array = Assert.Throws<FormatException>(() => cfg.SetModuleText(new TextData("t", "[\"title\"]"u8.ToArray()), "m", "en"));
        Assert.Contains("not an object", array.Message);
        // Parsing is finished before the first text is written, so a failed call leaves the old
        // text as it was.
        Assert.Equal("kept", title.Text);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Arabic_replaces_every_mapped_text_with_a_right_to_left_text_carrying_the_translation()
    {
        var (cfg, _, title, hello, _) = Lobby();
        // The new component goes onto the same scene object and the old one is destroyed, so the
        // object is the way to reach the replacement. A destroyed text still answers Owner, as
        // hello does below.
        var titleObj = title.Owner;
        cfg.SetModuleText(Texts("ar"), "demo/lobby", "ar");
        var rtl = titleObj.GetComponent<UiRtlText>()!;
        Assert.Equal("قاعة الورق", rtl.Text);
        Assert.True(title.IsDestroyed);
        Assert.Equal("مرحبا 42", hello.Owner.GetComponent<UiRtlText>()!.Text);
        // U+0628 is the letter ب, so this shows that the loaded font really covers Arabic; the
        // next line shows that the text uses that same shared object.
        Assert.True(ArabicTool.fontAsset!.HasCharacter(0x0628));
        Assert.Same(ArabicTool.fontAsset, rtl.Font);
        // The log line is the method's name and the object's name with nothing between them.
        Assert.Contains(Logs.Texts, t => t == "ReplaceText" + "Title");
        // the map still names the replaced text: a later application warns and skips it
        cfg.SetModuleText(Texts("en"), "demo/lobby", "en");
        Assert.Equal("قاعة الورق", rtl.Text);
        Assert.Contains(Warnings, t => t.Contains("key:title"));
    }

    [Theory]
    [InlineData("AR")]
    [InlineData("ar-SA")]
    [InlineData("en")]
    public void Only_the_exact_lower_case_ar_replaces_texts(string code)
    {
        var (cfg, fonts, title, _, _) = Lobby();
        // The asset holds Arabic texts in every case, so only the code passed beside it can keep
        // the plain text. SetLanguageType makes its own comparison and is checked with the same
        // code.
        cfg.SetModuleText(Texts("ar"), "m", code);
        fonts.SetLanguageType(code);
        Assert.False(title.IsDestroyed);
        Assert.Null(title.Owner.GetComponent<UiRtlText>());
    }

    [Fact]
    public void The_font_config_replaces_its_texts_for_arabic_and_an_unset_bold_font_changes_only_the_normal_lists()
    {
        var (_, fonts, title, hello, _) = Lobby();
        var meshBold = new SceneObject("MB").AddComponent<TextMesh>();
        var meshNormal = new SceneObject("MN").AddComponent<TextMesh>();
        fonts.text_mesh_font_bold.Add(meshBold);
        fonts.text_mesh_font_normal.Add(meshNormal);
        var normal = LangBundle("en").LoadAsset<UiFont>("normal")!;
        // A null bold font skips the bold lists altogether: title keeps the font it was created
        // with and the bold scene text stays without one.
        fonts.SetBold(null, normal);
        Assert.Same(normal, hello.Font);
        Assert.Same(normal, meshNormal.Font);
        Assert.Same(UiFont.Default, title.Font); // never set
        Assert.Null(meshBold.Font);

        // Texts from the bold and the normal list are both replaced, while the scene text keeps
        // its component and its font.
        fonts.SetLanguageType("ar");
        Assert.NotNull(title.Owner.GetComponent<UiRtlText>());
        Assert.NotNull(hello.Owner.GetComponent<UiRtlText>());
        Assert.Same(normal, meshNormal.Font);
    }

    /// <summary>
    /// In these rows word wrapping follows the horizontal setting alone, and Truncate comes out
    /// only where the horizontal setting is Wrap and the vertical one is Truncate. An Overflow on
    /// either axis gives Overflow.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, RtlAlignment.TopLeft, HorizontalWrap.Wrap, VerticalWrap.Truncate, true, TextOverflowMode.Truncate)]
    [InlineData(TextAnchor.MiddleCenter, RtlAlignment.MidlineGeoAligned, HorizontalWrap.Overflow, VerticalWrap.Truncate, false, TextOverflowMode.Overflow)]
    [InlineData(TextAnchor.LowerRight, RtlAlignment.BottomRight, HorizontalWrap.Wrap, VerticalWrap.Overflow, true, TextOverflowMode.Overflow)]
    [InlineData(TextAnchor.UpperCenter, RtlAlignment.TopGeoAligned, HorizontalWrap.Wrap, VerticalWrap.Truncate, true, TextOverflowMode.Truncate)]
    public void Replacing_keeps_the_texts_settings_and_rectangle(TextAnchor align, RtlAlignment expected, HorizontalWrap h, VerticalWrap v, bool wrap, TextOverflowMode overflow)
    {
        var t = Label("T", "مرحبا");
        t.Alignment = align; t.HorizontalOverflow = h; t.VerticalOverflow = v;
        t.FontSize = 31; t.FontStyle = FontStyle.Bold; t.Color = new Rgba(0.2f, 0.4f, 0.6f);
        t.ResizeTextForBestFit = true; t.ResizeTextMinSize = 9; t.ResizeTextMaxSize = 33; t.RaycastTarget = false;
        // The four anchor values and the four offsets differ from one another, so a value that is
        // dropped or swapped while copying changes the rectangle.
        t.Rect.AnchorMin = new Vector2(0.1f, 0.2f); t.Rect.AnchorMax = new Vector2(0.3f, 0.4f);
        t.Rect.OffsetMin = new Vector2(3, 4); t.Rect.OffsetMax = new Vector2(-5, -6);
        // Taken as values before the call, because the replacement destroys t.
        var before = (t.Rect.AnchoredPosition, t.Rect.SizeDelta, t.Rect.Rect);
        ArabicTool.ReplaceText(t.Owner);
        var r = t.Owner.GetComponent<UiRtlText>()!;
        Assert.Equal(expected, r.TextAlignment);
        Assert.Equal(wrap, r.EnableWordWrapping);
        Assert.Equal(overflow, r.OverflowMode);
        Assert.Equal(("مرحبا", 31, FontStyle.Bold, new Rgba(0.2f, 0.4f, 0.6f)), (r.Text, r.FontSize, r.FontStyle, r.Color));
        Assert.True(r.EnableAutoSizing); Assert.Equal((9, 33), (r.FontSizeMin, r.FontSizeMax));
        Assert.False(r.RaycastTarget);
        Assert.True(r.PreserveNumbers); Assert.True(r.FixTags);
        Assert.Equal(TextDirection.RightToLeft, r.Direction);
        Assert.Equal(before, (r.Rect.AnchoredPosition, r.Rect.SizeDelta, r.Rect.Rect));
        Assert.Equal(new Vector2(0.1f, 0.2f), r.Rect.AnchorMin);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Card Hall", false)]
    [InlineData("Card ب Hall", true)]
    [InlineData("😀𝄞", false)]
    [InlineData("\u06FF", true)]
    [InlineData("\u0700", false)]
    public void IsIncludeArabic_looks_for_a_unit_of_the_arabic_block(string? s, bool expected)
    {
        // The test works on UTF-16 units: U+06FF still counts and U+0700 does not. The emoji and
        // the clef are surrogate pairs with units from U+D800 up, so they lie outside the block.
        Assert.Equal(expected, ArabicTool.IsIncludeArabic(s));
        // The second argument makes no difference for these inputs.
        Assert.Equal(expected, ArabicTool.IsIncludeArabic(s, true));
    }

    [Fact]
    public void ReplaceText_of_nothing_or_of_an_object_without_text_changes_nothing()
    {
        ArabicTool.ReplaceText(null);
        var plain = Box(CanvasRect.Owner, "Plain", 0, 0, 10, 10).Owner;
        // The name is logged even though the object has no text to replace, so a log line alone
        // does not prove a replacement.
        ArabicTool.ReplaceText(plain);
        Assert.Null(plain.GetComponent<UiText>());
        Assert.Contains("ReplaceTextPlain", Logs.Texts);
        var gone = Label("Gone");
        EngineObject.DestroyNow(gone);
        // The component is already destroyed, so nothing may be added in its place. UiRtlText is
        // itself a UiText, so the next check would find a replacement too.
        ArabicTool.ReplaceText(gone);
        Assert.Null(gone.Owner.GetComponent<UiText>());
    }
}

/// <summary>
/// Runs the replacement without the Arabic font, which must cost the font only and not the text or
/// its layout.
/// </summary>
public class LocalisationWithoutFontTests : LanguageTestBase
{
    /// <summary>
    /// The base constructor decides whether the font is present, so the choice is made before the
    /// test body runs.
    /// </summary>
    public LocalisationWithoutFontTests() : base(withArabicFont: false) { }

    [Fact]
    public void A_missing_font_bundle_warns_leaves_the_font_unset_and_keeps_the_text_and_rectangle()
    {
        var t = Label("T", "مرحبا 42");
        t.Rect.SizeDelta = new Vector2(222, 44);
        ArabicTool.ReplaceText(t);
        var r = t.Owner.GetComponent<UiRtlText>()!;
        Assert.Equal("مرحبا 42", r.Text);
        Assert.Equal(new Vector2(222, 44), r.Rect.SizeDelta);
        Assert.Null(ArabicTool.fontAsset);
        Assert.Same(UiFont.Default, r.Font); // unset: the default font, which falls back to an Arabic font per character
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning && e.Text.Contains("common/ttf/arabic_rtl"));
        // The string has eight characters, five letters, a space and two digits, and each takes
        // four vertices, the space included.
        Assert.Equal(8 * 4, r.GetMesh().VertexCount);
    }
}
