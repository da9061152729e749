using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Localises one screen module: its maps name, by key, the module's texts, images, scene texts
/// and scene sprites; the scripts hand it the language's text table (JSON) and sprite atlas.
/// The maps keep the order in which the screen stored them.
/// </summary>
public sealed class LanguageConfig : Component
{
    /// <summary>Where a language's data come from.</summary>
    public enum Type { def = 0, download = 1 }

    public readonly ComponentMap text_list_dic = new(typeof(UiText));
    public readonly ComponentMap image_list_dic = new(typeof(UiImage));
    public readonly ComponentMap text_mesh_font_list = new(typeof(TextMesh));
    public readonly ComponentMap sprite_renderer_list = new(typeof(SpriteRenderer));
    /// <summary>Images take their sprite's native size after a sprite change.</summary>
    public bool NativeSize;
    /// <summary>The module path and language of the last application (used in warnings).</summary>
    [LuaBinding.ScriptHidden] public string module_path = "";
    [LuaBinding.ScriptHidden] public string language_type = "";

    [LuaBinding.ScriptHidden] public static readonly Dictionary<string, Type> type_dic = new();
    [LuaBinding.ScriptHidden] public static string dir_path = "";
    /// <summary>A switch the scripts read and write; the shell does not use it.</summary>
    public static bool editorLoad { get; set; }

    /// <summary>The right-to-left language: "ar", exactly.</summary>
    internal const string RightToLeftLanguage = "ar";

    /// <summary>
    /// Puts the language's texts on the mapped texts and scene texts. The text asset must hold
    /// one JSON object of keys and values (a string is used as it is, another value in its JSON
    /// form). For "ar" every mapped text is then replaced by a right-to-left text.
    /// </summary>
    public void SetModuleText(TextData? text, string? path, string? lang_type)
    {
        module_path = path ?? "";
        language_type = lang_type ?? "";
        if (text is null || text.IsDestroyed) throw new ArgumentNullException(nameof(text), "SetModuleText needs a text asset (module " + module_path + ", language " + language_type + ")");
        var table = ParseTable(text, out var notAnObject);
        // JSON that is not an object fails at the first entry looked up (so only with entries)
        if (table is null)
        {
            if (text_list_dic.Count == 0 && text_mesh_font_list.Count == 0) table = new();
            else throw new FormatException(notAnObject);
        }
        foreach (var (key, ui) in text_list_dic.Entries<UiText>())
        {
            if (ui is not null && key is not null && table.TryGetValue(key, out var value)) ui.Text = value;
            else Log.Warning(" Text 替换,未找到  <color=#FF0000>  language:" + language_type + " module:" + module_path + " key:" + key + " </color>, 或者是对象么有配置");
        }
        foreach (var (key, mesh) in text_mesh_font_list.Entries<TextMesh>())
        {
            if (mesh is not null && key is not null && table.TryGetValue(key, out var value)) mesh.Text = value;
            else Log.Warning(" TextMesh 替换,未找到  <color=#FF0000>  language:" + language_type + " module:" + module_path + " key:" + key + "  </color>, 或者是对象么有配置");
        }
        if (lang_type == RightToLeftLanguage)
            foreach (var (_, ui) in text_list_dic.Entries<UiText>()) ArabicTool.ReplaceText(ui);
    }

