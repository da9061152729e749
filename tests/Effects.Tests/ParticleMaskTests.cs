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
        fx.EmissionRate = 2000; fx.Lifetime = 1; fx.MaxParticles = 2000; fx.StartSpeed = 150; fx.Spread = 360;
        fx.StartSize = fx.EndSize = 6; fx.StartColor = fx.EndColor = Gold;
        fx.SetSeed(7);
        var r = o.AddComponent<ParticleRenderPart>();
        if (material is not null) r.SharedMaterial = material;
        return fx;
    }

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
        RectLayout.Of(fx.Owner).AnchorMin = RectLayout.Of(fx.Owner).AnchorMax = new Vector2(0.5f, 0.5f);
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
        var after = Lit(inside);
        Assert.Equal(0, after.Outside);
        Assert.Equal(before.Inside, after.Inside);
        Assert.Equal("QxTool", QxTool.Instance.Owner.Name);

        // colour and size move from the start to the end values over a particle's life
        fx.StartColor = new Rgba(1, 0, 0, 1); fx.EndColor = new Rgba(0, 0, 1, 0);
        fx.StartSize = 10; fx.EndSize = 0;
        var (size, col) = fx.Look(0.25f);
        Assert.Equal(7.5f, size, 3);
        Assert.Equal(new Rgba(0.75f, 0, 0.25f, 0.75f), col);
    }

    [Fact]
    public void A_mask_sets_its_rectangle_when_it_starts_skips_effects_without_renderer_or_material_and_the_last_one_wins()
    {
        var canvas = Canvas();
        var shared = new SurfaceMaterial("shared");
        var left = Box(canvas, "Left", 0, 0, 100, 100);
        left.Owner.AddComponent<UiImage>();
        Emitter(left.Owner, "a", shared);
        var bare = RectLayout.Create("noRenderer", left.Owner).Owner; bare.AddComponent<ParticleEffect>();
        Emitter(left.Owner, "noMaterial", null);
        var hidden = Emitter(left.Owner, "hidden", new SurfaceMaterial("hidden"));
        hidden.Owner.SetActive(false);
        left.Owner.AddComponent<QxMask>();
        var right = Box(canvas, "Right", 200, 100, 50, 50);
        right.Owner.AddComponent<UiImage>();
        Emitter(right.Owner, "b", shared);

        UiScreen.RenderFrame(); // the canvas is laid over the screen before the mask starts
        World.Step(1);
        Assert.True(Logs.Contains("particle mask: noRenderer has no particle renderer, not clipped"));
        Assert.True(Logs.Contains("particle mask: noMaterial has no material, not clipped"));
        Assert.Equal(100f, shared.GetFloat("_MaxX"));
        Assert.False(hidden.Renderer!.SharedMaterial!.HasProperty("_MinX")); // inactive effects are left alone

        Run("""
            local right = Engine.SceneObject.Find("Canvas/Right")
            QxTool.Instance:CalcMask(right, right)
            local empty = Engine.SceneObject.Find("Canvas/Right")
            ok, err = pcall(function() QxTool.Instance:CalcMask(Engine.SceneObject.New("flat"), empty) end)
            """);
        Assert.Equal((200f, 100f, 250f, 150f), (shared.GetFloat("_MinX"), shared.GetFloat("_MinY"), shared.GetFloat("_MaxX"), shared.GetFloat("_MaxY")));
        Assert.Equal("false", Eval("ok"));
        Assert.Contains("has no UI rectangle", Eval("err"));

        // a target without particle effects changes nothing
        var before = shared.GetFloat("_MinX");
        QxTool.Instance.CalcMask(left.Owner, canvas.FindChild("Right/b")!.Parent!.Parent!.FindChild("Left/noRenderer")!);
        Assert.Equal(before, shared.GetFloat("_MinX"));
    }
}
