namespace LuaBinding;

/// <summary>
/// A counted handle to a script value held in the Lua registry. Created with count 1; every
/// holder gives its count back with <see cref="ReleaseRef"/>. A handle dropped without release is
/// not given back by its finalizer (which never touches the VM) but queued for the ticker.
/// </summary>
public abstract class LuaRef
{
    internal int reference;
    internal LuaVm? vm;
    internal int count = 1;
    internal bool alive = true;

    internal LuaRef(LuaVm vm, int reference) { this.vm = vm; this.reference = reference; }

    /// <summary>The registry reference id; above 0 while alive.</summary>
    public int Reference => reference;
    /// <summary>The owning VM; null once released or after the VM closed.</summary>
    public LuaVm? Vm => alive && vm is { IsClosed: false } ? vm : null;
    public int UseCount => count;

    internal bool IsLive => alive && reference > 0 && vm is { IsClosed: false };

    /// <summary>
    /// Lowers the use count; at 0 the handle dies and its registry reference is given back. A
    /// function released from inside its own call (a callback that removes or replaces itself in
    /// its slot) dies when its last open call has finished, so that FinishCall still restores the
    /// stack; a lookup of the same function meanwhile takes the handle up again.
    /// </summary>
    public void ReleaseRef()
    {
        // Count 0 while alive: already released, waiting for its open call to end.
        if (!alive || count <= 0) return;
        if (--count > 0) return;
        if (HasOpenCall) return;
        Die();
    }

    /// <summary>True while a call through the handle is open (functions only).</summary>
    internal virtual bool HasOpenCall => false;

    /// <summary>Ends a handle whose count has reached 0: marks it dead and gives its reference back.</summary>
    internal void Die()
    {
        var v = vm;
        int r = reference;
        alive = false;
        reference = 0;
        vm = null;
        GC.SuppressFinalize(this);
        // When the finalizer already queued the reference (a handle kept past its own finalizer
        // by a finalizable holder), the queue gives it back: never both.
        if (Interlocked.Exchange(ref _givenBack, 1) != 0) return;
        if (v is { IsClosed: false } && r > 0) v.GiveBack(this, r);
    }

    // 1 once the reference has been given back or queued for it.
    int _givenBack;

    /// <summary>Pushes the referenced value (nil when absent) onto the VM's stack.</summary>
    public void Push(IntPtr L)
    {
        if (IsLive) LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
        else LuaApi.lua_pushnil(L);
    }

    internal void AddUse() => count++;

    /// <summary>Marks the handle dead because its VM closed.</summary>
    internal void Orphan() { alive = false; reference = 0; vm = null; GC.SuppressFinalize(this); }

    ~LuaRef()
    {
        if (alive && reference > 0 && Interlocked.Exchange(ref _givenBack, 1) == 0) vm?.QueueFinalized(reference);
    }
}

/// <summary>
/// A value pushed as the userdata of <see cref="Owner"/> that keeps <see cref="Value"/>'s script
/// value under <see cref="Key"/> for as long as the userdata lives (read back with
/// <see cref="LuaVm.PushKept"/>). Unlike a handle, this hold is one the script's collector sees,
/// so the value may hold the userdata without keeping both alive for ever.
/// </summary>
public readonly record struct KeepingValue(object Owner, string Key, LuaRef? Value);

public static class LuaRefExtensions
{
    /// <summary>True when the handle is missing or released (reference id 0 or less) or its VM closed.</summary>
    public static bool IsAbsent(this LuaRef? r) => r is null || !r.IsLive;

    /// <summary>True for the same handle, two absent handles, or the same live reference id.</summary>
    public static bool SameRef(this LuaRef? a, LuaRef? b)
    {
        if (ReferenceEquals(a, b)) return true;
        bool aa = a.IsAbsent(), ba = b.IsAbsent();
        if (aa || ba) return aa && ba;
        return a!.reference == b!.reference && ReferenceEquals(a.vm, b.vm);
    }

    /// <summary>
    /// Raises the use count of a live handle for a second holder, who gives it back with its own
    /// ReleaseRef; an absent handle gives null.
    /// </summary>
    public static T? Retain<T>(this T? r) where T : LuaRef
    {
        if (r.IsAbsent()) return null;
        r!.AddUse();
        return r;
    }

    /// <summary>True when the VM is missing or closed.</summary>
    public static bool IsAbsent(this LuaVm? vm) => vm is null || vm.IsClosed;
}
