/*
 * Checks the disc, ring, triangle and plain image shapes: their vertex and triangle counts,
 * texture coordinates, hit areas and reaction to changed settings. The constructor makes a canvas,
 * and Circle puts a shape on it at (200, 150) and steps one frame so that layout is done before a
 * test measures anything. GetMesh builds the mesh if a setting has changed and fills innerVertices
 * and outterVertices, so tests call it before they read those lists. Limits on the thickness are
 * applied by the frame step instead, so World.Step has to come between setting and checking it.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

public class ShapedImageTests : TextTestBase
{
    readonly RectLayout _canvas;
    public ShapedImageTests() { _canvas = Canvas(); }

    CircleImage Circle(float w = 100, float h = 100, Vector2? pivot = null, Sprite? sprite = null)
    {
        // With the default pivot the rectangle is centred on (200, 150), so a 100 by 100 box
        // covers 150 to 250 across and 100 to 200 up; the hit tests count on these numbers.
        var img = Box(_canvas.Owner, "Circle", 200, 150, w, h, pivot).Owner.AddComponent<CircleImage>();
        img.sprite = sprite;
        World.Step(1); // lays the canvas out over the screen
        return img;
    }

    /// <summary>
    /// The number of rim points is percent times segments, rounded down: 0.99 * 20 = 19.8 gives 19,
    /// and 0.01 * 20 = 0.2 gives none. The closing triangles come only at exactly 1, and zero or
    /// negative segments count as one.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 20, 21, 20)]      // whole disc: centre + 20 rim points, 20 triangles with the closing one
    [InlineData(false, 1f, 20, 40, 40)]     // whole ring: 20 point pairs, 40 triangles with the two closing ones
    [InlineData(true, 0.5f, 20, 11, 9)]     // half: nine twentieths drawn, no closing triangle
    [InlineData(true, 0.99f, 20, 20, 18)]   // just below 1: 19 rim points, no closing triangle
    [InlineData(true, 0.01f, 20, 1, 0)]     // below one segment: the centre alone
    [InlineData(false, 0.01f, 20, 0, 0)]    // below one segment: an empty ring
    [InlineData(true, 1f, 0, 2, 1)]         // no segments counts as one
    [InlineData(false, 1f, -3, 2, 2)]
    public void Disc_and_ring_meshes_have_the_expected_vertex_and_triangle_counts(bool fill, float percent, int segments, int vertices, int triangles)
    {
        var c = Circle();
        c.fill = fill; c.fillPercent = percent; c.segements = segments;
        var mesh = c.GetMesh();
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        // An index beyond the last vertex is the likely result of closing a shape wrongly, above
        // all with one segment or none drawn.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Uv.X)));
        // A disc has no inner rim, while a ring pairs each outer point with an inner one.
        Assert.Equal(fill ? 0 : c.outterVertices.Count, c.innerVertices.Count);
    }

    [Fact]
    public void A_half_disc_puts_its_rim_points_every_eighteen_degrees_from_zero()
    {
        var c = Circle();
        c.fillPercent = 0.5f;
        c.GetMesh();
        Assert.Equal(10, c.outterVertices.Count);
        for (int k = 0; k < 10; k++)
        {
            var p = c.outterVertices[k];
            // One of 20 segments spans 360 / 20 = 18 degrees. The tenth point is at 162 degrees,
            // so Atan2 never reaches the jump from 180 to -180.
            Assert.Equal(k * 18.0, Math.Atan2(p.Y, p.X) * 180 / Math.PI, 3);
            Assert.Equal(50, new Vector2(p.X, p.Y).Length(), 3);
        }
    }

    [Theory]
    // disc of radius 50 around (200, 150)
    [InlineData(true, 200, 150, true)]
    [InlineData(true, 240, 150, true)]
    [InlineData(true, 200, 110, true)]
    [InlineData(true, 245, 195, false)]   // a corner of the rectangle outside the circle
    [InlineData(true, 160, 190, false)]
    // ring of thickness 10: the hole takes no hit
    [InlineData(false, 200, 150, false)]
    [InlineData(false, 225, 150, false)]
    [InlineData(false, 245, 150, true)]
    [InlineData(false, 200, 106, true)]
    [InlineData(false, 245, 195, false)]
    public void The_hit_test_follows_the_outline_when_a_sprite_is_set(bool fill, float x, float y, bool hit)
    {
        // The sprite is needed, as without one every point counts as a hit. With radius 50 and
        // thickness 10 the ring starts at 40: (225, 150) is 25 from the centre and in the hole,
        // (245, 150) is 45 away and hits, and (245, 195) is about 63.6 away and outside.
        var c = Circle(sprite: WhiteSprite());
        c.fill = fill; c.thickness = 10;
        Assert.Equal(hit, c.IsRaycastLocationValid(new Vector2(x, y), null));
        // the event system sees the same: a hole or corner finds nothing under the point
        var under = EventHub.Current!.RaycastAll(new Vector2(x, y));
        Assert.Equal(hit, under.Any(r => r.Graphic == c));
    }

    [Fact]
    public void Without_a_sprite_every_point_hits_and_every_uv_is_zero()
    {
        var c = Circle();
        c.fill = false;
        Assert.True(c.IsRaycastLocationValid(new Vector2(200, 150), null));
        // This point is outside the rectangle as well, so without a sprite not even the bounds are
        // checked here.
        Assert.True(c.IsRaycastLocationValid(new Vector2(0, 0), null));
        Assert.All(c.GetMesh().Vertices, v => Assert.Equal(Vector2.Zero, v.Uv));
    }

    [Fact]
    public void Uvs_follow_the_sprite_around_its_centre_and_a_zero_width_gives_a_zero_scale()
    {
        var tex = new Texture(200, 100); tex.Apply();
        // The sprite covers the right half of the texture, u 0.5 to 1, so its centre is at u 0.75;
        // the rim point at x = 50 then gets 0.75 + 0.5 / 100 * 50 = 1.
        var sprite = new Sprite(tex, new RectF(100, 0, 100, 100), new Vector2(0.5f, 0.5f));
        var c = Circle(sprite: sprite);
        var rim = c.GetMesh().Vertices[1]; // (50, 0)
        Assert.Equal(0.75f + 0.5f / 100 * 50, rim.Uv.X, 4);
        Assert.Equal(0.5f, rim.Uv.Y, 4);

        // Dividing by a width of zero would give values that are not finite; the scale becomes
        // zero instead and each vertex takes the sprite's centre.
        c.Rect.SizeDelta = new Vector2(0, 100);
        var mesh = c.GetMesh();
        Assert.All(mesh.Vertices, v => Assert.Equal(0.75f, v.Uv.X, 4));
    }

    [Fact]
    public void Thickness_is_clamped_in_the_next_frame_and_every_change_rebuilds_the_mesh()
    {
        var c = Circle();
        c.fill = false;
        c.GetMesh();
        int builds = c.MeshBuilds;
        c.thickness = 80; // more than half the width: inner radius -30 until the frame clamps it
        var mesh = c.GetMesh();
        Assert.Equal(builds + 1, c.MeshBuilds);
        // The radius is 50, so a thickness of 80 puts the inner rim at 50 - 80 = -30, on the far
        // side of the centre; the mesh is still built with its 40 vertices.
        Assert.Equal(-30, c.innerVertices[0].X, 3);
        Assert.Equal(40, mesh.VertexCount);
        World.Step(1);
        Assert.Equal(50, c.thickness);
        c.thickness = -5;
        World.Step(1);
        Assert.Equal(0, c.thickness);
        c.GetMesh();
        // A thickness of zero lets the inner and outer rims fall together.
        Assert.Equal(c.outterVertices[0].X, c.innerVertices[0].X, 3);
    }

    [Fact]
    public void The_radius_follows_the_pivot_x_alone()
    {
        // The radius is the width times the pivot's x, here 100 * 0 = 0, so the rim collapses into
        // one point although the rectangle is still 100 wide.
        var c = Circle(pivot: new Vector2(0, 0.5f));
        c.GetMesh();
        Assert.All(c.outterVertices, p => Assert.Equal(0, new Vector2(p.X, p.Y).Length(), 4));
    }

    [Fact]
    public void The_triangle_has_three_fixed_corners_and_hits_inside_them()
    {
        var t = Box(_canvas.Owner, "Tri", 100, 100, 200, 100, Vector2.Zero).Owner.AddComponent<TrangleImage>();
        World.Step(1);
        var mesh = t.GetMesh();
        // The corners are constants in local units and do not grow with the 200 by 100 rectangle.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(100, 50, 0), new Vector3(50, 35, 0) }, mesh.Vertices.Select(v => v.Position));
        Assert.Equal(new[] { 1, 0, 2 }, mesh.Indices);
        Assert.Empty(t.outterVertices);
        Assert.True(t.IsRaycastLocationValid(new Vector2(100, 100), null)); // no sprite: everything
        t.sprite = WhiteSprite();
        // With the pivot at the lower left corner this is the local point (50, 30). At x = 50 the
        // triangle runs from y = 25 to y = 35, so 30 is inside, and the next point's 10 is below
        // it.
        Assert.True(t.IsRaycastLocationValid(new Vector2(150, 130), null));
        Assert.False(t.IsRaycastLocationValid(new Vector2(150, 110), null));
    }

    [Fact]
    public void The_base_image_sizes_itself_by_its_sprite_and_takes_every_point()
    {
        var img = Box(_canvas.Owner, "Base", 100, 100, 10, 10).Owner.AddComponent<BaseImage>();
        Assert.Equal(0, img.PreferredWidth);
        var s = WhiteSprite(64, 32);
        img.sprite = s;
        Assert.Equal(64, img.PreferredWidth); Assert.Equal(32, img.PreferredHeight);
        Assert.Same(s.Texture, img.MainTexture);
        var other = WhiteSprite(8, 8);
        img.overrideSprite = other;
        Assert.Same(other, img.overrideSprite);
        // The override takes precedence over the sprite, so the preferred width falls from 64 to 8
        // while sprite itself is unchanged.
        Assert.Equal(8, img.PreferredWidth);
        // The point is far outside the 10 by 10 box and counts although a sprite is set, unlike
        // with the shapes above.
        Assert.True(img.IsRaycastLocationValid(new Vector2(-50, -50), null));
        Assert.Equal(4, img.GetMesh().VertexCount);
    }
}
