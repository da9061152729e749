namespace Engine;

/// <summary>An event placed in a state's clip: at <see cref="Time"/> seconds the animator's object receives the message <see cref="Method"/> with <see cref="Text"/>.</summary>
public sealed record ClipEvent(double Time, string Method, string Text = "");

/// <summary>
/// Receives the moments of the state it is placed on: entry, every update while the state plays,
/// and exit. Hooks are created with the animator's data, not by scripts.
/// </summary>
public abstract class StateHook
{
    static readonly Dictionary<string, Func<StateHook>> Types = new(StringComparer.Ordinal);

    /// <summary>Makes a hook type known to the animator's data by name.</summary>
    public static void Register(string typeName, Func<StateHook> create) => Types[typeName] = create;

    /// <summary>A hook from its entry in the animator's data: "type" names it, the other members set its fields.</summary>
    internal static StateHook Create(System.Text.Json.JsonElement e)
    {
        var name = e.GetProperty("type").GetString() ?? "";
        if (!Types.TryGetValue(name, out var make)) throw new InvalidOperationException("unknown state hook type in the animator's data: " + name);
        var hook = make();
        DataFields.Apply(hook, e, "type");
        return hook;
    }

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
    /// <summary>The transitions out of this state, tried in list order after each update.</summary>
    public List<AnimTransition> Transitions { get; } = new();

    public AnimState(string name, double length, bool loop = false)
    {
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }
}

public enum AnimParameterKind { Float = 0, Int = 1, Bool = 2, Trigger = 3 }
public enum AnimConditionMode { If = 0, IfNot = 1, Greater = 2, Less = 3, Equals = 4, NotEqual = 5 }

/// <summary>A test of one animator parameter.</summary>
public sealed record AnimCondition(string Parameter, AnimConditionMode Mode, float Threshold = 0);

/// <summary>
/// A move to another state: taken after an update when every condition holds and, with an exit
/// time, once the state's normalized time has reached it. The new state starts at <see cref="Offset"/>.
/// </summary>
public sealed class AnimTransition
{
    public string To { get; }
    public double? ExitTime { get; set; }
    public double Offset { get; set; }
    public List<AnimCondition> Conditions { get; } = new();
    public AnimTransition(string to) { To = to ?? ""; }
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
    readonly Dictionary<string, AnimParameterKind> _kinds = new(StringComparer.Ordinal);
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

    public void AddParameter(string name, float value = 0) => AddParameter(name, AnimParameterKind.Float, value);

    public void AddParameter(string name, AnimParameterKind kind, float value = 0)
    {
        if (string.IsNullOrEmpty(name) || _values.ContainsKey(name)) return;
        _parameters.Add(name);
        _values[name] = value;
        _kinds[name] = kind;
    }

    public AnimParameterKind GetParameterKind(string name) => _kinds.TryGetValue(name, out var k) ? k : AnimParameterKind.Float;

