/*
 * Checks that a particle mask writes a UI rectangle into the materials of particle effects, and
 * that rendering then clips the particles to it. Each test builds panels on a canvas, hangs
 * emitters under them, and triggers the mask either by a script call to QxTool.Instance.CalcMask
 * or by adding a QxMask that runs on the next world step. The first argument of CalcMask supplies
 * the rectangle and the second is the object whose effects receive it, as _MinX, _MinY, _MaxX and
 * _MaxY. Results are read back from the materials, from pixel counts and from the log.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Effects.Tests;

/// <summary>Particles drawn on the screen, and the clip rectangle the particle mask hands their materials.</summary>
public class ParticleMaskTests : EffectsTest
{
    static readonly Rgba Gold = new(1, 0.8f, 0.1f);

    /// <summary>An emitter at screen (200, 150) spraying white-hot particles in every direction over a black screen.</summary>
    static ParticleEffect Emitter(SceneObject parent, string name, SurfaceMaterial? material)
    {
        var o = RectLayout.Create(name, parent).Owner;
        var fx = o.AddComponent<ParticleEffect>();
        // At 2000 particles a second and a life of 1 s, the cap of 2000 is not reached before the
        // first particles die, so the count follows from the time played alone.
        fx.EmissionRate = 2000; fx.Lifetime = 1; fx.MaxParticles = 2000; fx.StartSpeed = 150; fx.Spread = 360;
        fx.StartSize = fx.EndSize = 6; fx.StartColor = fx.EndColor = Gold;
        fx.SetSeed(7);
        var r = o.AddComponent<ParticleRenderPart>();
        if (material is not null) r.SharedMaterial = material;
        return fx;
    }

    /// <summary>
    /// Counts lit pixels on either side of the rectangle's edge. Red above 0.5 separates the gold
    /// particles (red 1) from the black background, and the added 0.5 tests the pixel's centre, so
    /// a pixel is not assigned by its corner.
    /// </summary>
    static (int Inside, int Outside) Lit(RectF inside)
    {
        var frame = UiScreen.RenderFrame();
        int i = 0, o = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (frame.GetPixel(x, y).R > 0.5f) { if (inside.Contains(new Vector2(x + 0.5f, y + 0.5f))) i++; else o++; }
        return (i, o);
    }

    [Fact]
    public void Particles_are_drawn_with_size_and_colour_over_life_and_only_inside_the_mask()
    {
        UiScreen.Background = Rgba.Black;
        var canvas = Canvas();
        var panel = Box(canvas, "Panel", 150, 110, 100, 80); // (150, 110) - (250, 190)
        var fx = Emitter(panel.Owner, "Win", new SurfaceMaterial("spark"));
        // Anchoring to the middle of the panel puts the emitter at (150 + 50, 110 + 40) = (200,
        // 150), so particles can leave over all four sides.
        RectLayout.Of(fx.Owner).AnchorMin = RectLayout.Of(fx.Owner).AnchorMax = new Vector2(0.5f, 0.5f);
        // Half a second passes: 2000 * 0.5 = 1000 particles, none yet at the end of its life. At
        // speed 150 the oldest have flown 75 units, beyond the panel's half width of 50 and half
        // height of 40.
        World.Step(30, 1 / 60.0);
        Assert.InRange(fx.ParticleCount, 900, 1000);
        var inside = new RectF(150, 110, 100, 80);
        var before = Lit(inside);
        Assert.True(before.Outside > 500, "particles fly out of the panel: " + before.Outside);

        Run("""
            local panel = Engine.SceneObject.Find("Canvas/Panel")
            QxTool.Instance:CalcMask(panel, panel)
            """);
        var mat = fx.Renderer!.SharedMaterial!;
        Assert.Equal((150f, 110f, 250f, 190f), (mat.GetFloat("_MinX"), mat.GetFloat("_MinY"), mat.GetFloat("_MaxX"), mat.GetFloat("_MaxY")));
        // No world step lies between the two counts, so both frames show the same particles. The
        // equal inside count then proves that the mask removes nothing within the rectangle.
        var after = Lit(inside);
        Assert.Equal(0, after.Outside);
        Assert.Equal(before.Inside, after.Inside);
        Assert.Equal("QxTool", QxTool.Instance.Owner.Name);

        // colour and size move from the start to the end values over a particle's life
        fx.StartColor = new Rgba(1, 0, 0, 1); fx.EndColor = new Rgba(0, 0, 1, 0);
        fx.StartSize = 10; fx.EndSize = 0;
        // A quarter of the way through life, size is 10 + (0 - 10) * 0.25 = 7.5. Red and alpha
        // fall from 1 to 0.75 while blue rises from 0 to 0.25.
        var (size, col) = fx.Look(0.25f);
        Assert.Equal(7.5f, size, 3);
        Assert.Equal(new Rgba(0.75f, 0, 0.25f, 0.75f), col);
    }

    [Fact]
    public void A_mask_sets_its_rectangle_when_it_starts_and_the_last_one_wins_for_a_shared_material()
    {
        var canvas = Canvas();
        var shared = new SurfaceMaterial("shared");
        var left = Box(canvas, "Left", 0, 0, 100, 100);
        left.Owner.AddComponent<UiImage>();
        Emitter(left.Owner, "a", shared);
        var hidden = Emitter(left.Owner, "hidden", new SurfaceMaterial("hidden"));
        // Must happen before the mask starts, since the test expects the mask to skip effects that
        // are inactive at that moment.
        hidden.Owner.SetActive(false);
        left.Owner.AddComponent<QxMask>();
        var right = Box(canvas, "Right", 200, 100, 50, 50);
        right.Owner.AddComponent<UiImage>();
        // Uses the same material as "a" but sits under a panel without a mask, so the first values
        // in the material can only come from the left panel.
        Emitter(right.Owner, "b", shared);

        UiScreen.RenderFrame(); // the canvas is laid over the screen before the mask starts
        World.Step(1);
        Assert.Equal((0f, 0f, 100f, 100f), (shared.GetFloat("_MinX"), shared.GetFloat("_MinY"), shared.GetFloat("_MaxX"), shared.GetFloat("_MaxY")));
        Assert.False(hidden.Renderer!.SharedMaterial!.HasProperty("_MinX")); // inactive effects are left alone

        Run("""
            local right = Engine.SceneObject.Find("Canvas/Right")
            QxTool.Instance:CalcMask(right, right)
            ok, err = pcall(function() QxTool.Instance:CalcMask(Engine.SceneObject.New("flat"), right) end)
            """);
        // The right panel's rectangle has replaced the left one, because the material holds one
        // set of values. The failing second call, whose first argument has no rectangle, left them
        // as they were.
        Assert.Equal((200f, 100f, 250f, 150f), (shared.GetFloat("_MinX"), shared.GetFloat("_MinY"), shared.GetFloat("_MaxX"), shared.GetFloat("_MaxY")));
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("has no UI rectangle", Eval("err"));

        // a target without particle effects (only other objects below it) changes nothing
        var bare = Box(canvas, "Bare", 0, 0, 10, 10).Owner;
        Box(bare, "Child", 0, 0, 5, 5).Owner.AddComponent<UiImage>();
        Assert.Empty(bare.GetComponentsInChildren<ParticleEffect>());
        // Had anything been written, _MinX would now be 0 from the left panel instead of 200.
        QxTool.Instance.CalcMask(left.Owner, bare);
        Assert.Equal(200f, shared.GetFloat("_MinX"));
        Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception);
    }

    [Theory]
    [InlineData(false, "particle mask: broken has no particle renderer")]
    [InlineData(true, "particle mask: broken has no material")]
    public void A_particle_system_without_renderer_or_material_fails_the_loop_at_that_system(bool withRenderer, string error)
    {
        var canvas = Canvas();
        var panel = Box(canvas, "Panel", 10, 20, 100, 100);
        // Sibling order matters here: "before", "broken" and "after" are created in the order the
        // loop is expected to visit them.
        var before = Emitter(panel.Owner, "before", new SurfaceMaterial("before"));
        var broken = RectLayout.Create("broken", panel.Owner).Owner;
        broken.AddComponent<ParticleEffect>();
        if (withRenderer) broken.AddComponent<ParticleRenderPart>();
        var after = Emitter(panel.Owner, "after", new SurfaceMaterial("after"));
        UiScreen.RenderFrame();
        Run("""
            local panel = Engine.SceneObject.Find("Canvas/Panel")
            ok, err = pcall(function() QxTool.Instance:CalcMask(panel, panel) end)
            """);
        Assert.Equal("false", Eval("ok"));
        Assert.Contains(error, Eval("err"));
        Assert.Equal(10f, before.Renderer!.SharedMaterial!.GetFloat("_MinX")); // the systems before it got their values
        Assert.False(after.Renderer!.SharedMaterial!.HasProperty("_MinX"));    // the loop ended there

        // a mask that starts over such a system logs the error
        panel.Owner.AddComponent<QxMask>();
        World.Step(1);
        // The message may be in the entry's text or in its stack, so both are searched.
        Assert.Contains(Logs.Entries, e => e.Kind is LogKind.Exception or LogKind.Error && (e.Text + e.Stack).Contains(error));
        Assert.False(after.Renderer!.SharedMaterial!.HasProperty("_MinX"));
    }
}
