using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// A per-object registry of script tables filed under text keys (exact, case-sensitive), so that
/// other scripts holding the object can find them. The table handles are released when removed or
/// when the component is destroyed.
/// </summary>
public sealed class LuaComponent : Component
{
    readonly Dictionary<string, LuaTableRef> _tables = new(StringComparer.Ordinal);

    /// <summary>Files the table under the key; a key already filed, or no key, is an error and changes nothing.</summary>
    public void AddLuaComponent(string key, LuaTableRef table)
    {
        if (key is null) { ScriptHandles.Release(table); throw new ArgumentNullException(nameof(key), "AddLuaComponent needs a key"); }
        if (_tables.ContainsKey(key)) { ScriptHandles.Release(table); throw new InvalidOperationException("LuaComponent key already exists: " + key); }
        _tables[key] = table;
    }

    /// <summary>Removes the key; true when it was filed.</summary>
    public bool RemoveLuaComponent(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_tables.Remove(key, out var t)) return false;
        ScriptHandles.Release(t);
        return true;
    }

    /// <summary>The table filed under the key, or nil.</summary>
    public LuaTableRef? GetLuaComponent(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _tables.TryGetValue(key, out var t) && !t.IsAbsent() ? t : null;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _tables.Values) ScriptHandles.Release(t);
        _tables.Clear();
    }
}
