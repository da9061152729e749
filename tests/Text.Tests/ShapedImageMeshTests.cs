using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

/// <summary>The shapes' meshes vertex by vertex and triangle by triangle, on rectangles that are not square.</summary>
public class ShapedImageMeshTests : TextTestBase
{
    readonly RectLayout _canvas;
    public ShapedImageMeshTests() { _canvas = Canvas(); }

    CircleImage Circle(float w, float h, Sprite? sprite = null)
    {
        var img = Box(_canvas.Owner, "Circle", 200, 150, w, h).Owner.AddComponent<CircleImage>();
        img.sprite = sprite;
        World.Step(1);
        return img;
    }

    static int[] Triangles(string s) => s.Split(' ').Select(int.Parse).ToArray();

    [Theory]
    // disc: (k, 0, k + 1) for k = 1 .. n - 1, and (n, 0, 1) only for a whole circle
    [InlineData(true, 1f, 4, "1 0 2 2 0 3 3 0 4 4 0 1")]
    [InlineData(true, 0.75f, 4, "1 0 2 2 0 3")]
    // ring: (v + 1, v, v + 3) and (v, v + 2, v + 3) for v = 2k, k = 0 .. n - 2; a whole one closes with (2n - 1, 2n - 2, 1) and (2n - 2, 0, 1)
    [InlineData(false, 1f, 3, "1 0 3 0 2 3 3 2 5 2 4 5 5 4 1 4 0 1")]
    [InlineData(false, 0.7f, 3, "1 0 3 0 2 3")]
    public void The_triangles_join_the_rim_points_in_order(bool fill, float percent, int segments, string triangles)
    {
        var c = Circle(120, 60);
        c.fill = fill; c.fillPercent = percent; c.segements = segments;
        Assert.Equal(Triangles(triangles), c.GetMesh().Indices);
    }

    [Fact]
    public void The_radius_is_the_width_times_the_pivot_and_the_uv_scale_takes_each_axis_on_its_own()
    {
        // a sprite covering u 0.25 .. 0.75 and v 0 .. 1 of its texture
        var tex = new Texture(200, 100); tex.Apply();
        var sprite = new Sprite(tex, new RectF(50, 0, 100, 100), new Vector2(0.5f, 0.5f));
        var c = Circle(120, 60, sprite);
        c.segements = 4;
        c.fill = false; c.thickness = 10;
        var v = c.GetMesh().Vertices;
        // vertex 2k inner, 2k + 1 outer, at 0, 90, 180, 270 degrees
        Assert.Equal(new Vector3(50, 0, 0), v[0].Position);
        Assert.Equal(new Vector3(60, 0, 0), v[1].Position);
        Assert.Equal(0, v[3].Position.X, 3); Assert.Equal(60, v[3].Position.Y, 3); // the height (60) does not shorten the radius
        Assert.Equal(-60, v[5].Position.X, 3);
        // uv = centre + (du / width, dv / height) * position
        Assert.Equal(0.5f + 0.5f / 120 * 60, v[1].Uv.X, 4);
        Assert.Equal(0.5f, v[1].Uv.Y, 4);
        Assert.Equal(0.5f, v[3].Uv.X, 4);
        Assert.Equal(0.5f + 1f / 60 * 60, v[3].Uv.Y, 4);
        Assert.Equal(0.5f - 1f / 60 * 60, v[7].Uv.Y, 4);
        Assert.Equal(new[] { 0, 2, 4, 6 }.Select(i => v[i].Position), c.innerVertices);
        Assert.Equal(new[] { 1, 3, 5, 7 }.Select(i => v[i].Position), c.outterVertices);
    }

    [Fact]
    public void The_thickness_is_bounded_by_half_the_width_not_the_height()
    {
        var c = Circle(120, 40);
        c.fill = false;
        c.thickness = 50;
        World.Step(1);
        Assert.Equal(50, c.thickness);
        c.thickness = 70;
        World.Step(1);
        Assert.Equal(60, c.thickness);
    }

    [Fact]
    public void A_disc_puts_its_centre_first_and_its_rim_from_angle_zero()
    {
        var c = Circle(80, 200);
        c.segements = 4;
        var v = c.GetMesh().Vertices;
        Assert.Equal(Vector3.Zero, v[0].Position);
        var rim = v.Skip(1).Select(p => (MathF.Round(p.Position.X, 3), MathF.Round(p.Position.Y, 3))).ToArray();
        Assert.Equal(new[] { (40f, 0f), (0f, 40f), (-40f, 0f), (0f, -40f) }, rim);
        Assert.Equal(v.Skip(1).Select(p => p.Position), c.outterVertices);
        Assert.Empty(c.innerVertices);
    }
}
