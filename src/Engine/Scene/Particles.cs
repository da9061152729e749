using System.Numerics;
using Engine.Ui;

namespace Engine;

/// <summary>
/// A particle effect: plays for <see cref="Duration"/> seconds (again and again when looping),
/// emitting <see cref="EmissionRate"/> particles per second that live <see cref="Lifetime"/>
/// seconds, at most <see cref="MaxParticles"/> at a time. Each particle leaves the emitter at
/// <see cref="StartSpeed"/> in a direction within <see cref="Spread"/> degrees of
/// <see cref="Angle"/>, falls with <see cref="Gravity"/>, and its size and colour move from the
/// start to the end values over its life. Positions are in the emitter's local space (units of
/// its object). Drawn by the <see cref="ParticleRenderPart"/> on the same object.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>One live particle: place and velocity in the emitter's space, and age in seconds.</summary>
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age;
    }

    Particle[] _items = new Particle[16];
    int _count;
    double _emitCarry;
    Random _random = new(1);

    public double Duration = 5;
    public bool Loop = true;
    public bool PlayOnBegin = true;
    public double EmissionRate = 10;
    public double Lifetime = 1;
    public int MaxParticles = 1000;
    public double SimulationSpeed = 1;
    public float StartSpeed = 100;
    /// <summary>Direction of emission in degrees (0 = +x, 90 = up).</summary>
    public float Angle = 90;
    /// <summary>Full width of the emission cone in degrees.</summary>
    public float Spread = 60;
    /// <summary>Radius of the disc the particles start in.</summary>
    public float EmitRadius;
    public Vector2 Gravity;
    public float StartSize = 16, EndSize = 16;
    public Rgba StartColor = Rgba.White, EndColor = new(1, 1, 1, 0);

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds played in the current cycle.</summary>
    public double Time { get; private set; }
    public int ParticleCount => _count;
    public new bool IsAlive => IsPlaying || _count > 0;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _items.AsSpan(0, _count);

    public ParticleRenderPart? Renderer => GetComponent<ParticleRenderPart>();

    /// <summary>Restarts the random sequence the particles' directions and places come from.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play() { IsPlaying = true; IsPaused = false; }
    public void Pause() { if (IsPlaying) IsPaused = true; }
    /// <summary>Stops emitting; live particles die out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false) { IsPlaying = false; IsPaused = false; Time = 0; _emitCarry = 0; if (clear) _count = 0; }
    public void Clear() => _count = 0;

    /// <summary>The size and colour of a particle of this age.</summary>
    public (float Size, Rgba Color) Look(float age)
    {
        float t = Lifetime > 0 ? Math.Clamp(age / (float)Lifetime, 0, 1) : 1;
        var c = new Rgba(StartColor.R + (EndColor.R - StartColor.R) * t, StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t, StartColor.A + (EndColor.A - StartColor.A) * t);
        return (StartSize + (EndSize - StartSize) * t, c);
    }

    /// <summary>Advances the effect by <paramref name="seconds"/> (also used by the frame update).</summary>
    public void Simulate(double seconds)
    {
        if (!(seconds > 0) || IsPaused) return;
        float dt = (float)seconds;
        // Age and move the live particles; the dead ones leave, the others keep their order.
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            if (n != i) _items[n] = p;
            n++;
        }
        _count = n;
        if (!IsPlaying) return;
        double remaining = seconds;
        for (int cycles = 0; remaining > 0 && IsPlaying && cycles < 10000; cycles++)
        {
            double slice = Math.Min(remaining, Math.Max(Duration - Time, 0));
            if (Duration <= 0) slice = remaining;
            _emitCarry += slice * EmissionRate;
            // Particles of a slice are born at its start, so they have lived the rest of the step.
            float age = (float)remaining;
            while (_emitCarry >= 1 && _count < MaxParticles) { Emit(age); _emitCarry -= 1; }
            if (_count >= MaxParticles) _emitCarry = 0;
            Time += slice; remaining -= slice;
            if (Duration > 0 && Time >= Duration)
            {
                if (Loop) Time = 0; else { IsPlaying = false; Time = Duration; }
            }
            if (slice <= 0 && !Loop) break;
        }
    }

    void Emit(float age)
    {
        if (age >= Lifetime) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        float a = (Angle + (float)(_random.NextDouble() - 0.5) * Spread) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var start = Vector2.Zero;
        if (EmitRadius > 0)
        {
            float r = EmitRadius * MathF.Sqrt((float)_random.NextDouble()), b = (float)_random.NextDouble() * MathF.Tau;
            start = new Vector2(r * MathF.Cos(b), r * MathF.Sin(b));
        }
        var v = dir * StartSpeed;
        _items[_count++] = new Particle { Position = start + v * age + 0.5f * Gravity * age * age, Velocity = v + Gravity * age, Age = age };
    }

    protected internal override void OnBegin() { if (PlayOnBegin) Play(); }
    protected internal override void OnFrame() => Simulate(GameTime.DeltaTime * SimulationSpeed);
}

