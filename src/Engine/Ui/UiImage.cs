/*
 * Builds the meshes of two graphics, a sprite image and a raw texture, from the rectangle each one
 * occupies. Property setters store a value and mark the graphic dirty; the geometry is worked out
 * in OnPopulateMesh from the state at that time. The sprite image prefers its override sprite to
 * its own, for measuring as well as drawing, and hands bordered sprites to Sliced.
 */
using System.Numerics;

namespace Engine.Ui;

public enum ImageKind { Simple = 0, Sliced = 1 }

/// <summary>A graphic that shows a sprite (or its colour alone when it has none).</summary>
public class UiImage : UiGraphic, ILayoutSource
{
    Sprite? _sprite, _override;
    ImageKind _kind;
    bool _preserveAspect, _fillCenter = true;

    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    /// <summary>
    /// Reading falls back to Sprite, so a non-null result does not mean that an override is set.
    /// Assign null to drop the override.
    /// </summary>
    public Sprite? OverrideSprite { get => _override ?? _sprite; set { if (ReferenceEquals(_override, value)) return; _override = value; SetAllDirty(); } }
    public ImageKind Kind { get => _kind; set { _kind = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    Sprite? Active => _override ?? _sprite;

    public override Texture? MainTexture => Active?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        // A missing sprite or canvas counts as 100. A sprite of 200 on a canvas of 100 gives 2, so
        // 64 sprite pixels take 32 canvas units.
        get
        {
            float sp = Active?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sp / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = Active;
        if (s is null) return;
        float ppu = PixelsPerUnit;
        // Bringing the anchors together makes SizeDelta the size itself instead of an addition to
        // a stretched span.
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        var s = Active;
        if (s is null) { mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, Color, 0, 0, 1, 1); return; }
        float tw = s.Texture.Width, th = s.Texture.Height;
        float u0 = s.Rect.X / tw, v0 = s.Rect.Y / th, u1 = s.Rect.XMax / tw, v1 = s.Rect.YMax / th;
        // Sliced returns before the aspect step, so PreserveAspect has no effect on it. A sliced
        // image without borders is drawn as a simple one.
        if (_kind == ImageKind.Sliced && s.Border != Vector4.Zero) { Sliced(mesh, r, s, tw, th); return; }
        // The height checks keep both ratios below from dividing by zero.
        if (_preserveAspect && s.Rect.Height > 0 && r.Height > 0)
        {
            float sa = s.Rect.Width / s.Rect.Height, ra = r.Width / r.Height;
            // The pivot decides where the spare space goes. A 200x100 sprite in a 100x100
            // rectangle gets h = 50, and a pivot Y of 0.5 lifts it by 25.
            if (sa > ra) { float h = r.Width / sa; r = new RectF(r.X, r.Y + (r.Height - h) * Rect.Pivot.Y, r.Width, h); }
            else { float w = r.Height * sa; r = new RectF(r.X + (r.Width - w) * Rect.Pivot.X, r.Y, w, r.Height); }
        }
        mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, Color, u0, v0, u1, v1);
    }

    void Sliced(UiMesh mesh, RectF r, Sprite s, float tw, float th)
    {
        float ppu = PixelsPerUnit;
        var b = s.Border; // left, bottom, right, top in pixels
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders shrink evenly when the rectangle is smaller than both borders together.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        // With height 30 and borders of 20 and 40, k is 0.5: they become 10 and 20 and the middle
        // row has no height.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = { r.X, r.X + l, r.XMax - ri, r.XMax };
        float[] ys = { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        // Texture coordinates use the border in sprite pixels, neither divided by ppu nor shrunk,
        // so a shrunk border squeezes its part of the sprite instead of cropping it.
        float[] us = { s.Rect.X / tw, (s.Rect.X + b.X) / tw, (s.Rect.XMax - b.Z) / tw, s.Rect.XMax / tw };
        float[] vs = { s.Rect.Y / th, (s.Rect.Y + b.Y) / th, (s.Rect.YMax - b.W) / th, s.Rect.YMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Drops cells without area, which come from a zero border or from borders that
                // fill the rectangle.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], Color, us[x], vs[y], us[x + 1], vs[y + 1]);
            }
    }

    // ---- layout source ----
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => Active is null ? 0 : Active.Rect.Width / PixelsPerUnit;
    public float PreferredHeight => Active is null ? 0 : Active.Rect.Height / PixelsPerUnit;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A graphic that shows a whole texture, or a UV rectangle of it.</summary>
public class UiRawImage : UiGraphic
{
    Texture? _texture;
    RectF _uv = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetAllDirty(); } }
    public RectF UvRect { get => _uv; set { _uv = value; SetVerticesDirty(); } }
    public override Texture? MainTexture => _texture;

    /// <summary>
    /// Counts one unit per texel, with no pixels-per-unit scale: a 256-wide texture with a UV width
    /// of 0.5 becomes 128 wide.
    /// </summary>
    public void SetNativeSize()
    {
        if (_texture is null) return;
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = new Vector2(_texture.Width * _uv.Width, _texture.Height * _uv.Height);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, Color, _uv.X, _uv.Y, _uv.XMax, _uv.YMax);
    }
}
