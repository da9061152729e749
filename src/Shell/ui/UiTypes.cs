/*
 * Gives scripts the UI toolkit in two steps: binding its types, then building objects from them.
 * UiTypes binds classes and enums into the Lua state it is handed, and UiBuild is itself among the
 * classes bound there. UiBuild keeps one shared table from name to component type; Add and Get
 * look names up in it, so a name outside the built-in entries must go through RegisterComponent
 * first. The builders that take a parent resolve it through Need, create a RectLayout object, add
 * its graphic, then add the control and link its parts. Larger controls are put together from
 * Rect, Image, Text and Label.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>The UI toolkit's types as the scripts see them (module "Engine.UI" and "Engine.EventSystems").</summary>
public static class UiTypes
{
    /// <summary>
    /// Opens and closes no module itself, so the types land in whichever module the caller has
    /// open.
    /// </summary>
    public static void Register(LuaVm vm)
    {
        Binder.Bind<RectLayout>(vm);
        Binder.Bind<UiCanvas>(vm);
        Binder.Bind<SceneCamera>(vm);
        Binder.Bind<RenderTarget>(vm);
        Binder.Bind<UiFont>(vm);
        Binder.Bind<UiGraphic>(vm);
        Binder.Bind<UiImage>(vm);
        Binder.Bind<UiRawImage>(vm);
        Binder.Bind<UiText>(vm);
        Binder.Bind<UiPolygon>(vm);
        Binder.Bind<UiRectMask>(vm);
        Binder.Bind<UiMask>(vm);
        Binder.Bind<UiLayoutElement>(vm);
        Binder.Bind<UiContentSizeFitter>(vm);
        Binder.Bind(vm, typeof(LayoutRebuilder));
        Binder.Bind(vm, typeof(LayoutUtility));
        Binder.Bind<UiSelectable>(vm);
        Binder.Bind<UiButton>(vm);
        Binder.Bind<UiToggle>(vm);
        Binder.Bind<UiSlider>(vm);
        Binder.Bind<UiInputField>(vm);
        Binder.Bind<UiScrollView>(vm);
        Binder.Bind<UiEventTrigger>(vm);
        Binder.Bind<UiSpriteAtlas>(vm);
        Binder.Bind(vm, typeof(UiScreen));
        // C# does not allow a static class as a type argument, so UiBuild is bound through the
        // overload that takes a Type.
        Binder.Bind(vm, typeof(UiBuild));
        Binder.BindEnum<CanvasMode>(vm);
        Binder.BindEnum<TextAnchor>(vm);
        Binder.BindEnum<FontStyle>(vm);
        Binder.BindEnum<HorizontalWrap>(vm);
        Binder.BindEnum<VerticalWrap>(vm);
        Binder.BindEnum<ImageKind>(vm);
        Binder.BindEnum<FitMode>(vm);
        Binder.BindEnum<ScrollMovement>(vm);
        Binder.BindEnum<SliderDirection>(vm);
        Binder.BindEnum<InputContent>(vm);
        Binder.BindEnum<CameraClear>(vm);
    }

    /// <summary>
    /// Kept apart from Register because these types belong to another module; here too the caller
    /// opens and closes it.
    /// </summary>
    public static void RegisterEvents(LuaVm vm)
    {
        Binder.Bind<EventHub>(vm);
        Binder.Bind<UiEventData>(vm);
        Binder.Bind<PointerData>(vm);
        Binder.Bind<AxisData>(vm);
        Binder.BindEnum<UiEventKind>(vm);
        Binder.BindEnum<PointerButton>(vm);
        Binder.BindEnum<MoveDirection>(vm);
    }
}

/// <summary>
/// Builds common UI objects for the scripts (which cannot name component types to add):
/// canvases, rectangles, images, texts and the controls with their parts. Positions are of the
/// object's centre relative to its parent's centre, in canvas units.
/// </summary>
public static class UiBuild
{
    /// <summary>
    /// Keys compare ordinally, so "uibutton" does not find UiButton. Registering a name that is
    /// already present replaces its type.
    /// </summary>
    static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal)
    {
        ["RectLayout"] = typeof(RectLayout), ["UiCanvas"] = typeof(UiCanvas), ["UiRaycaster"] = typeof(UiRaycaster),
        ["SceneCamera"] = typeof(SceneCamera), ["UiImage"] = typeof(UiImage), ["UiRawImage"] = typeof(UiRawImage),
        ["UiText"] = typeof(UiText), ["UiRectMask"] = typeof(UiRectMask), ["UiMask"] = typeof(UiMask),
        ["UiLayoutElement"] = typeof(UiLayoutElement), ["UiContentSizeFitter"] = typeof(UiContentSizeFitter),
        ["UiButton"] = typeof(UiButton), ["UiToggle"] = typeof(UiToggle), ["UiSlider"] = typeof(UiSlider),
        ["UiInputField"] = typeof(UiInputField), ["UiScrollView"] = typeof(UiScrollView), ["UiEventTrigger"] = typeof(UiEventTrigger),
        ["LuaBehaviour"] = typeof(LuaBehaviour), ["LuaMotionHandle"] = typeof(LuaMotionHandle), ["LuaMouseEvent"] = typeof(LuaMouseEvent),
        ["LuaEvent"] = typeof(LuaEvent), ["LuaComponent"] = typeof(LuaComponent),
    };

    /// <summary>Lets other parts of the shell make their components addable by name.</summary>
    public static void RegisterComponent(string name, Type type) => ComponentTypes[name] = type;

    /// <summary>
    /// A dictionary lookup throws on a null key, so null is replaced first and a missing name ends
    /// in the same kind of error as an unknown one.
    /// </summary>
    static Type TypeOf(string name) =>
        ComponentTypes.TryGetValue(name ?? "", out var t) ? t : throw new ArgumentException("unknown component type: " + name);

    /// <summary>
    /// Accepts an object or any component on it, and yields the object. A destroyed one is still a
    /// non-null reference, hence the guards: it falls through to the throw just as null does.
    /// Callers evaluate this before they create anything, so a bad parent leaves no half-built
    /// object behind.
    /// </summary>
    static SceneObject Need(EngineObject? o) => o switch
    {
        SceneObject so when !so.IsDestroyed => so,
        Component c when !c.IsDestroyed => c.Owner,
        _ => throw new ArgumentNullException(nameof(o), "an object is needed"),
    };

    /// <summary>Adds a component by its type name ("UiButton", "LuaBehaviour", ...).</summary>
    public static Component Add(EngineObject? obj, string typeName) => Need(obj).AddComponent(TypeOf(typeName));

    /// <summary>Sets a component's saved (editor) values from a JSON object, as a scene's data would.</summary>
    public static void SetValues(Component? component, string json) =>
        DataFields.Apply(component is null || component.IsDestroyed ? throw new ArgumentNullException(nameof(component), "SetValues needs a component") : component, json);

    /// <summary>The component of that type name on the object, or nil.</summary>
    public static Component? Get(EngineObject? obj, string typeName) => Need(obj).GetComponent(TypeOf(typeName));

    /// <summary>A canvas over the screen laid out for 1280x720 (scaled to the window), with a raycaster.</summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        // Created without a parent, unlike the other builders, which hang their object under one.
        var r = RectLayout.Create(name ?? "Canvas");
        var c = r.Owner.AddComponent<UiCanvas>();
        c.SortingOrder = sortingOrder;
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;
        r.Owner.AddComponent<UiRaycaster>();
        EventHub.Ensure();
        return r.Owner;
    }

    /// <summary>Puts a canvas under a camera, so captures of that camera show it.</summary>
    public static SceneCamera AttachCamera(EngineObject? canvasObject)
    {
        // Checked before the camera is looked up or made, so a failure here adds no camera to the
        // scene. The canvas must be on this very object; its parents are not searched here.
        var canvas = Need(canvasObject).GetComponent<UiCanvas>() ?? throw new InvalidOperationException("object has no canvas");
        var cam = SceneCamera.Main;
        // An existing main camera is reused as it is; one is made only when there is none.
        if (cam is null)
        {
            var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam = o.AddComponent<SceneCamera>();
        }
        canvas.Mode = CanvasMode.ScreenCamera;
        canvas.WorldCamera = cam;
        return cam;
    }

    public static SceneObject Rect(EngineObject? parent, string name, float x, float y, float w, float h)
    {
        // Image and Text pass their name through here, so a null name gives them "Rect" too.
        var r = RectLayout.Create(name ?? "Rect", Need(parent));
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r.Owner;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static SceneObject Fill(EngineObject? parent, string name)
    {
        var r = RectLayout.Create(name ?? "Fill", Need(parent));
        r.Stretch();
        return r.Owner;
    }

    public static UiImage Image(EngineObject? parent, string name, float x, float y, float w, float h, Rgba color)
    {
        var img = Rect(parent, name, x, y, w, h).AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    public static UiText Text(EngineObject? parent, string name, string text, int size, float x, float y, float w, float h, Rgba color)
    {
        var t = Rect(parent, name, x, y, w, h).AddComponent<UiText>();
        t.Text = text ?? ""; t.FontSize = size; t.Color = color; t.Alignment = TextAnchor.MiddleCenter;
        // Text takes no pointer hits, so it does not cover a control that lies beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Unlike Text, this fills its parent instead of having a size of its own, so a control's
    /// caption follows the control when it is resized.
    /// </summary>
    static UiText Label(SceneObject parent, string text, int size, Rgba color)
    {
        var r = RectLayout.Create("Text", parent);
        r.Stretch();
        var t = r.Owner.AddComponent<UiText>();
        t.Text = text ?? ""; t.FontSize = size; t.Color = color; t.Alignment = TextAnchor.MiddleCenter; t.RaycastTarget = false;
        return t;
    }

    public static UiButton Button(EngineObject? parent, string name, string label, float x, float y, float w, float h, Rgba color)
    {
        var img = Image(parent, name, x, y, w, h, color);
        var b = img.Owner.AddComponent<UiButton>();
        b.TargetGraphic = img;
        // The font is 45% of the height, kept within 12 to 40 and cut to a whole number: height 50
        // gives 22, height 20 gives 12 (not 9), height 100 gives 40 (not 45).
        Label(img.Owner, label, (int)MathF.Max(12, MathF.Min(h * 0.45f, 40)), Rgba.White);
        return b;
    }

    public static UiToggle Toggle(EngineObject? parent, string name, string label, float x, float y, bool isOn)
    {
        var row = Rect(parent, name, x, y, 320, 44);
        // Offsets are from the row's centre, and the row runs from -160 to 160. The box covers
        // -158 to -122; the label below, 260 wide around 30, covers -100 to 160 and so ends at the
        // row's right edge.
        var box = Image(row, "Background", -140, 0, 36, 36, Rgba.FromBytes(235, 235, 235));
        var mark = Image(box.Owner, "Checkmark", 0, 0, 22, 22, Rgba.FromBytes(40, 160, 80));
        mark.RaycastTarget = false;
        var hit = row.AddComponent<UiImage>();
        hit.Color = Rgba.Clear; // the whole row takes the click
        var t = row.AddComponent<UiToggle>();
        // The toggle sits on the row, but its target is the visible box, because the row's own
        // image is transparent.
        t.TargetGraphic = box;
        t.Graphic = mark;
        // Set after box and mark are linked, and without notifying, so the starting state does not
        // count as a change by the user.
        t.SetIsOnWithoutNotify(isOn);
        var text = Text(row, "Label", label, 24, 30, 0, 260, 40, Rgba.White);
        text.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    public static UiSlider Slider(EngineObject? parent, string name, float x, float y, float w, float min, float max, float value)
    {
        var bg = Image(parent, name, x, y, w, 24, Rgba.FromBytes(60, 60, 60));
        var area = RectLayout.Create("Fill Area", bg.Owner); area.Stretch();
        // With no size of its own the fill is exactly as large as its anchors make it.
        var fill = RectLayout.Create("Fill", area.Owner); fill.SizeDelta = Vector2.Zero;
        fill.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(230, 180, 60);
        var handleArea = RectLayout.Create("Handle Slide Area", bg.Owner); handleArea.Stretch();
        var handle = RectLayout.Create("Handle", handleArea.Owner); handle.SizeDelta = new Vector2(30, 36);
        // The handle takes no hits, leaving them to the bar, whose object carries the slider.
        var himg = handle.Owner.AddComponent<UiImage>(); himg.Color = Rgba.White; himg.RaycastTarget = false;
        var s = bg.Owner.AddComponent<UiSlider>();
        s.TargetGraphic = himg;
        s.FillRect = fill; s.HandleRect = handle;
        s.MinValue = min; s.MaxValue = max;
        // The value comes after the range and the linked parts, so it is applied to the slider as
        // configured, and it raises no change event.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static UiInputField InputField(EngineObject? parent, string name, float x, float y, float w, float h, string placeholder)
    {
        var bg = Image(parent, name, x, y, w, h, Rgba.White);
        var f = bg.Owner.AddComponent<UiInputField>();
        // The font is half the field's height with no limits, unlike a button's: height 40 gives
        // 20.
        var ph = Label(bg.Owner, placeholder, (int)(h * 0.5f), Rgba.FromBytes(150, 150, 150));
        // Label names its object "Text"; renaming this one keeps it distinct from the typed text,
        // which is created next and so comes after it among the children.
        ph.Owner.Name = "Placeholder"; ph.Alignment = TextAnchor.MiddleLeft;
        ph.Rect.Stretch(8);
        var text = Label(bg.Owner, "", (int)(h * 0.5f), Rgba.FromBytes(30, 30, 30));
        text.Alignment = TextAnchor.MiddleLeft;
        text.Rect.Stretch(8);
        // Both texts are linked before the initial text is set below, so the field already has
        // them when it is.
        f.TextComponent = text; f.Placeholder = ph; f.TargetGraphic = bg;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A vertical scroll view with a clipped viewport; its content (anchored at the top) is <c>view.Content</c>.</summary>
    public static UiScrollView ScrollView(EngineObject? parent, string name, float x, float y, float w, float h, float contentHeight)
    {
        var bg = Image(parent, name, x, y, w, h, Rgba.FromBytes(20, 30, 40, 200));
        var vp = RectLayout.Create("Viewport", bg.Owner); vp.Stretch();
        vp.Owner.AddComponent<UiRectMask>();
        var content = RectLayout.Create("Content", vp.Owner);
        // Both anchors lie on the viewport's top edge, from left to right, and the pivot is at the
        // top middle. A width delta of 0 therefore means the viewport's full width, and height
        // extends downwards: a view 400 wide with contentHeight 1000 gets content of 400 by 1000.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        // The scroll view sits on the background object, not on the viewport or content, so the
        // background image belongs to the control itself.
        var sv = bg.Owner.AddComponent<UiScrollView>();
        sv.Viewport = vp; sv.Content = content; sv.Horizontal = false;
        return sv;
    }
}
