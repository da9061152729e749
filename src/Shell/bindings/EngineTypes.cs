using Engine;
using LuaBinding;

namespace Shell;

/// <summary>The screen size as the scripts read it.</summary>
public static class Screen
{
    public static int width => App.ScreenWidth;
    public static int height => App.ScreenHeight;
    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    public static int sleepTimeout { get => App.SleepTimeout; set => App.SleepTimeout = value; }
}

/// <summary>The engine stand-in's types in the module "Engine".</summary>
public static class EngineTypes
{
    public static void Register(LuaVm vm)
    {
        Binder.Bind<EngineObject>(vm);
        Binder.Bind<SceneObject>(vm);
        Binder.Bind<Component>(vm);
        Binder.Bind(vm, typeof(GameTime), "Time");
        Binder.Bind(vm, typeof(App), "Application");
        Binder.BindEnum<RuntimePlatform>(vm);
        Binder.Bind(vm, typeof(Screen));
        Binder.Bind(vm, typeof(Log));
        Binder.BindEnum<LogKind>(vm);
        Binder.Bind<FrameTask>(vm);
    }

    public static void RegisterScenes(LuaVm vm)
    {
        Binder.Bind<Scene>(vm);
        Binder.Bind(vm, typeof(Scenes), "SceneManager");
    }
}
