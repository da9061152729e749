using Engine;
using LuaBinding;

namespace Shell;

/// <summary>The engine's bundle types, as the scripts receive them from the bundle loaders (module "Engine").</summary>
public static class BundleTypes
{
    public static void Register(LuaVm vm)
    {
        Binder.Bind<Bundle>(vm);
        Binder.Bind<BundleManifest>(vm);
        Binder.Bind<PrefabData>(vm);
    }
}