    public void SetBool(string name, bool value) => SetValue(name, value ? 1 : 0);
    public bool GetBool(string name) => GetValue(name) != 0;
    public void SetInteger(string name, int value) => SetValue(name, value);
    public int GetInteger(string name) => (int)GetValue(name);
    public void SetFloat(string name, float value) => SetValue(name, value);
    public float GetFloat(string name) => GetValue(name);
    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetValue(name, 1);
    public void ResetTrigger(string name) => SetValue(name, 0);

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
        if (!ReferenceEquals(_current, state)) return;
        if (TakeTransition(state)) return;
        if (ReferenceEquals(_current, state) && !state.Loop && _time >= state.Length && state.Next is not null)
            Play(state.Next);
    }

    /// <summary>Takes the first transition of the state whose exit time has passed and whose conditions hold.</summary>
    bool TakeTransition(AnimState state)
    {
        double nt = Normalized(state, _time);
        foreach (var t in state.Transitions)
        {
            if (t.ExitTime is { } exit && !(nt >= exit)) continue;
            bool ok = true;
            foreach (var c in t.Conditions) if (!Holds(c)) { ok = false; break; }
            if (!ok) continue;
            foreach (var c in t.Conditions)
                if (GetParameterKind(c.Parameter) == AnimParameterKind.Trigger) _values[c.Parameter] = 0;
            return Play(t.To, t.Offset);
        }
        return false;
    }

    bool Holds(AnimCondition c)
    {
        if (!_values.TryGetValue(c.Parameter, out var v)) return false;
        return c.Mode switch
        {
            AnimConditionMode.If => v != 0,
            AnimConditionMode.IfNot => v == 0,
            AnimConditionMode.Greater => v > c.Threshold,
            AnimConditionMode.Less => v < c.Threshold,
            AnimConditionMode.Equals => v == c.Threshold,
            AnimConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    // ---- the animator's data -------------------------------------------------------------

    /// <summary>
    /// Loads the animator's data (states, parameters, transitions, clip events and state hooks by
    /// type name) from JSON, replacing what it had:
    /// {"default": "idle", "parameters": [{"name": "deal", "type": "Trigger"}],
    ///  "states": [{"name": "idle", "length": 2, "loop": true, "speed": 1, "next": null,
    ///    "events": [{"time": 1, "method": "animCallBack", "text": "hit"}],
    ///    "hooks": [{"type": "ExStateMachineBehaviour", "stateName": "idle"}],
    ///    "transitions": [{"to": "deal", "exitTime": null, "offset": 0,
    ///      "conditions": [{"parameter": "deal", "mode": "If", "threshold": 0}]}]}]}
    /// Hook types are those registered with <see cref="StateHook.Register"/>; their other members are set from the entry.
    /// </summary>
    public void LoadData(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json ?? throw new ArgumentNullException(nameof(json)));
        var root = doc.RootElement;
        if (_current is not null) StopPlaying();
        _states.Clear(); _parameters.Clear(); _values.Clear(); _kinds.Clear();
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                var kind = p.TryGetProperty("type", out var k) && k.ValueKind == System.Text.Json.JsonValueKind.String
                    ? Enum.Parse<AnimParameterKind>(k.GetString()!, true) : AnimParameterKind.Float;
                AddParameter(p.GetProperty("name").GetString()!, kind, p.TryGetProperty("value", out var v) ? DataFields.ToFloat(v) : 0);
            }
        if (root.TryGetProperty("states", out var ss))
            foreach (var e in ss.EnumerateArray())
            {
                var st = AddState(new AnimState(e.GetProperty("name").GetString()!, e.TryGetProperty("length", out var l) ? l.GetDouble() : 1,
                    e.TryGetProperty("loop", out var lo) && lo.GetBoolean()));
                if (e.TryGetProperty("speed", out var sp)) st.Speed = sp.GetDouble();
                if (e.TryGetProperty("next", out var nx) && nx.ValueKind == System.Text.Json.JsonValueKind.String) st.Next = nx.GetString();
                if (e.TryGetProperty("events", out var evs))
                    foreach (var ev in evs.EnumerateArray())
                        st.Events.Add(new ClipEvent(ev.GetProperty("time").GetDouble(), ev.GetProperty("method").GetString()!,
                            ev.TryGetProperty("text", out var tx) ? tx.GetString() ?? "" : ""));
                if (e.TryGetProperty("hooks", out var hs))
                    foreach (var h in hs.EnumerateArray()) st.Hooks.Add(StateHook.Create(h));
                if (e.TryGetProperty("transitions", out var ts))
                    foreach (var t in ts.EnumerateArray())
                    {
                        var tr = new AnimTransition(t.GetProperty("to").GetString()!)
                        {
                            ExitTime = t.TryGetProperty("exitTime", out var x) && x.ValueKind == System.Text.Json.JsonValueKind.Number ? x.GetDouble() : null,
                            Offset = t.TryGetProperty("offset", out var o) ? o.GetDouble() : 0,
                        };
                        if (t.TryGetProperty("conditions", out var cs))
                            foreach (var c in cs.EnumerateArray())
                                tr.Conditions.Add(new AnimCondition(c.GetProperty("parameter").GetString()!,
                                    c.TryGetProperty("mode", out var m) ? Enum.Parse<AnimConditionMode>(m.GetString()!, true) : AnimConditionMode.If,
                                    c.TryGetProperty("threshold", out var th) ? DataFields.ToFloat(th) : 0));
                        st.Transitions.Add(tr);
                    }
            }
        DefaultState = root.TryGetProperty("default", out var d) && d.ValueKind == System.Text.Json.JsonValueKind.String ? d.GetString() : null;
        if (_begun && !string.IsNullOrEmpty(DefaultState)) Play(DefaultState);
    }

    bool _begun;

    protected internal override void OnBegin()
    {
        _begun = true;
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
