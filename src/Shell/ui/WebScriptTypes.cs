using Engine;
using LuaBinding;

namespace Shell;

/// <summary>Script registration of the picture selection, the form the scripts post, and the web view.</summary>
public static class WebScriptTypes
{
    /// <summary><c>LuaPhoto</c> in the open module, and the form it posts as <c>Engine.Networking.WebForm</c>.</summary>
    public static void RegisterLuaPhoto(LuaVm vm)
    {
        Binder.Bind<LuaPhoto>(vm);
        vm.OpenModule("Engine");
        vm.OpenModule("Networking");
        Binder.Bind<WebForm>(vm);
        vm.CloseModule();
        vm.CloseModule();
    }

    /// <summary>The web view component the scripts load and show pages with.</summary>
    public static void RegisterWebView(LuaVm vm) => Binder.Bind<WebView>(vm);

    public static void RegisterLuaWebView(LuaVm vm)
    {
        Binder.Bind<LuaWebView>(vm);
        UiBuild.RegisterComponent(nameof(LuaWebView), typeof(LuaWebView));
        UiBuild.RegisterComponent(nameof(WebView), typeof(WebView));
    }
}