/// <summary>
/// Draws the particles of the <see cref="ParticleEffect"/> on its object as soft round quads
/// (or the material's main texture), tinted by the material's colour. When the material has the
/// four clip values "_MinX", "_MinY", "_MaxX" and "_MaxY" (world coordinates), only the parts of
/// particles inside that rectangle are drawn, as the particle clip shader does.
/// </summary>
public sealed class ParticleRenderPart : RenderPart
{
    internal override bool Draws => true;

    static Texture? _dot;

    /// <summary>The soft round particle used when the material has no texture.</summary>
    public static Texture Dot => _dot ??= MakeDot(32);

    static Texture MakeDot(int n)
    {
        var t = new Texture(n, n) { Name = "particle" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Rgba(1, 1, 1, MathF.Min(1, a * 1.6f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>The material's clip rectangle in world coordinates, when it has all four values.</summary>
    public static bool TryClip(SurfaceMaterial? m, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (m is null || !m.HasProperty("_MinX") || !m.HasProperty("_MinY") || !m.HasProperty("_MaxX") || !m.HasProperty("_MaxY")) return false;
        min = new Vector2(m.GetFloat("_MinX"), m.GetFloat("_MinY"));
        max = new Vector2(m.GetFloat("_MaxX"), m.GetFloat("_MaxY"));
        return true;
    }

    internal override void Emit(DrawContext ctx)
    {
        var fx = GetComponent<ParticleEffect>();
        if (fx is null || fx.ParticleCount == 0) return;
        var mat = SharedMaterial;
        var tex = mat?.MainTexture is { IsDestroyed: false } t ? t : Dot;
        var tint = mat?.Color ?? Rgba.White;
        (Vector2, Vector2)? clip = TryClip(mat, out var min, out var max) ? (min, max) : null;
        var m = Owner.LocalToWorld;
        foreach (ref readonly var p in fx.Particles)
        {
            var (size, color) = fx.Look(p.Age);
            if (!(size > 0)) continue;
            float h = size / 2;
            ctx.Quad(tex, m, p.Position.X - h, p.Position.Y - h, p.Position.X + h, p.Position.Y + h, 0, 0, 1, 1, (color * tint).ToRgba32(), clip);
        }
    }

    /// <summary>Which particles a clip rectangle keeps: those whose centre lies inside it (in world coordinates).</summary>
    public int CountInsideClip()
    {
        var fx = GetComponent<ParticleEffect>();
        if (fx is null) return 0;
        if (!TryClip(SharedMaterial, out var min, out var max)) return fx.ParticleCount;
        var m = Owner.LocalToWorld;
        int n = 0;
        foreach (ref readonly var p in fx.Particles)
        {
            var w = Vector3.Transform(new Vector3(p.Position, 0), m);
            if (w.X >= min.X && w.X <= max.X && w.Y >= min.Y && w.Y <= max.Y) n++;
        }
        return n;
    }
}
