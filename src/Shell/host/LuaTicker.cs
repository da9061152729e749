using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Drives the scripts every frame: the boot script's update entries each frame, late frame and
/// fixed step; gives back handles released by finalizers; steps the collector after the late frame.
/// </summary>
public sealed class LuaTicker : Component
{
    LuaVm? _vm;
    LuaTableRef? _updateBeat, _lateUpdateBeat, _fixedUpdateBeat;

    public LuaVm? Vm => _vm;
    public bool HasBeats => _updateBeat is not null;

    bool _began, _needBeats;

    /// <summary>Gives the ticker a VM; a ticker that has already started takes the new VM's beat tables in its next step, as a new one would.</summary>
    public void Attach(LuaVm vm)
    {
        Release();
        _vm = vm;
        _needBeats = _began;
    }

    bool Ready()
    {
        if (_vm.IsAbsent()) return false;
        if (_needBeats) { _needBeats = false; TakeBeats(); }
        return true;
    }

    protected override void OnBegin()
    {
        _began = true;
        TakeBeats();
    }

    void TakeBeats()
    {
        if (_vm.IsAbsent()) return;
        _updateBeat = Beat("UpdateBeat");
        _lateUpdateBeat = Beat("LateUpdateBeat");
        _fixedUpdateBeat = Beat("FixedUpdateBeat");
    }

    LuaTableRef Beat(string name)
    {
        var t = _vm!.GetGlobalTable(name, false);
        if (t is not null) return t;
        Release();
        DestroyNow(this);
        throw new ScriptCallError(Log.Format("Lua table {0} not exists", name));
    }

    protected override void OnFrame()
    {
        if (!Ready()) return;
        var vm = _vm!;
        // Dropped handles are given back even in a frame whose update raised.
        try { vm.CallUpdate(GameTime.DeltaTime, GameTime.UnscaledDeltaTime); }
        finally { vm.ReleaseFinalizedRefs(); }
    }

    protected override void OnLateFrame()
    {
        if (!Ready()) return;
        var vm = _vm!;
        try { vm.CallLateUpdate(); }
        finally { vm.CollectStep(); }
    }

    protected override void OnFixedStep()
    {
        if (!Ready()) return;
        _vm!.CallFixedUpdate(GameTime.FixedDeltaTime);
    }

    /// <summary>Releases the three beat tables and lets go of the VM.</summary>
    public void Release()
    {
        _updateBeat?.ReleaseRef(); _updateBeat = null;
        _lateUpdateBeat?.ReleaseRef(); _lateUpdateBeat = null;
        _fixedUpdateBeat?.ReleaseRef(); _fixedUpdateBeat = null;
    }

    public void Detach() { Release(); _vm = null; }

    protected override void OnDestroyed() => Release();
}
