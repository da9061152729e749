using Engine;

namespace Shell;

/// <summary>Registers the shell's scenes and start hook; the program calls this before the first frame.</summary>
public static class ShellApp
{
    public static void Configure()
    {
        Scenes.Register("miniload", _ => { });
    }

    /// <summary>The first scene the program loads.</summary>
    public static string FirstScene => "miniload";
}
