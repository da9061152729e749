using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// A callable a hook list holds: a script function (whose handle the entry owns and gives back
/// when it is dropped) or, for the shell's own use, a C# action.
/// </summary>
internal sealed class HookCall
{
    readonly LuaFunctionRef? _script;
    readonly Action? _action;

    public HookCall(LuaFunctionRef script) { _script = script; }
    public HookCall(Action action) { _action = action; }

    /// <summary>Runs the callable; an absent script function (a rebuilt VM) does nothing. Script errors are not caught.</summary>
    public void Run()
    {
        if (_action is not null) { _action(); return; }
        _script.CallIfLive();
    }

    public void Release() => ScriptHandles.Release(_script);

    public static void ReleaseAll<T>(List<T> list, Func<T, HookCall> call)
    {
        var old = list.ToArray();
        list.Clear();
        foreach (var e in old) call(e).Release();
    }
}

/// <summary>One timed callback of a state: its time in seconds, the point in the state it gives, and its flags for the current visit.</summary>
public sealed class CallBackInfo
{
    public float time;
    public float normalizedTime;
    internal HookCall callback = null!;
    public bool isDisabled;
    public bool isCompletion;
}

/// <summary>
/// A hook on one animator state, placed there by the animator's data with the state's name
/// (`stateName`). On entry it runs `enter_action` with the name, resets its timed callbacks for
/// the visit and runs the entry list; every update it runs each timed callback once per loop, at
/// the first frame whose place in the loop reaches the callback's point; on exit it runs the
/// exit list, then the timed callbacks this loop did not reach.
/// </summary>
public sealed class ExStateMachineBehaviour : StateHook
{
    internal readonly List<HookCall> action_start = new();
    public readonly List<CallBackInfo> callBackInfos = new();
    internal readonly List<HookCall> action_end = new();
    public Action<string>? enter_action;
    public string stateName = "";

    internal int StartCount => action_start.Count;
    internal int EndCount => action_end.Count;

    public override void OnStateEnter(StateAnimator animator, AnimStateInfo state)
    {
        enter_action?.Invoke(stateName ?? "");
        float length = (float)state.Length, entry = (float)state.NormalizedTime;
        foreach (var c in callBackInfos.ToArray())
        {
            float point = c.time / length;
            c.normalizedTime = 0.95f < point ? 0.95f : point; // a NaN point stays NaN: it never compares true
            c.isDisabled = c.normalizedTime <= entry;
            c.isCompletion = false;
        }
        foreach (var a in action_start.ToArray()) a.Run();
    }

    public override void OnStateUpdate(StateAnimator animator, AnimStateInfo state)
    {
        float nt = (float)state.NormalizedTime;
        // The place in the current loop. A state that does not loop has one loop: its end (1) is
        // not the start of another, which would clear the flags and fire its callbacks again at exit.
        float f = state.Loop ? nt - (float)Math.Truncate((double)nt) : Math.Min(nt, 1f);
        foreach (var c in callBackInfos.ToArray())
        {
            if (c.normalizedTime <= f)
            {
                if (!c.isDisabled && !c.isCompletion) { c.isCompletion = true; c.callback.Run(); }
            }
            else c.isCompletion = false;
        }
    }

    public override void OnStateExit(StateAnimator animator, AnimStateInfo state)
    {
        foreach (var a in action_end.ToArray()) a.Run();
        foreach (var c in callBackInfos.ToArray())
            if (!c.isDisabled && !c.isCompletion) { c.isCompletion = true; c.callback.Run(); }
    }

    /// <summary>Empties the timed, entry and exit lists (not <see cref="enter_action"/>), giving their script functions back.</summary>
    public void ClearCallback()
    {
        ClearTimed();
        ClearStart();
        ClearEnd();
    }

    internal void ClearTimed() => HookCall.ReleaseAll(callBackInfos, c => c.callback);
    internal void ClearStart() => HookCall.ReleaseAll(action_start, c => c);
    internal void ClearEnd() => HookCall.ReleaseAll(action_end, c => c);
}

/// <summary>
/// The scripts' entry to the state hooks of the animator on its object: indexes the hooks by
/// state name (`ResetMachineInfo`) and files script callbacks on a state's entry, exit and
/// points in time. Unknown state names are ignored. Destroying the component empties every
/// indexed hook's lists.
/// </summary>
public sealed class LuaStateMachineManager : Component
{
    StateAnimator? _animator;
    ExStateMachineBehaviour[]? _hooks;
    readonly Dictionary<string, ExStateMachineBehaviour> _byName = new(StringComparer.Ordinal);

    /// <summary>The name of the hook state entered last.</summary>
    public string currStateName { get; set; } = "";

