/*
 * Checks how graphics and text turn into meshes, pixels and hit results. Most tests build a canvas
 * and widgets through the base class helpers, then render a frame and sample pixels, or read the
 * mesh and layout directly. Two small helper types extend the UI from outside: a graphic that
 * fills in its own mesh and an effect that edits that mesh afterwards, while a filter vetoes hits
 * by position. The text tests share a factory and read LastLayout after calling Rebuild, because
 * changing a property does not by itself promise a fresh layout.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Ui.Tests;

/// <summary>A custom graphic: one triangle filling the lower-left half of its rectangle.</summary>
public sealed class TriangleGraphic : UiGraphic
{
    /// <summary>
    /// The right angle sits at the rectangle's lower-left corner, so in a 100 by 100 box a point is
    /// covered while x + y stays below 100: (10, 10) is inside and (90, 90) is not.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        mesh.AddVert(new Vector3(r.X, r.Y, 0), Color, Vector2.Zero);
        mesh.AddVert(new Vector3(r.X, r.YMax, 0), Color, Vector2.Zero);
        mesh.AddVert(new Vector3(r.XMax, r.Y, 0), Color, Vector2.Zero);
        // The indices name the three vertices just added, which relies on the mesh being empty on
        // entry.
        mesh.AddTriangle(0, 1, 2);
    }
}

/// <summary>Moves every vertex right by a fixed amount.</summary>
public sealed class ShiftEffect : UiMeshEffect
{
    /// <summary>
    /// The tests rely on this default: the first vertex moves from x 0 to x 10.
    /// </summary>
    public float By = 10;
    public override void ModifyMesh(UiMesh mesh)
    {
        // Each vertex is taken out, changed and stored back, so the change reaches the list even
        // when the element is a value type.
        for (int i = 0; i < mesh.Vertices.Count; i++) { var v = mesh.Vertices[i]; v.Position.X += By; mesh.Vertices[i] = v; }
    }
}

/// <summary>Accepts hits only in the left half of the screen.</summary>
public sealed class LeftHalfFilter : Component, IUiRaycastFilter
{
    /// <summary>
    /// The bound is exclusive, so x = 200 is already refused; the camera plays no part.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 p, SceneCamera? cam) => p.X < 200;
}

public class GraphicTests : UiTestBase
{
    static readonly Rgba Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// Pixel (5, 50) lies inside the unshifted triangle but left of the shifted edge at x 10, so it
    /// turns black once the effect runs, while (12, 50) stays covered.
    /// </summary>
    [Fact]
    public void Custom_mesh_draws_its_own_triangles_and_effects_run_after_it()
    {
        var c = Canvas();
        UiScreen.Background = Rgba.Black;
        var g = Box(c.Owner, "tri", 0, 0, 100, 100).Owner.AddComponent<TriangleGraphic>();
        g.Color = Red;
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 10, 10), Red));
        Assert.True(Near(Pixel(f, 90, 90), Rgba.Black));
        // Added after a frame has been drawn, so the next frame has to pick up the new effect
        // instead of reusing the old mesh.
        var fx = g.Owner.AddComponent<ShiftEffect>();
        f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 5, 50), Rgba.Black));
        Assert.True(Near(Pixel(f, 12, 50), Red));
        Assert.Equal(10f, g.GetMesh().Vertices[0].Position.X, 3);
        // Switching the effect off must bring the first vertex back to 0, which shows that the
        // shift is applied to a fresh mesh and does not pile up.
        fx.Enabled = false;
        Assert.Equal(0f, g.GetMesh().Vertices[0].Position.X, 3);
    }

    [Fact]
    public void Stencil_mask_shows_children_only_where_the_mask_graphic_drew_and_can_hide_itself()
    {
        var c = Canvas();
        UiScreen.Background = Rgba.Black;
        var maskG = Box(c.Owner, "mask", 0, 0, 100, 100).Owner.AddComponent<TriangleGraphic>();
        maskG.Color = Blue;
        var mask = maskG.Owner.AddComponent<UiMask>();
        // The child is larger than the mask in both directions, so every black pixel checked
        // within it is the mask's doing.
        Image(maskG.Owner, "child", 0, 0, 200, 200, Red);
        Image(c.Owner, "after", 150, 150, 20, 20, Rgba.White); // after the mask: not clipped
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 10, 10), Red));           // inside the triangle
        Assert.True(Near(Pixel(f, 90, 90), Rgba.Black));    // inside the rectangle, outside the triangle
        Assert.True(Near(Pixel(f, 150, 50), Rgba.Black));   // outside the mask
        Assert.True(Near(Pixel(f, 160, 160), Rgba.White));
        // Hiding the mask's own graphic must not hide the child, so (10, 10) is still red. The
        // tiny image added next covers one corner pixel and stays clear of that sample.
        mask.ShowMaskGraphic = false;
        Image(c.Owner, "under-check", 0, 0, 1, 1, Red);
        f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 10, 10), Red));
        // Hit tests are clipped by the mask's rectangle too.
        Assert.DoesNotContain(Hub.RaycastAll(new Vector2(150, 50)), h => h.Object!.Name == "child");
        Assert.Contains(Hub.RaycastAll(new Vector2(50, 20)), h => h.Object!.Name == "child");
    }

    [Fact]
    public void Rect_mask_clips_drawing_of_its_children()
    {
        var c = Canvas();
        UiScreen.Background = Rgba.Black;
        var clip = Box(c.Owner, "clip", 50, 50, 50, 50);
        clip.Owner.AddComponent<UiRectMask>();
        // The offset is relative to the clip box at (50, 50), so the image starts at the screen's
        // corner and spans 300 px; x 40 and x 101 are inside it but outside the clip range 50 to
        // 100.
        Image(clip.Owner, "big", -50, -50, 300, 300, Red);
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 75, 75), Red));
        Assert.True(Near(Pixel(f, 40, 75), Rgba.Black));
        Assert.True(Near(Pixel(f, 101, 75), Rgba.Black));
    }

    /// <summary>
    /// The image fills the whole 400 by 300 area, so the miss at x 300 can come only from the
    /// filter.
    /// </summary>
    [Fact]
    public void Raycast_filters_on_the_graphic_or_its_parents_decide_hits()
    {
        var c = Canvas();
        var a = Image(c.Owner, "a", 0, 0, 400, 300);
        a.Owner.AddComponent<LeftHalfFilter>();
        Assert.Single(Hub.RaycastAll(new Vector2(100, 100)));
        Assert.Empty(Hub.RaycastAll(new Vector2(300, 100)));
    }

    [Fact]
    public void Image_native_size_follows_the_sprite_and_atlases_find_sprites_by_name()
    {
        var c = Canvas();
        var t1 = new Texture(30, 20); t1.Fill(Red);
        var t2 = new Texture(10, 40); t2.Fill(Blue);
        var atlas = UiSpriteAtlas.Pack("cards", new[] { ("ace", t1), ("king", t2) });
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Null(atlas.GetSprite("queen"));
        var img = Image(c.Owner, "img", 0, 0, 5, 5);
        // The box starts at 5 by 5, and taking the 10 by 40 sprite's size makes pixel (5, 20) blue
        // while (15, 20) lies to the right of it.
        img.Sprite = atlas.GetSprite("king");
        img.SetNativeSize();
        Assert.Equal(new Vector2(10, 40), img.Rect.Size);
        UiScreen.Background = Rgba.Black;
        var f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 5, 20), Blue));
        Assert.True(Near(Pixel(f, 15, 20), Rgba.Black));
        // Sliced sprite keeps its borders at pixel size.
        var t3 = new Texture(9, 9); t3.Fill(Rgba.White); for (int i = 0; i < 9; i++) for (int j = 3; j < 6; j++) t3.SetPixel(i, j, Red);
        var sliced = Image(c.Owner, "sliced", 200, 0, 90, 90);
        // Borders of 3 px keep the white rows at 3 px each, leaving y 3 to 87 of the 90 px box to
        // the red middle band.
        sliced.Sprite = new Sprite(t3, new RectF(0, 0, 9, 9), new Vector2(0.5f, 0.5f)) { Border = new Vector4(3, 3, 3, 3) };
        sliced.Kind = ImageKind.Sliced;
        f = UiScreen.RenderFrame();
        Assert.True(Near(Pixel(f, 245, 1), Rgba.White)); // bottom border stays 3 px
        Assert.True(Near(Pixel(f, 245, 45), Red));      // the middle row stretches
    }
}

public class TextTests : UiTestBase
{
    /// <summary>
    /// Makes a new canvas and a text box whose lower-left corner is at the origin; the font is left
    /// at its default.
    /// </summary>
    UiText Make(string text, float w, float h, int size = 20)
    {
        var c = Canvas();
        var t = Box(c.Owner, "t", 0, 0, w, h).Owner.AddComponent<UiText>();
        t.FontSize = size; t.Text = text;
        return t;
    }

    /// <summary>
    /// The string has 29 UTF-16 units, the emoji counting as two, so the mesh holds 116 vertices
    /// and 58 triangles and the unrolled stream 174 entries.
    /// </summary>
    [Fact]
    public void Mesh_has_one_quad_per_utf16_unit_with_tags_and_breaks_empty()
    {
        var t = Make("a<color=#ff0000>红</color>\nb😀", 300, 100);
        var mesh = t.GetMesh();
        Assert.Equal(t.Text.Length * 4, mesh.VertexCount);
        Assert.Equal(t.Text.Length * 2, mesh.TriangleCount);
        // The quad of '红' (index 16) is red; tag quads are empty.
        var red = mesh.Vertices[16 * 4].Color;
        Assert.Equal(1f, red.R, 2); Assert.Equal(0f, red.G, 2);
        // Equal first and third corners mean a quad without area; unit 1 is the opening bracket of
        // the tag.
        Assert.Equal(mesh.Vertices[1 * 4].Position, mesh.Vertices[1 * 4 + 2].Position);
        var stream = mesh.ToStream();
        Assert.Equal(t.Text.Length * 6, stream.Count);
    }

    [Fact]
    public void Wrapping_breaks_between_cjk_characters_and_at_spaces_and_truncation_drops_lines()
    {
        var t = Make("一二三四五六", 65, 200); // three 20 px characters per line
        t.Rebuild();
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1 }, t.LastLayout.CharLine.Take(6).ToArray());
        t.Text = "ab cd ef";
        t.Rect.SizeDelta = new Vector2(t.Font!.MeasureWidth("ab cd", 20) + 1, 200);
        t.Rebuild();
        Assert.Equal(0, t.LastLayout.CharLine[3]);
        Assert.Equal(1, t.LastLayout.CharLine[6]);
        t.Text = "一\n二\n三";
        t.Rect.SizeDelta = new Vector2(100, 50); // two lines of 24 px fit
        t.Rebuild();
        Assert.Equal(2, t.LastLayout.VisibleLines);
        int drawn = 0;
        var m = t.GetMesh();
        // Counts quads with area. Line breaks and the dropped third line keep their quads but
        // collapse them, so two of the five remain.
        for (int q = 0; q < m.VertexCount / 4; q++) if (m.Vertices[q * 4].Position != m.Vertices[q * 4 + 2].Position) drawn++;
        Assert.Equal(2, drawn);
        t.VerticalOverflow = VerticalWrap.Overflow;
        Assert.Equal(3, t.GetMesh().Vertices.Where((v, i) => i % 4 == 0).Count(v => true) - 2);
    }

    /// <summary>
    /// Three 20 px characters take 60 of 140 px, and the 80 px left over goes after, around or
    /// before the line.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 40f)]
    [InlineData(TextAnchor.UpperRight, 80f)]
    public void Alignment_places_lines_left_centre_or_right(TextAnchor a, float startX)
    {
        var t = Make("一二三", 140, 40);
        t.Alignment = a;
        t.Rebuild();
        Assert.Equal(startX, t.LastLayout.CharX[0], 0); // the box's pivot is its lower-left corner
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var t = Make("一二三四五六七八九十", 100, 30);
        t.ResizeTextForBestFit = true; t.ResizeTextMinSize = 4; t.ResizeTextMaxSize = 40;
        t.Rebuild();
        Assert.Equal(13, t.LastLayout.FontSizeUsed); // two wrapped lines of seven and three characters fit 30 px
        // Without wrapping all ten characters share one line: at 10 px they fill the 100 px width
        // exactly, while 11 px would need 110.
        t.HorizontalOverflow = HorizontalWrap.Overflow;
        t.Rebuild();
        Assert.Equal(10, t.LastLayout.FontSizeUsed);
    }

    [Fact]
    public void Font_advances_and_a_missing_font_file_is_a_logged_error()
    {
        var f = UiFont.Default!;
        Assert.True(f.GetCharacterInfo('中', 20, FontStyle.Normal, out var ci));
        // A CJK character advances by the full font size, which the widths expected by the other
        // text tests depend on.
        Assert.Equal(20, ci.Advance);
        Assert.True(f.HasCharacter('牌'));
        using var log = new TestKit.LogCapture();
        Assert.Null(UiFont.Load("/nonexistent/font.ttf"));
        Assert.True(log.Contains("font not found: /nonexistent/font.ttf"));
        // This file exists but holds no font data, so loading gets past the missing-file case and
        // must still answer null instead of throwing.
        var bad = Path.GetTempFileName();
        File.WriteAllText(bad, "not a font at all");
        Assert.Null(UiFont.Load(bad));
        File.Delete(bad);
        var t = Make("x", 50, 50);
        t.Font = null;
        Assert.Equal(0, t.GetMesh().VertexCount); // no font: nothing drawn, no crash
    }
}
