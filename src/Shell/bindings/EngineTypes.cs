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
        // input, hit shapes, animator, renderers, materials and particles
        Binder.Bind(vm, typeof(InputState), "Input");
        Binder.BindEnum<Key>(vm);
        Binder.Bind<HitShape>(vm);
        Binder.Bind<BoxShape>(vm);
        Binder.Bind<SphereShape>(vm);
        Binder.Bind(vm, typeof(HitShapes), "Physics");
        Binder.Bind<StateAnimator>(vm);
        Binder.Bind<AnimState>(vm);
        Binder.Bind<SurfaceMaterial>(vm);
        Binder.Bind<RenderPart>(vm);
        Binder.Bind<MeshRenderPart>(vm);
        Binder.Bind<SkinnedMeshRenderPart>(vm);
        Binder.Bind<ParticleRenderPart>(vm);
        Binder.Bind<ParticleEffect>(vm);
        Binder.Bind<SpriteRenderPart>(vm);
        Binder.Bind<SortingGroup>(vm);
    }

    public static void RegisterScenes(LuaVm vm)
    {
        Binder.Bind<Scene>(vm);
        Binder.Bind(vm, typeof(Scenes), "SceneManager");
    }
}
