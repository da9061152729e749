using Engine;

namespace Shell;

/// <summary>
/// A map from keys to components of one kind, kept in the order its entries were stored (as a
/// screen stores them), not in a hash order. The screens are built by the scripts, which store
/// the entries with <see cref="Add"/> while they build a screen; the components that read the
/// map never change it. A nil key is kept as it was given.
/// </summary>
public sealed class ComponentMap
{
    readonly List<KeyValuePair<string?, Component?>> _entries = new();

    internal ComponentMap(Type valueType) { ValueType = valueType; }

    [LuaBinding.ScriptHidden] public Type ValueType { get; }

    public int Count => _entries.Count;

    /// <summary>Stores an entry; a component of another kind is refused with an error.</summary>
    public void Add(string? key, Component? value)
    {
        if (value is not null && !ValueType.IsInstanceOfType(value))
            throw new ArgumentException("this map holds " + ValueType.Name + ", not " + value.GetType().Name);
        _entries.Add(new(key, value));
    }

    /// <summary>The component stored under the key (the first such entry), or nil.</summary>
    public Component? Get(string? key)
    {
        foreach (var e in _entries) if (e.Key == key) return Live(e.Value);
        return null;
    }

    public string?[] Keys => _entries.Select(e => e.Key).ToArray();

    [LuaBinding.ScriptHidden]
    public IEnumerable<(string? Key, T? Value)> Entries<T>() where T : Component =>
        _entries.Select(e => (e.Key, Live(e.Value) as T)).ToList();

    static Component? Live(Component? c) => c is null || c.IsDestroyed ? null : c;
}

/// <summary>A list of components of one kind, in stored order (see <see cref="ComponentMap"/>).</summary>
public sealed class ComponentList
{
    readonly List<Component?> _items = new();

    internal ComponentList(Type valueType) { ValueType = valueType; }

    [LuaBinding.ScriptHidden] public Type ValueType { get; }

    public int Count => _items.Count;

    public void Add(Component? value)
    {
        if (value is not null && !ValueType.IsInstanceOfType(value))
            throw new ArgumentException("this list holds " + ValueType.Name + ", not " + value.GetType().Name);
        _items.Add(value);
    }

    [LuaBinding.ScriptHidden]
    public IEnumerable<T?> Items<T>() where T : Component => _items.Select(c => c is null || c.IsDestroyed ? null : c as T).ToList();
}
