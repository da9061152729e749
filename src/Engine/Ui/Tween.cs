namespace Engine.Ui;

public enum Ease { Linear = 0, InQuad = 1, OutQuad = 2, InOutQuad = 3, InCubic = 4, OutCubic = 5, InOutCubic = 6 }

/// <summary>
/// A float moved from a start value to an end value over a duration, stepped by the frame
/// loop (game time, or unscaled time when <see cref="IgnoreTimeScale"/>). Every step reports
/// the current value; the last step reports the end value, then completion.
/// </summary>
public sealed class FloatTween
{
    readonly Action<float> _onUpdate;
    float _elapsed;
    int _loopsDone;

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    /// <summary>Times it runs; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public float Value { get; private set; }
    public float Elapsed => _elapsed;
    public event Action? Completed;

    internal FloatTween(Action<float> onUpdate, float from, float to, float duration)
    {
        _onUpdate = onUpdate; From = from; To = to; Duration = MathF.Max(0, duration); Value = from;
    }

    public FloatTween SetEase(Ease e) { Ease = e; return this; }
    public FloatTween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public FloatTween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }
    public FloatTween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public FloatTween OnComplete(Action a) { Completed += a; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() { if (!IsKilled && !IsComplete) IsPlaying = true; }
    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end (reporting it).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Finish();
        IsKilled = true; IsPlaying = false;
    }
    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() { if (!IsKilled && !IsComplete) Finish(); }
    public void Restart() { if (IsKilled) return; _elapsed = 0; _loopsDone = 0; IsComplete = false; IsPlaying = true; Value = From; }

    void Finish()
    {
        Value = To; IsComplete = true; IsPlaying = false;
        _onUpdate(To);
        Completed?.Invoke();
    }

    internal void Step(float dt)
    {
        if (!IsPlaying || IsKilled || IsComplete) return;
        _elapsed += dt;
        float t = _elapsed - Delay;
        if (t < 0) return;
        if (Duration <= 0 || t >= Duration)
        {
            _loopsDone++;
            if (Loops < 0 || _loopsDone < Loops) { _elapsed = Delay + (Duration <= 0 ? 0 : t - Duration); Value = To; _onUpdate(To); return; }
            Finish();
            return;
        }
        Value = From + (To - From) * Apply(Ease, t / Duration);
        _onUpdate(Value);
    }

    public static float Apply(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        _ => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
    };
}

/// <summary>Runs the float tweens every frame, on a scene object of its own that survives scene loads.</summary>
public sealed class Tweens : Component
{
    static Tweens? _runner;
    readonly List<FloatTween> _active = new();

    /// <summary>Starts a tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatTween To(Action<float> onUpdate, float from, float to, float duration)
    {
        if (onUpdate is null) throw new ArgumentNullException(nameof(onUpdate));
        if (_runner is null || _runner.IsDestroyed)
        {
            var o = new SceneObject("Tweens");
            SceneObject.KeepAcrossLoads(o);
            _runner = o.AddComponent<Tweens>();
        }
        var tw = new FloatTween(onUpdate, from, to, duration);
        _runner._active.Add(tw);
        return tw;
    }

    public static int ActiveCount => _runner is null || _runner.IsDestroyed ? 0 : _runner._active.Count;

    protected internal override void OnFrame()
    {
        foreach (var t in _active.ToArray())
        {
            try { t.Step((float)(t.IgnoreTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime)); }
            catch (Exception ex) { Log.Exception(ex); } // a failing callback ends only that step
        }
        _active.RemoveAll(t => t.IsKilled || t.IsComplete);
    }
}
