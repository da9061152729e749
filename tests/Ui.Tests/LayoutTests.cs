/*
 * Checks where rectangles end up, from anchors, pivot and offsets through canvas scaling to
 * content fitting. The tests set layout properties, let the screen or the layout rebuilder resolve
 * them, and compare the resulting rectangles with numbers worked out by hand. Positions count from
 * the lower-left corner, and the expected values assume a 400 by 300 screen.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Ui.Tests;

public class LayoutTests : UiTestBase
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands at its place in that span plus
    /// the anchored position. In the last row anchors 0.25 to 0.75 span 200 of 400 px, so the width
    /// is 210 from x 100. In the fifth the top edge is at 300 - 10 = 290, so a 30 px height starts
    /// at 260.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect x, y, w, h (parent: screen 400x300)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 150, 125, 100, 50 },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), 10, 20, 30, 40 },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(50, 60), 345, 235, 50, 60 },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), 10, 20, 380, 260 },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), 0, 260, 400, 30 },
        { new(0.25f, 0), new(0.75f, 0), new(0, 0), new(0, 0), new(10, 10), 100, 0, 210, 10 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size,
        float x, float y, float w, float h)
    {
        var canvas = Canvas();
        var r = RectLayout.Create("r", canvas.Owner);
        r.AnchorMin = amin; r.AnchorMax = amax; r.Pivot = pivot; r.SizeDelta = size; r.AnchoredPosition = pos;
        World.Step(1);
        // Sizes the canvas to 400 by 300, which the expected world rectangles are measured
        // against.
        UiScreen.BuildScreen(400, 300);
        var wr = r.WorldRect;
        Assert.Equal(x, wr.X, 3); Assert.Equal(y, wr.Y, 3); Assert.Equal(w, wr.Width, 3); Assert.Equal(h, wr.Height, 3);
        // Corner 0 is the lower left and corner 2 the upper right.
        var c = r.GetWorldCorners();
        Assert.Equal(new Vector3(x, y, 0), c[0]);
        Assert.Equal(new Vector3(x + w, y + h, 0), c[2]);
    }

    [Fact]
    public void Offsets_and_size_agree_and_children_follow_a_resized_parent()
    {
        var canvas = Canvas();
        UiScreen.BuildScreen(400, 300);
        var parent = Box(canvas.Owner, "p", 0, 0, 200, 100);
        var child = RectLayout.Create("c", parent.Owner);
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One;
        // With stretched anchors sizeDelta is OffsetMax minus OffsetMin, here (-20, -10). A 200 by
        // 100 parent therefore gives 180 by 90, and a 300 by 200 parent gives 280 by 190.
        child.OffsetMin = new Vector2(10, 5); child.OffsetMax = new Vector2(-10, -5);
        Assert.Equal(new Vector2(180, 90), child.Size);
        Assert.Equal(new Vector2(-20, -10), child.SizeDelta);
        parent.SizeDelta = new Vector2(300, 200);
        Assert.Equal(new Vector2(280, 190), child.Size);
        Assert.Equal(new RectF(10, 5, 280, 190), child.WorldRect);
        // Moving through the transform is seen by the anchored position.
        parent.Owner.Position = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), parent.AnchoredPosition);
    }

    [Fact]
    public void Canvas_scale_follows_the_reference_resolution()
    {
        var canvas = Canvas();
        var cv = canvas.Owner.GetComponent<UiCanvas>()!;
        // Both axes give the same ratio, 400 / 200 and 300 / 150, so the scale is 2 and the box at
        // 10 with size 20 covers 40 px from 20.
        cv.ReferenceResolution = new Vector2(200, 150);
        UiScreen.BuildScreen(400, 300);
        Assert.Equal(2f, cv.ScaleFactor, 3);
        Assert.Equal(new Vector2(200, 150), canvas.Size);
        var b = Box(canvas.Owner, "b", 10, 10, 20, 20);
        Assert.Equal(new RectF(20, 20, 40, 40), b.WorldRect);
    }

    [Fact]
    public void Content_size_fitter_uses_min_or_preferred_size_per_axis_after_a_forced_rebuild()
    {
        var canvas = Canvas();
        var r = Box(canvas.Owner, "t", 0, 0, 50, 10);
        var text = r.Owner.AddComponent<UiText>();
        text.FontSize = 20;
        text.Text = "你好世界";
        var el = r.Owner.AddComponent<UiLayoutElement>();
        el.MinHeight = 7;
        el.LayoutPriority = 0; // same priority as the text: the larger value wins for each size
        var fit = r.Owner.AddComponent<UiContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.MinSize;
        // Applies the fitter at once, without a world step or a rendered frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(r);
        Assert.Equal(80, r.Width, 1); // four CJK characters of 20 px
        Assert.Equal(7, r.Height, 3);
        // The second argument picks the axis: 0 is horizontal and 1 vertical.
        Assert.Equal(80, LayoutUtility.GetPreferredSize(r, 0), 1);
        Assert.Equal(7, LayoutUtility.GetMinSize(r, 1), 3);
    }
}
