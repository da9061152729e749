using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// A UI mask that, when it starts, hands its rectangle to the materials of the particle effects
/// under its object, so that they are clipped to it (see <see cref="QxTool.CalcMask"/>).
/// </summary>
public sealed class QxMask : UiMask
{
    protected override void OnBegin() => QxTool.SetClip(RectLayout.Of(Owner), Owner);
}

/// <summary>
/// The scripts' way to clip particle effects to a UI rectangle: `CalcMask(content, tar)` writes
/// the world corners of content's rectangle as "_MinX", "_MinY", "_MaxX" and "_MaxY" into the
/// shared material of every particle effect on tar and its active descendants. An effect without
/// a renderer or a material ends the loop with an error at that effect.
/// </summary>
public sealed class QxTool : Component
{
    static QxTool? _instance;

    public static QxTool Instance
    {
        get
        {
            if (_instance is not null && !_instance.IsDestroyed) return _instance;
            _instance = SceneObject.FindFirst<QxTool>();
            if (_instance is null)
            {
                var o = new SceneObject("QxTool");
                _instance = o.AddComponent<QxTool>();
                SceneObject.KeepAcrossLoads(o);
            }
            return _instance;
        }
    }

    public void CalcMask(EngineObject content, EngineObject tar)
    {
        var rect = ObjectOf(content, nameof(content)).GetComponent<RectLayout>()
            ?? throw new ArgumentException("CalcMask: " + ObjectOf(content, nameof(content)).Name + " has no UI rectangle");
        SetClip(rect, ObjectOf(tar, nameof(tar)));
    }

    static SceneObject ObjectOf(EngineObject? o, string what) => o switch
    {
        SceneObject so when !so.IsDestroyed => so,
        Component c when !c.IsDestroyed => c.Owner,
        _ => throw new ArgumentNullException(what, "CalcMask needs the " + what + " object"),
    };

    /// <summary>Writes the rectangle's lower-left and upper-right world corners into the particle materials under the target.</summary>
    internal static int SetClip(RectLayout rect, SceneObject target)
    {
        var corners = rect.GetWorldCorners(); // lower-left, upper-left, upper-right, lower-right
        Vector3 min = corners[0], max = corners[2];
        int set = 0;
        foreach (var fx in target.GetComponentsInChildren<ParticleEffect>())
        {
            var renderer = fx.GetComponent<ParticleRenderPart>();
            var mat = renderer?.SharedMaterial;
            if (mat is null)
                throw new InvalidOperationException("particle mask: " + fx.Owner.Name + (renderer is null ? " has no particle renderer" : " has no material"));
            mat.SetFloat("_MinX", min.X);
            mat.SetFloat("_MinY", min.Y);
            mat.SetFloat("_MaxX", max.X);
            mat.SetFloat("_MaxY", max.Y);
            set++;
        }
        return set;
    }
}
