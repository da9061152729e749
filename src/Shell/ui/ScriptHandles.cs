using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Gives back the script handles that components drop. A handle is released on the main thread and
/// never while a call through it is still open (a script that empties its own slot from inside the
/// slot's function): then the release waits for the next frame's queue work.
/// </summary>
public static class ScriptHandles
{
    public static void Release(LuaRef? handle)
    {
        if (handle is null) return;
        if (MainThread.IsMainThread && !InCall(handle)) { handle.ReleaseRef(); return; }
        Later(handle);
    }

    // Apart, so that the closure is made only when a release has to wait (a lambda over the
    // parameter would be allocated on every call).
    static void Later(LuaRef handle) => MainThread.Post(() => Release(handle));

    static bool InCall(LuaRef handle) => handle is LuaFunctionRef f && f.OpenTop != -1 && !f.IsAbsent();

    /// <summary>
    /// Puts a handle in a slot, giving back the one it held; the same function set again keeps
    /// the slot's hold and gives back the one this call brought.
    /// </summary>
    public static void Replace(ref LuaFunctionRef? slot, LuaFunctionRef? f)
    {
        if (ReferenceEquals(slot, f)) { Release(f); return; }
        var old = slot;
        slot = f;
        Release(old);
    }
}