    /// <summary>
    /// Reads a language table. Bad JSON fails here, before anything is applied, with the module
    /// and language named; JSON that is not one object gives null (and the reason).
    /// </summary>
    Dictionary<string, string>? ParseTable(TextData text, out string notAnObject)
    {
        notAnObject = "";
        try
        {
            // a file saved with a byte-order mark is read without it (the JSON reader refuses it)
            var bytes = text.Bytes.AsMemory();
            if (TextData.HasByteOrderMark(bytes.Span)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                notAnObject = "the text asset " + text.Name + " of module " + module_path + " (" + language_type + ") is JSON " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object of keys and texts";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                table[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return table;
        }
        catch (JsonException ex)
        {
            throw new FormatException("the text asset " + text.Name + " of module " + module_path + " (" + language_type + ") is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>The sprite named by a key: the part before its first "." (the whole key without one).</summary>
    internal static string SpriteName(string key)
    {
        int dot = key.IndexOf('.');
        return dot < 0 ? key : key[..dot];
    }

    /// <summary>Shows the language's sprites on the mapped images and scene sprites, then starts the native-size pass.</summary>
    public void SetModuleInfo(UiSpriteAtlas? atlas, string? path, string? lang_type)
    {
        module_path = path ?? "";
        language_type = lang_type ?? "";
        if (atlas is null || atlas.IsDestroyed) return;
        foreach (var (key, image) in image_list_dic.Entries<UiImage>())
        {
            var name = SpriteName(key ?? "");
            var sprite = atlas.GetSprite(name);
            if (sprite is not null && image is not null) image.Sprite = sprite;
            else Log.Warning("多语言 Sprite 替换,未找到对应的图片, <color=#FF0000> module_path:" + module_path + "/language/" + language_type + ",key = " + name + " </color>, 或者是对象么有配置");
            if (NativeSize && image is not null) image.SetNativeSize();
        }
        foreach (var (key, renderer) in sprite_renderer_list.Entries<SpriteRenderer>())
        {
            if (string.IsNullOrEmpty(key) || renderer is null)
            {
                Log.Warning("多语言 sprite_renderer 替换,缺少配置 <color=#FF0000>  模块为:" + module_path + " key:" + key + " </color>");
                continue;
            }
            var sprite = atlas.GetSprite(SpriteName(key));
            if (sprite is not null) renderer.Sprite = sprite;
            else Log.Warning("多语言 sprite_renderer 替换,找不到图片  <color=#FF0000>  language:" + language_type + "  模块为:" + module_path + " 图片名为:" + key + " </color>");
        }
        if (Owner.ActiveInHierarchy) StartTask(LoadUnitDatas());
    }

    /// <summary>The native-size pass: one frame later, with <see cref="NativeSize"/> set, every image takes its sprite's size.</summary>
    public IEnumerator LoadUnitDatas()
    {
        yield return null;
        if (!NativeSize) yield break;
        foreach (var (_, image) in image_list_dic.Entries<UiImage>()) image?.SetNativeSize();
    }

    public static void SetDirPath(string? path) => dir_path = path ?? "";
    public static void SetLanguageType(string? language, Type type) { }
    public static void SetCurrentLanguage(string? language) { }
    public void SetModulePath(string? path) { }
}

/// <summary>Switches listed texts and scene texts between a bold and a normal font for a language.</summary>
public sealed class LanguageFontConfig : Component
{
    public readonly ComponentList text_font_bold = new(typeof(UiText));
    public readonly ComponentList text_font_normal = new(typeof(UiText));
    public readonly ComponentList text_mesh_font_bold = new(typeof(TextMesh));
    public readonly ComponentList text_mesh_font_normal = new(typeof(TextMesh));
    [LuaBinding.ScriptHidden] public UiFont? bold;
    [LuaBinding.ScriptHidden] public UiFont? normal;
    [LuaBinding.ScriptHidden] public string _languageType = "";

    public void SetLanguageType(string? t) { _languageType = t ?? ""; Change(); }

    public void SetBold(UiFont? b, UiFont? n) { bold = b; normal = n; Change(); }

    /// <summary>"ar" replaces the listed texts by right-to-left ones; another language gives each list its font (an unset font changes nothing).</summary>
    public void Change()
    {
        if (_languageType == LanguageConfig.RightToLeftLanguage)
        {
            foreach (var t in text_font_bold.Items<UiText>()) ArabicTool.ReplaceText(t);
            foreach (var t in text_font_normal.Items<UiText>()) ArabicTool.ReplaceText(t);
            return;
        }
        if (bold is not null) foreach (var t in text_font_bold.Items<UiText>()) if (t is not null) t.Font = bold;
        if (normal is not null) foreach (var t in text_font_normal.Items<UiText>()) if (t is not null) t.Font = normal;
        if (bold is not null) foreach (var m in text_mesh_font_bold.Items<TextMesh>()) if (m is not null) m.Font = bold;
        if (normal is not null) foreach (var m in text_mesh_font_normal.Items<TextMesh>()) if (m is not null) m.Font = normal;
    }
}