    public void ResetMachineInfo()
    {
        _byName.Clear();
        var animator = GetComponent<StateAnimator>() ?? throw new InvalidOperationException("ResetMachineInfo: " + Owner.Name + " has no animator");
        _animator = animator;
        _hooks = animator.GetHooks<ExStateMachineBehaviour>().ToArray();
        foreach (var h in _hooks)
        {
            if (!string.IsNullOrEmpty(h.stateName)) _byName[h.stateName] = h;
            h.enter_action = name => currStateName = name;
        }
    }

    ExStateMachineBehaviour? Find(string? stateName) =>
        stateName is not null && _byName.TryGetValue(stateName, out var h) ? h : null;

    /// <summary>Files a callback at `time` seconds into the state, once per loop.</summary>
    public void AddCallback(string stateName, float time, LuaFunctionRef callback)
    {
        var h = Find(stateName);
        if (h is null || callback is null) { ScriptHandles.Release(callback); return; }
        h.callBackInfos.Add(new CallBackInfo { time = time, callback = new HookCall(callback) });
    }

    public void AddCallbackWithStart(string stateName, LuaFunctionRef callback)
    {
        var h = Find(stateName);
        if (h is null || callback is null) { ScriptHandles.Release(callback); return; }
        h.action_start.Add(new HookCall(callback));
    }

    public void AddCallbackWithEnd(string stateName, LuaFunctionRef callback)
    {
        var h = Find(stateName);
        if (h is null || callback is null) { ScriptHandles.Release(callback); return; }
        h.action_end.Add(new HookCall(callback));
    }

    public void ClearCallback(string stateName) => Find(stateName)?.ClearTimed();
    public void ClearCallbackWithStart(string stateName) => Find(stateName)?.ClearStart();
    public void ClearCallbackWithEnd(string stateName) => Find(stateName)?.ClearEnd();

    /// <summary>Empties the timed, entry and exit lists of every indexed hook.</summary>
    public void ClearAllCallback()
    {
        if (_hooks is null) return;
        foreach (var h in _hooks) h.ClearCallback();
    }

    /// <summary>The animator's parameter names, in its order.</summary>
    public string[] GetParameterNames()
    {
        if (_hooks is null || _animator is null || _animator.IsDestroyed) throw new InvalidOperationException("GetParameterNames: ResetMachineInfo has not run");
        return _animator.ParameterNames;
    }

    protected override void OnDestroyed() => ClearAllCallback();
}

/// <summary>
/// Turns the named animation events of an imported model's clips into script calls: each event
/// calls `animCallBack` with its text, which calls the function filed under that text.
/// </summary>
public sealed class LuaFbxAnim : Component
{
    readonly Dictionary<string, LuaFunctionRef> _calls = new(StringComparer.Ordinal);

    public void addLuaCallBack(string text, LuaFunctionRef function)
    {
        if (text is null) { ScriptHandles.Release(function); throw new ArgumentNullException(nameof(text), "addLuaCallBack needs an event text"); }
        if (_calls.ContainsKey(text)) { ScriptHandles.Release(function); throw new ArgumentException("addLuaCallBack: an event callback is already filed under " + text); }
        _calls[text] = function;
    }

    public void removeLuaCallBack(string text)
    {
        if (text is not null && _calls.Remove(text, out var old)) ScriptHandles.Release(old);
    }

    public void animCallBack(string text)
    {
        if (text is null || !_calls.TryGetValue(text, out var f))
        {
            Log.Warning("fbx animator callback is null 。animator name:" + text);
            return;
        }
        f.CallIfLive(text);
    }

    protected override void OnDestroyed()
    {
        var old = _calls.Values.ToArray();
        _calls.Clear();
        foreach (var f in old) ScriptHandles.Release(f);
    }
}

/// <summary>Sets a renderer's two materials; its three lists are the scene's data for the scripts.</summary>
public sealed class LuaFbxMeshRenderer : Component
{
    public MeshRenderPart[] list { get; set; } = Array.Empty<MeshRenderPart>();
    public SkinnedMeshRenderPart[] skinList { get; set; } = Array.Empty<SkinnedMeshRenderPart>();
    public SurfaceMaterial[] source_materials { get; set; } = Array.Empty<SurfaceMaterial>();

    public void SetRenderer(RenderPart renderer, SurfaceMaterial first, SurfaceMaterial second)
    {
        if (renderer is null || renderer.IsDestroyed) throw new ArgumentNullException(nameof(renderer), "SetRenderer needs a renderer");
        renderer.SharedMaterials = new SurfaceMaterial?[] { first, second };
    }
}
