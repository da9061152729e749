using Engine;

namespace Shell;

/// <summary>The start hook: runs once after the first scene has loaded and switches to the boot scene.</summary>
public static class StartScene
{
    public static void Initialize()
    {
        if (Scenes.ActiveName != "miniload") Scenes.Load("miniload");
    }
}
