using Engine;
using Shell;

namespace Desktop;

/// <summary>F3 shows or hides the frames-per-second overlay; <c>--fps</c> shows it from the start.</summary>
internal sealed class DebugKeys : Component
{
    const string OverlayName = "#ShowFps#";

    public static void Attach(bool showFps)
    {
        var node = new SceneObject("#DebugKeys#");
        SceneObject.KeepAcrossLoads(node);
        node.AddComponent<DebugKeys>();
        if (showFps) Toggle();
    }

    protected override void OnFrame()
    {
        if (InputState.GetKeyDown(Key.F3)) Toggle();
    }

    /// <summary>Adds the overlay, or removes it when it is shown.</summary>
    internal static void Toggle()
    {
        var shown = SceneObject.Find(OverlayName);
        if (shown is not null) { EngineObject.Destroy(shown); return; }
        new SceneObject(OverlayName).AddComponent<ShowFps>();
    }
}
