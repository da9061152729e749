namespace Engine;

/// <summary>A loaded scene: a name and a build index.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    internal Scene(string name, int index) { Name = name; BuildIndex = index; }
    public override string ToString() => Name;
}

/// <summary>
/// Registry of scenes built by code. Build index is the registration order ("miniload" is
/// registered first, so it is 0). Loading destroys every object that does not survive loads,
/// builds the new scene's objects, then raises <see cref="Loaded"/>; the new objects' start
/// callbacks run on the next frame.
/// </summary>
public static class Scenes
{
    static readonly List<(string Name, Action<Scene> Build)> Registry = new();
    static string? _pendingLoad;

    public static Scene? Active { get; private set; }
    public static string ActiveName => Active?.Name ?? "";

    /// <summary>Raised after a load with (build index, name).</summary>
    public static event Action<int, string>? Loaded;

    /// <summary>Runs once, after the first scene has loaded.</summary>
    public static Action? StartHook { get; set; }
    static bool _startHookRan;

    public static int Register(string name, Action<Scene> build)
    {
        for (int i = 0; i < Registry.Count; i++)
            if (Registry[i].Name == name) { Registry[i] = (name, build); return i; }
        Registry.Add((name, build));
        return Registry.Count - 1;
    }

    public static int IndexOf(string name) => Registry.FindIndex(r => r.Name == name);
    public static int Count => Registry.Count;

    /// <summary>Loads the scene at once.</summary>
    public static void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0) { Log.Error("Scene '" + name + "' couldn't be loaded because it has not been registered."); return; }
        World.UnloadSceneObjects();
        var scene = new Scene(name, index);
        Active = scene;
        World.CurrentScene = scene;
        try { Registry[index].Build(scene); }
        catch (Exception ex) { Log.Exception(ex); }
        try { Loaded?.Invoke(index, name); }
        catch (Exception ex) { Log.Exception(ex); }
        if (!_startHookRan)
        {
            _startHookRan = true;
            try { StartHook?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static void LoadNextFrame(string name) => _pendingLoad = name;

    internal static void RunPendingLoad()
    {
        if (_pendingLoad is null) return;
        var n = _pendingLoad; _pendingLoad = null;
        Load(n);
    }

    internal static void Reset()
    {
        Registry.Clear(); Active = null; Loaded = null; StartHook = null; _startHookRan = false; _pendingLoad = null;
    }
}
