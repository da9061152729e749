/*
 * Covers awkward input to the language code: byte order marks, JSON that is not an object, and
 * right-to-left replacement asked for on a text that already had it. The tests drive
 * LanguageConfig, LanguageFontConfig and ArabicTool on labels made by the base class. Replacement
 * swaps the UiText on an object for a UiRtlText, so after it the tests fetch the component from
 * the owner again instead of using the old reference.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

/// <summary>Language files as editors save them, and replacements asked for more than once.</summary>
public class LanguageFileTests : LanguageTestBase
{
    static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    [Fact]
    public void A_language_file_saved_with_a_byte_order_mark_is_applied_and_its_text_has_no_mark()
    {
        var json = "{\"title\": \"Card Hall\", \"hello\": \"\uFEFFHello\"}"u8.ToArray();
        var asset = new TextData("lobby.json", Bom.Concat(json).ToArray());
        Assert.Equal('{', asset.Text[0]);
        Assert.Equal(Bom.Length + json.Length, asset.Bytes.Length); // the bytes stay as stored

        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var title = Label("Title", "?");
        var hello = Label("Hello", "?");
        cfg.text_list_dic.Add("title", title);
        cfg.text_list_dic.Add("hello", hello);
        cfg.SetModuleText(asset, "demo/lobby", "en");
        Assert.Equal("Card Hall", title.Text);
        Assert.Equal("\uFEFFHello", hello.Text); // a mark inside a value is the value's own
        Assert.Empty(Warnings);

        // a mark alone, or only the first of its bytes, is not a table
        Assert.Throws<FormatException>(() => cfg.SetModuleText(new TextData("t", Bom), "m", "en"));
        // A lone 0xEF is not a complete mark, so it stays in front of the JSON and parsing fails.
        Assert.Throws<FormatException>(() => cfg.SetModuleText(new TextData("t", new byte[] { 0xEF }.Concat(json).ToArray()), "m", "en"));
        Assert.Equal("", new TextData("t", Bom).Text);
    }

    [Fact]
    public void Json_that_is_not_an_object_fails_only_when_an_entry_is_looked_up()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var list = new TextData("t", "[\"title\"]"u8.ToArray());
        cfg.SetModuleText(list, "empty", "ar"); // no entries: nothing to look up, nothing to fail
        Assert.Equal(("empty", "ar"), (cfg.module_path, cfg.language_type));
        // One registered entry is enough to force a lookup, so the same data that passed above now
        // throws.
        cfg.text_mesh_font_list.Add("title", new SceneObject("Mesh").AddComponent<TextMesh>());
        var e = Assert.Throws<FormatException>(() => cfg.SetModuleText(list, "m", "en"));
        Assert.Contains("not an object", e.Message);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Replacing_a_text_that_is_already_right_to_left_leaves_it_as_it_is()
    {
        var t = Label("T", "مرحبا");
        t.Rect.SizeDelta = new Vector2(260, 48);
        ArabicTool.ReplaceText(t.Owner);
        var rtl = t.Owner.GetComponent<UiRtlText>()!;
        // Text and size now differ from what the first replacement copied, so a component built
        // again from the old values would be noticed.
        rtl.Text = "نص";
        rtl.FontSize = 19;
        // Both overloads are called, one with the object and one with the component.
        ArabicTool.ReplaceText(t.Owner);
        ArabicTool.ReplaceText(rtl);
        Assert.False(rtl.IsDestroyed);
        Assert.Same(rtl, t.Owner.GetComponent<UiText>());
        // UiRtlText is itself a UiText, so this lookup would also find an old text left beside the
        // new one.
        Assert.Single(t.Owner.GetComponents<UiText>());
        Assert.Equal(("نص", 19), (rtl.Text, rtl.FontSize));
        Assert.Equal(new Vector2(260, 48), rtl.Rect.SizeDelta);
        // One call that replaced the text and two that left it alone.
        Assert.Equal(3, Logs.Texts.Count(s => s == "ReplaceTextT")); // each call still logs
    }

    [Fact]
    public void The_font_config_in_arabic_twice_keeps_the_replaced_texts()
    {
        var cfg = CanvasRect.Owner.AddComponent<LanguageConfig>();
        var fonts = CanvasRect.Owner.AddComponent<LanguageFontConfig>();
        var title = Label("Title", "?");
        cfg.text_list_dic.Add("title", title);
        // The bold list keeps the original component while the normal list later gets its
        // replacement, so Change has to cope with both for the same object.
        fonts.text_font_bold.Add(title);
        cfg.SetModuleText(Texts("ar"), "demo/lobby", "ar");
        var rtl = title.Owner.GetComponent<UiRtlText>()!;
        // a script that kept the new text gives it to the list, as a screen rebuilt in place would
        fonts.text_font_normal.Add(rtl);
        fonts.SetLanguageType("ar");
        fonts.Change();
        Assert.False(rtl.IsDestroyed);
        Assert.Same(rtl, title.Owner.GetComponent<UiText>());
        Assert.Equal("قاعة الورق", rtl.Text);
    }

    [Fact]
    public void The_replacement_puts_the_rectangle_back_after_the_new_text_sized_its_own_box()
    {
        // a new right-to-left text starts in its own default box; the replacement gives the old rectangle back
        var fresh = Box(CanvasRect.Owner, "Fresh", 0, 0, 10, 10).Owner.AddComponent<UiRtlText>();
        // The box was asked for at 10 by 10, yet adding the component made it 200 by 50. A
        // replacement that did not restore the rectangle would leave this size behind.
        Assert.Equal(new Vector2(200, 50), fresh.Rect.SizeDelta);
        Assert.Equal(Vector2.Zero, fresh.Rect.AnchoredPosition);

        var t = Label("T", "مرحبا");
        // The anchors are spread and all the numbers differ, so a swapped corner or axis would
        // show.
        t.Rect.AnchorMin = new Vector2(0.1f, 0.2f); t.Rect.AnchorMax = new Vector2(0.3f, 0.4f);
        t.Rect.OffsetMin = new Vector2(3, 4); t.Rect.OffsetMax = new Vector2(-5, -6);
        // Taken before the call, because the old component is gone afterwards. The derived
        // position, size and rectangle are compared along with the anchors and offsets.
        var before = (t.Rect.AnchorMin, t.Rect.AnchorMax, t.Rect.OffsetMin, t.Rect.OffsetMax, t.Rect.AnchoredPosition, t.Rect.SizeDelta, t.Rect.Rect);
        ArabicTool.ReplaceText(t);
        var r = t.Owner.GetComponent<UiRtlText>()!.Rect;
        Assert.Equal(before, (r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax, r.AnchoredPosition, r.SizeDelta, r.Rect));

        // The second case leaves the label's anchors as they were made and sets position and size
        // directly.
        var plain = Label("P", "مرحبا");
        plain.Rect.AnchoredPosition = new Vector2(-37, 12);
        plain.Rect.SizeDelta = new Vector2(222, 44);
        ArabicTool.ReplaceText(plain);
        Assert.Equal((new Vector2(-37, 12), new Vector2(222, 44)), (plain.Rect.AnchoredPosition, plain.Rect.SizeDelta));
    }
}
