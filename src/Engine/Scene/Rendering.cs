using System.Numerics;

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
}

/// <summary>Draws a mesh.</summary>
public sealed class MeshRenderPart : RenderPart { }

/// <summary>Draws a skinned (bone-deformed) mesh.</summary>
public sealed class SkinnedMeshRenderPart : RenderPart
{
    /// <summary>The transforms that deform the mesh, by bone index; a slot may be empty.</summary>
    public SceneObject?[] Bones { get; set; } = Array.Empty<SceneObject?>();
}

/// <summary>Draws the particles of the <see cref="ParticleEffect"/> on its object.</summary>
public sealed class ParticleRenderPart : RenderPart { }

/// <summary>
/// A particle effect: plays for <see cref="Duration"/> seconds (again and again when looping),
/// emitting <see cref="EmissionRate"/> particles per second that live <see cref="Lifetime"/>
/// seconds, at most <see cref="MaxParticles"/> at a time. Drawn by the <see cref="ParticleRenderPart"/>
/// on the same object.
/// </summary>
public sealed class ParticleEffect : Component
{
    readonly List<double> _births = new();
    double _emitCarry;

    public double Duration = 5;
    public bool Loop = true;
    public bool PlayOnBegin = true;
    public double EmissionRate = 10;
    public double Lifetime = 1;
    public int MaxParticles = 1000;
    public double SimulationSpeed = 1;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds played in the current cycle.</summary>
    public double Time { get; private set; }
    public int ParticleCount => _births.Count;
    public bool IsAlive => IsPlaying || _births.Count > 0;

    public ParticleRenderPart? Renderer => GetComponent<ParticleRenderPart>();

    public void Play() { IsPlaying = true; IsPaused = false; }
    public void Pause() { if (IsPlaying) IsPaused = true; }
    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false) { IsPlaying = false; IsPaused = false; Time = 0; _emitCarry = 0; if (clear) _births.Clear(); }
    public void Clear() => _births.Clear();

    /// <summary>Advances the effect by <paramref name="seconds"/> (also used by the frame update).</summary>
    public void Simulate(double seconds)
    {
        if (!(seconds > 0) || IsPaused) return;
        double age0 = _age;
        _age += seconds;
        _births.RemoveAll(b => _age - b >= Lifetime);
        if (!IsPlaying) return;
        double remaining = seconds;
        for (int cycles = 0; remaining > 0 && IsPlaying && cycles < 10000; cycles++)
        {
            double slice = Math.Min(remaining, Math.Max(Duration - Time, 0));
            if (Duration <= 0) slice = remaining;
            _emitCarry += slice * EmissionRate;
            while (_emitCarry >= 1 && _births.Count < MaxParticles) { _births.Add(age0 + (seconds - remaining)); _emitCarry -= 1; }
            if (_births.Count >= MaxParticles) _emitCarry = 0;
            Time += slice; remaining -= slice;
            if (Duration > 0 && Time >= Duration)
            {
                if (Loop) Time = 0; else { IsPlaying = false; Time = Duration; }
            }
            if (slice <= 0 && !Loop) break;
        }
    }

    double _age;

    protected internal override void OnBegin() { if (PlayOnBegin) Play(); }
    protected internal override void OnFrame() => Simulate(GameTime.DeltaTime * SimulationSpeed);
}

/// <summary>A baked lightmap: its colour map and optional direction map.</summary>
public sealed record LightmapEntry(Texture? ColorMap, Texture? DirectionMap = null);

/// <summary>The lightmaps of the loaded scene; renderers refer to them by index.</summary>
public static class SceneLighting
{
    public static IReadOnlyList<LightmapEntry> Lightmaps { get; set; } = Array.Empty<LightmapEntry>();
    internal static void Reset() => Lightmaps = Array.Empty<LightmapEntry>();
}
