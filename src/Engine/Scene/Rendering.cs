using System.Numerics;
using Engine.Ui;

namespace Engine;

/// <summary>
/// Shading settings shared by the renderers that use it: a shader name, a main texture and colour,
/// and named float, colour and vector properties. A change is seen by every renderer holding it.
/// </summary>
public sealed class SurfaceMaterial : EngineObject
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public string ShaderName { get; set; }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Rgba Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public int RenderQueue { get; set; } = -1;

    public SurfaceMaterial(string name = "Material", string shaderName = "Default")
    {
        Name = name;
        ShaderName = shaderName;
        _colors["_Color"] = Rgba.White;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public SurfaceMaterial(SurfaceMaterial source) : this(source.Name, source.ShaderName)
    {
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Rgba value) => _colors[name] = value;
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Rgba.Clear;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>Whether a property of any kind has been set under the name.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IEnumerable<string> FloatNames => _floats.Keys;
}

/// <summary>
/// Base of the components that draw something in the scene: their shared materials, sorting layer
/// and order (higher orders draw later, on top) and baked-lightmap placement.
/// </summary>
public abstract class RenderPart : Component
{
    SurfaceMaterial?[] _materials = { null };

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>Index into <see cref="SceneLighting.Lightmaps"/>; -1 when not lightmapped.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Lightmap scale (x, y) and offset (z, w).</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The first shared material (setting it replaces the first slot).</summary>
    public SurfaceMaterial? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new SurfaceMaterial?[1]; _materials[0] = value; }
    }

    /// <summary>The shared materials; setting stores a copy of the given array.</summary>
    public SurfaceMaterial?[] SharedMaterials
    {
        get => (SurfaceMaterial?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<SurfaceMaterial?>() : (SurfaceMaterial?[])value.Clone();
    }

    public bool IsDrawn => Visible && IsActiveAndEnabled;

    /// <summary>The order this renderer sorts by: that of the sorting group above it, else its own.</summary>
    public int EffectiveSortingOrder => Owner.GetComponentInParent<SortingGroup>() is { } g && g.IsActiveAndEnabled ? g.SortingOrder : SortingOrder;

    internal static readonly List<RenderPart> Drawable = new();

    /// <summary>Adds what this renderer shows to a draw list; renderers that draw nothing in the stand-in leave it empty.</summary>
    internal virtual void Emit(DrawContext ctx) { }

    internal virtual bool Draws => false;

    protected internal override void OnEnabled() { if (Draws && !Drawable.Contains(this)) Drawable.Add(this); }
    protected internal override void OnDisabled() => Drawable.Remove(this);
    protected internal override void OnDestroyed() => Drawable.Remove(this);
}

/// <summary>Draws a mesh.</summary>
public sealed class MeshRenderPart : RenderPart { }

/// <summary>Draws a skinned (bone-deformed) mesh.</summary>
public sealed class SkinnedMeshRenderPart : RenderPart
{
    /// <summary>The transforms that deform the mesh, by bone index; a slot may be empty.</summary>
    public SceneObject?[] Bones { get; set; } = Array.Empty<SceneObject?>();
}

/// <summary>
/// Sorts the renderers under its object as one unit: they draw with the group's sorting order
/// (their own orders only decide among themselves).
/// </summary>
public sealed class SortingGroup : Component
{
    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
}

/// <summary>Draws a sprite at its object, sized by the sprite's pixels per unit, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderPart : RenderPart
{
    internal override bool Draws => true;
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    internal override void Emit(DrawContext ctx)
    {
        var s = Sprite;
        if (s is null || s.Texture.IsDestroyed) return;
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var tint = Color * (SharedMaterial?.Color ?? Rgba.White);
        ctx.Quad(s.Texture, Owner.LocalToWorld, x0, y0, x0 + w, y0 + h, s.Rect.X / tw, s.Rect.Y / th, s.Rect.XMax / tw, s.Rect.YMax / th, tint.ToRgba32(), null);
    }
}

/// <summary>A baked lightmap: its colour map and optional direction map.</summary>
public sealed record LightmapEntry(Texture? ColorMap, Texture? DirectionMap = null);

/// <summary>The lightmaps of the loaded scene; renderers refer to them by index.</summary>
public static class SceneLighting
{
    public static IReadOnlyList<LightmapEntry> Lightmaps { get; set; } = Array.Empty<LightmapEntry>();
    internal static void Reset() => Lightmaps = Array.Empty<LightmapEntry>();
}
