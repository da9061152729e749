using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// Script registration of the localisation and text pieces: the classes the scripts call, and
/// (in the modules "Engine" and "Engine.UI", which registration opens again later and keeps) the
/// graphics and effects a script-built screen carries, and the screen's stored maps.
/// </summary>
public static class TextTypes
{
    public static void RegisterHyperlinkText(LuaVm vm)
    {
        Binder.Bind<HyperlinkText>(vm);
        UiBuild.RegisterComponent(nameof(HyperlinkText), typeof(HyperlinkText));
    }

    public static void RegisterLanguageConfig(LuaVm vm)
    {
        Binder.Bind<LanguageConfig>(vm);
        UiBuild.RegisterComponent(nameof(LanguageConfig), typeof(LanguageConfig));
        vm.OpenModule("Engine");
        Binder.Bind<TextMesh>(vm);
        Binder.Bind<SpriteRenderer>(vm);
        vm.OpenModule("UI");
        Binder.Bind<UiRtlText>(vm);
        Binder.BindEnum<RtlAlignment>(vm);
        Binder.BindEnum<TextOverflowMode>(vm);
        Binder.BindEnum<TextDirection>(vm);
        Binder.Bind<BaseImage>(vm);
        Binder.Bind<CircleImage>(vm);
        Binder.Bind<TrangleImage>(vm);
        Binder.Bind<TextSpacing>(vm);
        Binder.Bind<ComponentMap>(vm);
        Binder.Bind<ComponentList>(vm);
        vm.CloseModule();
        vm.CloseModule();
        foreach (var t in new[] { typeof(TextMesh), typeof(SpriteRenderer), typeof(UiRtlText), typeof(BaseImage), typeof(CircleImage), typeof(TrangleImage), typeof(TextSpacing) })
            UiBuild.RegisterComponent(t.Name, t);
    }

    public static void RegisterLanguageFontConfig(LuaVm vm)
    {
        Binder.Bind<LanguageFontConfig>(vm);
        UiBuild.RegisterComponent(nameof(LanguageFontConfig), typeof(LanguageFontConfig));
    }
}
