namespace Engine;

/// <summary>Easing curves of a tween (t from 0 to 1).</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, OutBack }

/// <summary>
/// A float moved from <see cref="StartValue"/> to <see cref="EndValue"/> over <see cref="Duration"/>
/// seconds by the frame loop (after the frame update and tasks). Every step hands the current value to
/// the setter; at the end the setter gets exactly the end value, then the completion callback runs.
/// A tween that is killed stops where it is; its kill callback runs either way when it leaves the loop.
/// </summary>
public sealed class Tween
{
    readonly Action<float> _setter;
    Action? _onComplete, _onKill, _onStep;
    int _loopsDone;

    public float StartValue { get; }
    public float EndValue { get; }
    public double Duration { get; }
    public Ease Easing { get; private set; } = Ease.OutQuad;
    /// <summary>Seconds to wait before the first step.</summary>
    public double Delay { get; private set; }
    /// <summary>Runs on unscaled time instead of game time.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Times the tween plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Seconds played in the current loop.</summary>
    public double Elapsed { get; private set; }
    public float Value { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>False once the tween has completed or been killed.</summary>
    public bool IsActive { get; private set; } = true;

    internal Tween(Action<float> setter, float start, float end, double duration)
    {
        _setter = setter;
        StartValue = start; EndValue = end;
        Duration = double.IsFinite(duration) && duration > 0 ? duration : 0;
        Value = start;
    }

    /// <summary>Raised once when the tween leaves the loop (completed or killed), after its own callbacks; for owners that hold resources for it.</summary>
    public event Action<Tween>? Finished;

    public Tween SetEase(Ease ease) { Easing = ease; return this; }
    public Tween SetDelay(double seconds) { Delay = double.IsFinite(seconds) && seconds > 0 ? seconds : 0; return this; }
    public Tween SetLoops(int loops) { Loops = loops < 0 ? -1 : Math.Max(1, loops); return this; }
    public Tween SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnKill(Action? action) { _onKill = action; return this; }
    /// <summary>Runs after each step, once the setter has the new value.</summary>
    public Tween OnStep(Action? action) { _onStep = action; return this; }

    public void Pause() { if (IsActive) IsPlaying = false; }
    public void Play() { if (IsActive) IsPlaying = true; }
    public void TogglePause() { if (IsActive) IsPlaying = !IsPlaying; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        End();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() { if (IsActive) Finish(); }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has left the loop.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (!IsPlaying || !(dt >= 0)) return true;
        if (Delay > 0)
        {
            var used = Math.Min(Delay, dt);
            Delay -= used; dt -= used;
            if (Delay > 0) return true;
        }
        Elapsed += dt;
        while (Duration > 0 && Elapsed >= Duration && (Loops < 0 || _loopsDone + 1 < Loops))
        {
            _loopsDone++;
            Elapsed -= Duration;
            if (Loops < 0 && dt > Duration * 1000) Elapsed %= Duration;
        }
        if (Duration <= 0 || Elapsed >= Duration) { Finish(); return false; }
        Set(Lerp(Evaluate(Easing, Elapsed / Duration)));
        return IsActive;
    }

    void Finish()
    {
        Elapsed = Duration;
        Set(EndValue);
        if (!IsActive) return;
        IsComplete = true;
        Run(_onComplete, "tween completion");
        End();
    }

    void End()
    {
        IsActive = false; IsPlaying = false;
        var kill = _onKill;
        _onComplete = _onKill = _onStep = null;
        Run(kill, "tween kill");
        var finished = Finished;
        Finished = null;
        if (finished is not null) Run(() => finished(this), "tween finish");
    }

    void Set(float v)
    {
        Value = v;
        try { _setter(v); }
        catch (Exception ex) { Log.Exception(ex, "tween step"); }
        Run(_onStep, "tween step callback");
    }

    static void Run(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    float Lerp(double t) => (float)(StartValue + (EndValue - (double)StartValue) * t);

    public static double Evaluate(Ease ease, double t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5 ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5 ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.InSine: return 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine: return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine: return -(Math.Cos(Math.PI * t) - 1) / 2;
            case Ease.OutBack: { const double c1 = 1.70158, c3 = c1 + 1; var u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            default: return t;
        }
    }
}

/// <summary>The running tweens, stepped once per frame in start order.</summary>
public static class Tweens
{
    static readonly List<Tween> Active = new();

    /// <summary>Starts a tween of a float; its first step is in the next frame's tween pass.</summary>
    public static Tween To(Action<float> setter, float startValue, float endValue, double duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(setter, startValue, endValue, duration);
        Active.Add(t);
        return t;
    }

    public static int Count => Active.Count;

    /// <summary>Kills every running tween.</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var t in Active.ToArray()) t.Kill(complete);
        Active.Clear();
    }

    internal static void Update()
    {
        if (Active.Count == 0) return;
        foreach (var t in Active.ToArray())
            if (!t.Advance(t.IgnoreTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime)) Active.Remove(t);
        Active.RemoveAll(t => !t.IsActive);
    }

    internal static void Reset() => Active.Clear();
}
