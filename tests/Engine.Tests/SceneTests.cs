/*
 * Checks what a scene load destroys, keeps and reports. RegisterScenes sets up two scenes and a
 * Loaded handler that writes each load, with the root objects present at that moment, into
 * _events. The tests then load scenes in sequence and compare that list and the tree. Registration
 * must come first, since a load looks its scene up by name.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class SceneTests : WorldTest
{
    readonly List<string> _events = new();

    void RegisterScenes()
    {
        // Register returns the position in order of registration, and the same number reaches the
        // Loaded handler.
        Assert.Equal(0, Scenes.Register("miniload", _ => new SceneObject("boot")));
        // panel is created under canvas, so only lobbyRoot and canvas appear among the roots.
        Assert.Equal(1, Scenes.Register("lobby", _ => { new SceneObject("lobbyRoot"); new SceneObject("panel", new SceneObject("canvas")); }));
        Scenes.Loaded += (i, n) => _events.Add("loaded " + i + " " + n + " objects=" + string.Join(",", World.RootObjects.Select(r => r.Name)));
    }

    /// <summary>
    /// Marking a child keeps its whole tree, so keeper/child saves keeper. Survivors stand before
    /// the new scene's objects in their creation order, not in the order they were marked.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "lobbyRoot,canvas")]
    [InlineData(new[] { "keeper" }, "keeper,lobbyRoot,canvas")]
    [InlineData(new[] { "keeper/child" }, "keeper,lobbyRoot,canvas")]
    [InlineData(new[] { "loose", "keeper" }, "keeper,loose,lobbyRoot,canvas")]
    public void A_load_keeps_only_surviving_objects(string[] kept, string rootsAfterLoad)
    {
        RegisterScenes();
        Scenes.Load("miniload");
        var keeper = new SceneObject("keeper");
        new SceneObject("child", keeper);
        new SceneObject("loose");
        foreach (var k in kept) SceneObject.KeepAcrossLoads(SceneObject.Find(k)!);

        Scenes.Load("lobby");

        Assert.Equal(rootsAfterLoad, string.Join(",", World.RootObjects.Select(r => r.Name)));
        Assert.Equal("lobby", Scenes.ActiveName);
        Assert.Equal(["loaded 0 miniload objects=boot", "loaded 1 lobby objects=" + rootsAfterLoad], _events);
        Assert.Equal(kept.Length > 0, SceneObject.Find("keeper/child") is not null);
        Assert.Null(SceneObject.Find("boot"));
    }

    [Fact]
    public void A_surviving_object_moved_under_a_scene_object_goes_with_that_scene()
    {
        RegisterScenes();
        Scenes.Load("miniload");
        var keeper = new SceneObject("keeper");
        SceneObject.KeepAcrossLoads(keeper);
        var detached = new SceneObject("detached", keeper);
        // Once at the root again, detached keeps the survival it had under keeper; keeper loses
        // its own by moving under boot, which belongs to the scene.
        detached.SetParent(null);
        keeper.SetParent(SceneObject.Find("boot"));
        Scenes.Load("lobby");
        Assert.True(keeper == null);
        Assert.NotNull(SceneObject.Find("detached"));
    }

    [Fact]
    public void The_start_hook_runs_once_after_the_first_load()
    {
        RegisterScenes();
        int runs = 0;
        Scenes.StartHook = () =>
        {
            runs++;
            _events.Add("hook, active " + Scenes.ActiveName);
            // This load happens inside the first one and must not call the hook again. The events
            // show the order: the lobby's Loaded, the hook, then the nested load; the second lobby
            // load runs without the hook.
            if (Scenes.ActiveName != "miniload") Scenes.Load("miniload");
        };
        Scenes.Load("lobby");
        Scenes.Load("lobby");
        Assert.Equal(1, runs);
        Assert.Equal("lobby", Scenes.ActiveName);
        Assert.Equal(["loaded 1 lobby objects=lobbyRoot,canvas", "hook, active lobby", "loaded 0 miniload objects=boot",
                      "loaded 1 lobby objects=lobbyRoot,canvas"], _events);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        RegisterScenes();
        Scenes.Load("miniload");
        Scenes.Load("nowhere");
        Assert.Equal("miniload", Scenes.ActiveName);
        // The name has to be resolved before the old scene is torn down, otherwise boot would be
        // gone.
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("nowhere"));
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_the_load_completes()
    {
        Scenes.Register("broken", _ => { new SceneObject("half"); throw new InvalidOperationException("builder broke"); });
        Scenes.Loaded += (i, n) => _events.Add(n);
        Scenes.Load("broken");
        // Loaded is raised despite the exception, and objects built before the throw stay in the
        // scene.
        Assert.Equal(["broken"], _events);
        Assert.NotNull(SceneObject.Find("half"));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("builder broke"));
    }
}
