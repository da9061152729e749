namespace Engine;

/// <summary>An event placed in a state's clip: at <see cref="Time"/> seconds the animator's object receives the message <see cref="Method"/> with <see cref="Text"/>.</summary>
public sealed record ClipEvent(double Time, string Method, string Text = "");

/// <summary>
/// Receives the moments of the state it is placed on: entry, every update while the state plays,
/// and exit. Hooks are created with the animator's data, not by scripts.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(StateAnimator animator, AnimStateInfo state) { }
    public virtual void OnStateUpdate(StateAnimator animator, AnimStateInfo state) { }
    public virtual void OnStateExit(StateAnimator animator, AnimStateInfo state) { }
}

/// <summary>One state of an animator: its clip's length, looping, events, hooks and the state that follows it.</summary>
public sealed class AnimState
{
    public string Name { get; }
    /// <summary>Length of the state's clip in seconds.</summary>
    public double Length { get; set; }
    public bool Loop { get; set; }
    public double Speed { get; set; } = 1;
    /// <summary>For a state that does not loop: the state played when it ends (none keeps the last pose).</summary>
    public string? Next { get; set; }
    public List<ClipEvent> Events { get; } = new();
    public List<StateHook> Hooks { get; } = new();

    public AnimState(string name, double length, bool loop = false)
    {
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }
}

/// <summary>What a hook sees of the playing state.</summary>
public readonly record struct AnimStateInfo(string Name, double Length, bool Loop, double NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays one state at a time. <see cref="NormalizedTime"/> is the played time over the length: it
/// grows past 1 while a looping state repeats (its fraction is the place in the current loop) and
/// stops at 1 for a state that does not loop. Each frame update advances the time by the scaled
/// delta times the speeds, sends the clip events passed (once per loop, to the object's components
/// by method name with the event's text), then runs the hooks' update; a state that ends moves to
/// its <see cref="AnimState.Next"/>. Entry and exit hooks run when <see cref="Play"/> switches states.
/// </summary>
public sealed class StateAnimator : Component
{
    readonly List<AnimState> _states = new();
    readonly List<string> _parameters = new();
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    AnimState? _current;
    double _time; // seconds played in the current state, not wrapped
    bool _fresh;  // events at the entry time are included in the first advance

    /// <summary>The state played when the animator begins; none plays nothing.</summary>
    public string? DefaultState;
    public double Speed = 1;

    public IReadOnlyList<AnimState> States => _states;
    public AnimState? CurrentState => _current;
    public string CurrentStateName => _current?.Name ?? "";

    public double NormalizedTime => _current is null ? 0 : Normalized(_current, _time);

    public AnimStateInfo CurrentInfo => _current is null ? default : Info(_current);

    public AnimState AddState(AnimState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _states.Add(state);
        return state;
    }

    public AnimState? FindState(string name) => _states.Find(s => s.Name == name);

    /// <summary>Every hook of type T on the states, in state order then hook order.</summary>
    public List<T> GetHooks<T>() where T : StateHook =>
        _states.SelectMany(s => s.Hooks).OfType<T>().ToList();

    // ---- parameters ------------------------------------------------------------------

    /// <summary>The parameter names in the order they were added (a new array on each read).</summary>
    public string[] ParameterNames => _parameters.ToArray();

    public void AddParameter(string name, float value = 0)
    {
        if (string.IsNullOrEmpty(name) || _values.ContainsKey(name)) return;
        _parameters.Add(name);
        _values[name] = value;
    }

    public void SetValue(string name, float value) { if (_values.ContainsKey(name)) _values[name] = value; else Log.Warning("animator parameter " + name + " does not exist"); }
    public float GetValue(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    // ---- playing ---------------------------------------------------------------------

    /// <summary>
    /// Switches to the named state at a normalized time (0 = its start): the current state's exit
    /// hooks run, then the new state's entry hooks. An unknown name logs a warning and changes nothing.
    /// </summary>
    public bool Play(string name, double normalizedTime = 0)
    {
        var next = FindState(name);
        if (next is null) { Log.Warning("animator state " + name + " does not exist on " + Owner?.Name); return false; }
        if (_current is not null)
        {
            var old = _current;
            RunHooks(old, (h, info) => h.OnStateExit(this, info));
            if (!ReferenceEquals(_current, old)) return true; // an exit hook switched state itself
        }
        Enter(next, normalizedTime);
        return true;
    }

    void Enter(AnimState state, double normalizedTime)
    {
        _current = state;
        double nt = double.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0;
        _time = nt * state.Length;
        _fresh = true;
        RunHooks(state, (h, info) => h.OnStateEnter(this, info));
    }

    /// <summary>Stops playing: the current state's exit hooks run.</summary>
    public void StopPlaying()
    {
        if (_current is null) return;
        var old = _current;
        RunHooks(old, (h, info) => h.OnStateExit(this, info));
        if (ReferenceEquals(_current, old)) _current = null;
    }

    /// <summary>Advances the current state by <paramref name="seconds"/> of animation time.</summary>
    public void Advance(double seconds)
    {
        var state = _current;
        if (state is null || !(seconds >= 0)) return;
        double from = _time;
        double to = from + seconds * Speed * state.Speed;
        if (!state.Loop && state.Length > 0) to = Math.Min(to, state.Length);
        if (!(to >= from)) to = from;
        _time = to;
        SendEvents(state, from, to, _fresh);
        _fresh = false;
        if (!ReferenceEquals(_current, state)) return;
        RunHooks(state, (h, info) => h.OnStateUpdate(this, info));
        if (ReferenceEquals(_current, state) && !state.Loop && _time >= state.Length && state.Next is not null)
            Play(state.Next);
    }

    protected internal override void OnBegin()
    {
        if (_current is null && !string.IsNullOrEmpty(DefaultState)) Play(DefaultState);
    }

    protected internal override void OnFrame() => Advance(GameTime.DeltaTime);

    static double Normalized(AnimState s, double time) => s.Length > 0 ? time / s.Length : 1;

    AnimStateInfo Info(AnimState s) => new(s.Name, s.Length, s.Loop, Normalized(s, ReferenceEquals(s, _current) ? _time : 0));

    void RunHooks(AnimState state, Action<StateHook, AnimStateInfo> call)
    {
        foreach (var h in state.Hooks.ToArray())
        {
            var info = Info(state);
            try { call(h, info); }
            catch (Exception ex) { Log.Exception(ex, "state hook of " + state.Name); }
        }
    }

    /// <summary>Sends the events whose times fall in (from, to] of the state's clip, repeated per loop.</summary>
    void SendEvents(AnimState state, double from, double to, bool includeFrom)
    {
        if (state.Events.Count == 0 || Owner is null) return;
        double len = state.Length;
        if (!(len > 0))
        {
            if (includeFrom) foreach (var e in state.Events.ToArray()) Send(e);
            return;
        }
        long firstLoop = (long)Math.Floor(from / len), lastLoop = (long)Math.Floor(to / len);
        if (lastLoop - firstLoop > 100) firstLoop = lastLoop - 100; // a huge step sends at most 100 loops of events
        for (long k = firstLoop; k <= lastLoop; k++)
        {
            foreach (var e in state.Events.ToArray())
            {
                double at = k * len + Math.Clamp(e.Time, 0, len);
                if ((at > from || includeFrom && at == from) && at <= to)
                {
                    Send(e);
                    if (!ReferenceEquals(_current, state) || IsDestroyed) return;
                }
            }
        }
    }

    void Send(ClipEvent e) => Owner.SendMessage(e.Method, e.Text);
}
