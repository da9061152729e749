using System.Runtime.CompilerServices;
using Engine;

namespace Shell;

/// <summary>Makes the effect components known to the animator's data and to the UI builder's names when the shell loads.</summary>
internal static class EffectsSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        StateHook.Register(nameof(ExStateMachineBehaviour), () => new ExStateMachineBehaviour());
        foreach (var t in new[] { typeof(StateAnimator), typeof(LuaStateMachineManager), typeof(LuaFbxAnim), typeof(LuaFbxMeshRenderer),
                     typeof(EraseHandler), typeof(LuaPolygonTool), typeof(LuaPolygonHandle), typeof(ZorderManager.ZOrderNode),
                     typeof(BaseSortingOrderValue), typeof(QxMask), typeof(QxTool), typeof(ParticleEffect), typeof(ParticleRenderPart),
                     typeof(SpriteRenderPart), typeof(SortingGroup), typeof(Engine.Ui.UiPolygon) })
            UiBuild.RegisterComponent(t.Name, t);
    }
}
