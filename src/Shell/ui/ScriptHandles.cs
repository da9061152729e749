using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Gives back the script handles that components drop, on the main thread (a release from
/// another thread waits for the next frame's queue work). A function released from inside its
/// own call dies when that call has finished (the handle itself defers it).
/// </summary>
public static class ScriptHandles
{
    public static void Release(LuaRef? handle)
    {
        if (handle is null) return;
        if (MainThread.IsMainThread) { handle.ReleaseRef(); return; }
        Later(handle);
    }

    // Apart, so that the closure is made only when a release has to wait (a lambda over the
    // parameter would be allocated on every call).
    static void Later(LuaRef handle) => MainThread.Post(() => Release(handle));

    /// <summary>
    /// Puts a handle in a slot, giving back the one it held. The same value set again comes as
    /// the same handle with one more use: one of the two uses goes back, the slot keeps the other.
    /// </summary>
    public static void Replace<T>(ref T? slot, T? value) where T : LuaRef
    {
        if (ReferenceEquals(slot, value)) { Release(value); return; }
        var old = slot;
        slot = value;
        Release(old);
    }
}
