using System.Globalization;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Frames per second, measured over windows of <see cref="fpsMeasuringDelta"/> seconds and shown
/// at the top centre of the screen. The object survives scene loads.
/// </summary>
public class ShowFps : Component
{
    public float fpsMeasuringDelta = 2f;
    public float timePassed;
    public int m_FrameCount;
    public float m_FPS;

    static readonly GuiStyle Orange = new(40, new Rgba(1f, 0.5f, 0f, 1f), false);

    protected override void OnWake() => SceneObject.KeepAcrossLoads(Owner);
    protected override void OnBegin() => timePassed = 0;

    protected override void OnFrame()
    {
        m_FrameCount++;
        timePassed += (float)GameTime.DeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = m_FrameCount / timePassed;
            timePassed = 0;
            m_FrameCount = 0;
        }
    }

    /// <summary>The label's text.</summary>
    public string Label => "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture);

    protected override void OnImmediateGui() =>
        ImmediateGui.Label(new RectF(App.ScreenWidth / 2 - 40, 0, 200, 200), Label, Orange);
}

/// <summary>A button that loads the scene "game".</summary>
public class selectDebug : Component
{
    protected override void OnImmediateGui()
    {
        if (ImmediateGui.Button(new RectF(0, 50, 100, 30), "跳转到房间内")) Scenes.Load("game");
    }
}

/// <summary>Three buttons that log where their objects land on the screen through the main camera.</summary>
public class testCamear : Component
{
    public SceneObject? obj1, obj2, obj3;

    protected override void OnImmediateGui()
    {
        Button(obj1, 50, "物体1");
        Button(obj2, 150, "物体2");
        Button(obj3, 250, "物体3");
    }

    static void Button(SceneObject? obj, float y, string label)
    {
        if (!ImmediateGui.Button(new RectF(0, y, 100, 30), label)) return;
        var camera = SceneCamera.Main ?? throw new InvalidOperationException("no main camera");
        if (obj is null) throw new InvalidOperationException(label + " is not set");
        var p = camera.WorldToScreenPoint(obj.Position);
        Log.Info(label + "投影屏幕的位置:{0},屏幕 width:{1},屏幕 height:{2}", Vec(p), App.ScreenWidth, App.ScreenHeight);
    }

    static string Vec(System.Numerics.Vector3 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Z.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
