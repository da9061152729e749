using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Forwards the lifecycle moments of its object to script functions, one slot per moment. An Add
/// replaces the slot (the last one wins) and keeps the script function; a Remove empties it. The
/// handle a slot held is released when the slot is replaced or emptied, and when the component is
/// destroyed. `AddAwake` and `AddOnEnable` also run the new slot at once.
/// </summary>
public sealed class LuaEvent : Component
{
    /// <summary>One slot: the callable and, when an Add made it, the script handle it keeps.</summary>
    sealed class Slot
    {
        Action? _call;
        LuaFunctionRef? _owned;

        public Action? Call
        {
            get => _call;
            set { Drop(); _call = value; }
        }

        public void SetScript(LuaFunctionRef? f)
        {
            Drop();
            if (f is null) return;
            _owned = f;
            _call = () => CallNow(f);
        }

        public void Drop()
        {
            var old = _owned;
            _owned = null;
            _call = null;
            ScriptHandles.Release(old);
        }

        public void Run() => _call?.Invoke();
    }

    readonly Slot _awake = new(), _onEnable = new(), _start = new(), _update = new(), _lateUpdate = new(),
        _fixedUpdate = new(), _onDisable = new(), _onDestroy = new(), _reset = new(), _onApplicationQuit = new();

    public Action? aAwakeFunc { get => _awake.Call; set => _awake.Call = value; }
    public Action? aOnEnableFunc { get => _onEnable.Call; set => _onEnable.Call = value; }
    public Action? aStartFunc { get => _start.Call; set => _start.Call = value; }
    public Action? aUpdateFunc { get => _update.Call; set => _update.Call = value; }
    public Action? aLateUpdateFunc { get => _lateUpdate.Call; set => _lateUpdate.Call = value; }
    public Action? aFixedUpdateFunc { get => _fixedUpdate.Call; set => _fixedUpdate.Call = value; }
    public Action? aOnDisableFunc { get => _onDisable.Call; set => _onDisable.Call = value; }
    public Action? aOnDestroyFunc { get => _onDestroy.Call; set => _onDestroy.Call = value; }
    public Action? aResetFunc { get => _reset.Call; set => _reset.Call = value; }
    public Action? aOnApplicationQuitFunc { get => _onApplicationQuit.Call; set => _onApplicationQuit.Call = value; }

    /// <summary>
    /// Calls the function now with no arguments; an absent handle or a closed VM does nothing. The
    /// handle the call was given is released afterwards (slots call their own kept handle instead).
    /// </summary>
    public void ToCallLuaFunc(LuaFunctionRef? func)
    {
        try { CallNow(func); }
        finally { ScriptHandles.Release(func); }
    }

    static void CallNow(LuaFunctionRef? func)
    {
        func.CallIfLive();
    }

    public void AddAwake(LuaFunctionRef func) { _awake.SetScript(func); _awake.Run(); }
    public void RemoveAwake() => _awake.Drop();
    public void AddOnEnable(LuaFunctionRef func) { _onEnable.SetScript(func); _onEnable.Run(); }
    public void RemoveOnEnable() => _onEnable.Drop();
    public void AddStart(LuaFunctionRef func) => _start.SetScript(func);
    public void RemoveStart() => _start.Drop();
    public void AddUpdate(LuaFunctionRef func) => _update.SetScript(func);
    public void RemoveUpdate() => _update.Drop();
    public void AddLateUpdate(LuaFunctionRef func) => _lateUpdate.SetScript(func);
    public void RemoveLateUpdate() => _lateUpdate.Drop();
    public void AddFixedUpdate(LuaFunctionRef func) => _fixedUpdate.SetScript(func);
    public void RemoveFixedUpdate() => _fixedUpdate.Drop();
    public void AddOnDisable(LuaFunctionRef func) => _onDisable.SetScript(func);
    public void RemoveOnDisable() => _onDisable.Drop();
    public void AddOnDestroy(LuaFunctionRef func) => _onDestroy.SetScript(func);
    public void RemoveOnDestroy() => _onDestroy.Drop();
    public void AddReset(LuaFunctionRef func) => _reset.SetScript(func);
    public void RemoveReset() => _reset.Drop();
    public void AddOnApplicationQuit(LuaFunctionRef func) => _onApplicationQuit.SetScript(func);
    public void RemoveOnApplicationQuit() => _onApplicationQuit.Drop();

    protected override void OnWake() => _awake.Run();
    protected override void OnEnabled() => _onEnable.Run();
    protected override void OnBegin() => _start.Run();
    protected override void OnFrame() => _update.Run();
    protected override void OnLateFrame() => _lateUpdate.Run();
    protected override void OnFixedStep() => _fixedUpdate.Run();
    protected override void OnDisabled() => _onDisable.Run();
    protected override void OnReset() => _reset.Run();
    protected override void OnQuit() => _onApplicationQuit.Run();

    protected override void OnDestroyed()
    {
        try { _onDestroy.Run(); }
        finally
        {
            // The component is gone: nothing can run its slots again, so their handles go back.
            foreach (var s in new[] { _awake, _onEnable, _start, _update, _lateUpdate, _fixedUpdate, _onDisable, _onDestroy, _reset, _onApplicationQuit })
                s.Drop();
        }
    }
}
