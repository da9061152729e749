using System.Diagnostics;
using Engine;
using LuaBinding;

namespace Shell;

/// <summary>
/// Makes the shell's classes and the engine's types visible to the scripts, module by module,
/// in a fixed order. To expose a class, put its line in its place below (see docs/scripting.md):
/// usually `Binder.Bind&lt;MyClass&gt;(vm);`, or `MyClass.Register(vm)` for a hand-written binding.
/// </summary>
public static class ScriptTypeRegistry
{
    public static void Bind(LuaVm vm)
    {
        var clock = Stopwatch.StartNew();
        float start = (float)clock.Elapsed.TotalSeconds;

        vm.OpenModule();
        // binding layer: log type and profiler type
        Binder.Bind(vm, typeof(LuaLog));
        Binder.Bind(vm, typeof(LuaProfiler));
        // shell types, in this order (one line each)
        Binder.Bind<LuaBehaviour>(vm);
        NetScriptTypes.RegisterByteBuffer(vm);
        NetScriptTypes.RegisterNetDemo(vm);
        Binder.Bind<LuaEvent>(vm);
        Binder.Bind<LuaMotionHandle>(vm);
        Binder.Bind<LuaMouseEvent>(vm);
        Binder.Bind<loadImg>(vm);
        Binder.Bind<luaBytesTransfer>(vm);
        Binder.Bind<LuaFbxMeshRenderer>(vm);
        Binder.Bind<LuaFbxAnim>(vm);
        Binder.Bind<LuaComponent>(vm);
        Binder.Bind<MD5>(vm);
        Binder.Bind<LuaInstance>(vm);
        Binder.Bind<LuaDownloadFile>(vm);
        ContentScriptTypes.RegisterLuaFilePackage(vm);
        Binder.Bind<FileTools>(vm);
        Binder.Bind<loadResource>(vm);
        Binder.Bind<csharpParam>(vm);
        Binder.Bind<HttpDownLoad>(vm);
        vm.OpenModule("HttpDownLoad");
        Binder.BindEnum<HttpDownLoad.ERROR_CODE>(vm, "ERROR_CODE");
        vm.CloseModule();
        Binder.Bind<LuaStateMachineManager>(vm);
        // loadfile_asm
        TextTypes.RegisterHyperlinkText(vm);
        Binder.Bind<AsyncFileTransfer>(vm);
        Binder.Bind<folder>(vm);
        vm.OpenModule("folder");
        Binder.BindEnum<folder.ERROR_CODE>(vm);
        vm.CloseModule();
        Binder.Bind<LuaAsyneDownloadBehaviour>(vm);
        UiBuild.RegisterComponent(nameof(LuaAsyneDownloadBehaviour), typeof(LuaAsyneDownloadBehaviour));
        Binder.Bind<FileCache>(vm);
        ListScriptTypes.Register(vm);
        TextTypes.RegisterLanguageConfig(vm);
        Binder.Bind<LuaPolygonTool>(vm);
        WebScriptTypes.RegisterLuaPhoto(vm);
        Binder.Bind(vm, typeof(DoTweenTool));
        Binder.Bind<BaseSortingOrderValue>(vm);
        Binder.Bind<FacebookUtil>(vm);
        Binder.Bind<LuaPolygonHandle>(vm);
        Binder.Bind(vm, typeof(NativeCommon));
        Binder.Bind<QxTool>(vm);
        Binder.Bind(vm, typeof(CustomTool));
        Binder.Bind<MyIAPManager>(vm);
        Binder.Bind<ExceptionHandler>(vm);
        Binder.Bind<miniload>(vm);
        PlatformScriptTypes.RegisterZXingUtil(vm);
        TextTypes.RegisterLanguageFontConfig(vm);
        Binder.Bind<FirebaseUtil>(vm);
        WebScriptTypes.RegisterWebView(vm);
        WebScriptTypes.RegisterLuaWebView(vm);
        Binder.Bind<ChannelManager>(vm);
        Binder.Bind<LoadResource_v2>(vm);
        Binder.Bind<EraseHandler>(vm);
        Binder.Bind<unit_percent>(vm);
        PlatformScriptTypes.RegisterSDKManager(vm);
        Binder.Bind(vm, typeof(ArabicTool));

        // the binding layer's own module
        vm.OpenModule("LuaBinding");
        Binder.Bind<ScriptCallError>(vm);
        Binder.Bind<ScriptDelegate>(vm);
        vm.CloseModule();

        // the engine's module and its nested modules
        vm.OpenModule("Engine");
        EngineTypes.Register(vm);
        BundleTypes.Register(vm);
        vm.OpenModule("UI");
        UiTypes.Register(vm);
        vm.CloseModule();
        vm.OpenModule("EventSystems");
        UiTypes.RegisterEvents(vm);
        vm.CloseModule();
        vm.OpenModule("SceneManagement");
        EngineTypes.RegisterScenes(vm);
        vm.CloseModule();
        vm.OpenModule("Networking");
        Binder.Bind<WebRequest>(vm);
        vm.CloseModule();
        vm.OpenModule("Events");
        // event types and their delegate constructors
        vm.CloseModule();
        vm.OpenModule("Purchasing");
        MyIAPManager.RegisterPurchaseTypes(vm);
        vm.CloseModule();
        vm.CloseModule();

        // the tweening module: the tween handle that DoTweenTool gives, and its easings
        vm.OpenModule("Tweening");
        Binder.Bind<Tween>(vm);
        Binder.BindEnum<Ease>(vm);
        vm.CloseModule();

        vm.OpenModule("Network");
        NetScriptTypes.RegisterNetworkModule(vm);
        vm.CloseModule();

        vm.OpenModule("cs");
        Binder.Bind(vm, typeof(tools), "tools");
        vm.CloseModule();

        vm.OpenModule("LanguageConfig");
        Binder.BindEnum<LanguageConfig.Type>(vm, "Type");
        vm.CloseModule();

        vm.CloseModule();

        // engine types registered the first time a script requires their full name
        vm.BeginPreloads();
        vm.AddPreloadType("Engine.Texture", v => Binder.Bind<Texture>(v));
        vm.AddPreloadType("Engine.Sprite", v => Binder.Bind<Sprite>(v));
        vm.AddPreloadType("Engine.TextData", v => Binder.Bind<TextData>(v));
        vm.EndPreloads();

        float cost = (float)clock.Elapsed.TotalSeconds - start;
        Log.Info("Register lua type cost time: {0}", cost);
    }
}
