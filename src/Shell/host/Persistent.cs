using Engine;

namespace Shell;

/// <summary>The shell's long-lived components: each on an object of its own that survives scene loads.</summary>
internal static class Persistent
{
    /// <summary>A new <typeparamref name="T"/> on a new object named <paramref name="name"/>, kept across scene loads.</summary>
    public static T Create<T>(string name) where T : Component, new()
    {
        var node = new SceneObject(name);
        SceneObject.KeepAcrossLoads(node);
        return node.AddComponent<T>();
    }

    /// <summary>The first active <typeparamref name="T"/> in the scenes, else a new one as <see cref="Create{T}"/> makes it.</summary>
    public static T FindOrCreate<T>(string name) where T : Component, new()
    {
        var found = SceneObject.FindFirst<T>();
        if (found == null) found = Create<T>(name);
        return found;
    }
}
