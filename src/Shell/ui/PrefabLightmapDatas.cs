using System.Numerics;
using Engine;

namespace Shell;

/// <summary>
/// Restores an object template's baked lightmaps when an instance wakes: its lightmaps are appended
/// to the scene's list and its renderers are pointed at them.
/// </summary>
public sealed class PrefabLightmapDatas : Component
{
    /// <summary>One lit renderer of the template: its lightmap within the template's list and its scale and offset.</summary>
    [Serializable]
    public sealed class RendererInfo
    {
        public RenderPart? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[]? m_RendererInfo;
    public Texture?[]? m_Lightmaps;

    protected override void OnWake()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0) return;
        var current = SceneLighting.Lightmaps;
        var list = new List<LightmapEntry>(current);
        foreach (var t in m_Lightmaps ?? Array.Empty<Texture?>()) list.Add(new LightmapEntry(t));
        foreach (var info in m_RendererInfo)
        {
            if (info?.renderer is not { } r || r.IsDestroyed) continue;
            r.LightmapIndex = current.Count + info.lightmapIndex;
            r.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        SceneLighting.Lightmaps = list;
    }
}
