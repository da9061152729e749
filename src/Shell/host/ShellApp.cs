using Engine;

namespace Shell;

/// <summary>Registers the shell's scenes and start hook; the program calls this before the first frame.</summary>
public static class ShellApp
{
    /// <summary>The boot scene; registered first, so its build index is 0.</summary>
    public const string BootScene = "miniload";

    public static void Configure()
    {
        Scenes.Register(BootScene, _ => new SceneObject("miniload").AddComponent<miniload>());
        Scenes.StartHook = StartScene.Initialize;
    }

    /// <summary>The first scene the program loads.</summary>
    public static string FirstScene => BootScene;
}
