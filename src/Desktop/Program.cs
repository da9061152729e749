using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("hallshell: " + ex.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        return Run(o);
    }

    /// <summary>Runs the program; <paramref name="afterFrame"/> is called after each presented frame of the window (benchmarks).</summary>
    public static int Run(Options o, Action<int>? afterFrame = null)
    {
        if (o.DataDir != null) { Directory.CreateDirectory(o.DataDir); App.PersistentDataPath = o.DataDir; }
        if (o.AssetsDir != null)
        {
            if (!Directory.Exists(o.AssetsDir)) Log.Warning("packaged-assets folder not found: " + o.AssetsDir);
            App.AssetsPath = o.AssetsDir;
        }
        App.ScreenWidth = o.Width; App.ScreenHeight = o.Height;
        Shell.PictureChooser.Folder = Path.GetFullPath(o.PicturesDir ?? Path.Combine(App.AssetsPath, "pictures"));
        App.CommandLineArgs = Environment.GetCommandLineArgs();
        MainThread.BindToCurrentThread();
        World.SetDeterministic(o.FixedDt.HasValue || o.Headless);
        // Watches the log from the start, so that an --after text logged while the shell starts counts.
        using var frames = new FrameBudget(o);
        Shell.ShellApp.Configure();
        Scenes.Load(Shell.ShellApp.FirstScene);

        // The event system lives for the whole run; the first screen shows until the scripts draw.
        SceneObject.KeepAcrossLoads(Engine.Ui.EventHub.Ensure().Owner);
        DebugKeys.Attach(o.ShowFps);
        if (o.Headless) return HeadlessLoop(o, frames);
        // With a window the install runs beside the frames, so that its progress shows.
        Shell.miniload.InstallInBackground = true;
        BootProgress.Attach(FirstScreen.Show());
        return Window.Run(o, afterFrame, frames);
    }

    static int HeadlessLoop(Options o, FrameBudget frames)
    {
        double dt = o.FixedDt ?? 1.0 / 60;
        int exit = 0;
        for (int i = 0; frames.Runs(i) && !App.QuitRequested; i++)
        {
            World.RunFrame(dt);
            if (frames.WasLast(i)) break;
            if (frames.TimedOut is { } late) { Console.Error.WriteLine(late); exit = 3; break; }
        }
        World.Quit();
        return exit;
    }
}
