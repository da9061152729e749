using Engine;
using LuaBinding;

namespace Shell;

/// <summary>The result record of one script download, handed to the scripts' answer globals.</summary>
public class LuaFilePackage
{
    public int seq;
    public string? filePath;
    public byte[]? fileData;
    /// <summary>The finished request of a plain download; usable only during the answer's call.</summary>
    public WebRequest? uwr;
    public int err_code;
    public string? err_net = "";
    public string? err_file = "";
    public object? luaParam;
    public byte[]? ext_1;
    public byte[]? ext_2;

    LuaRef? _hold;

    // Only a record that holds something needs finalizing.
    public LuaFilePackage() => GC.SuppressFinalize(this);

    /// <summary>
    /// The record takes over a hold on the script's object (a table or function handle), so that
    /// <see cref="luaParam"/> stays readable for as long as the record lives; the hold is given
    /// back on the main thread once the record is gone.
    /// </summary>
    internal void Hold(object? obj)
    {
        if (obj is not LuaRef r || r.IsAbsent()) return;
        _hold = r;
        lock (Held) Held[r] = Held.TryGetValue(r, out int n) ? n + 1 : 1;
        GC.ReRegisterForFinalize(this);
    }

    // Held handles by the number of live records holding them: several downloads given the same
    // table share one handle, which stays reachable from here until its last record is gone, so
    // that its own finalizer never gives back a slot that a record is still to release.
    static readonly Dictionary<LuaRef, int> Held = new(ReferenceEqualityComparer.Instance);


    ~LuaFilePackage()
    {
        var r = _hold;
        if (r is null) return;
        MainThread.Post(() =>
        {
            lock (Held)
            {
                if (Held.TryGetValue(r, out int n) && n > 1) Held[r] = n - 1;
                else Held.Remove(r);
            }
            r.ReleaseRef();
        });
    }
}
