using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// A text with clickable links. A link is written <c>&lt;a href=TARGET&gt;label&lt;/a&gt;</c>
/// (the target may be quoted with " or '); the label is drawn in <see cref="linkColor"/>,
/// underlined, and a click on it invokes <see cref="m_OnClick"/> with the target. The tags
/// take no room, like colour tags, so the mesh keeps one quad per UTF-16 unit (the underlines
/// come after those quads).
/// </summary>
public sealed class HyperlinkText : UiText, IOnPointerClick
{
    static readonly Regex LinkTag = new("<a\\s+href\\s*=\\s*(?:\"([^\"]*)\"|'([^']*)'|([^\\s>]*))\\s*>(.*?)</a>", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>Raised with the link's target when a link is clicked.</summary>
    public readonly UiEvent<string> m_OnClick = new();

    /// <summary>Rises with every rebuild of the text, so a script can tell that the link boxes moved.</summary>
    public int versionNo;

    public Rgba linkColor = Rgba.FromBytes(0x4E, 0xA8, 0xFF);

    /// <summary>One link: its target and the units of its label.</summary>
    public readonly record struct Link(string Target, int Start, int End);

    readonly List<Link> _links = new();

    /// <summary>The links of the text, in text order (the mesh is built first when it is out of date).</summary>
    [ScriptHidden] public IReadOnlyList<Link> Links { get { GetMesh(); return _links; } }

    /// <summary>Calls the script function with the target of every clicked link.</summary>
    public void AddClickEvent(LuaFunctionRef? func)
    {
        if (func.IsAbsent()) return;
        m_OnClick.AddListener(target => { if (!func.IsAbsent()) func!.CallWithArgs(target); });
    }

    protected override void MarkRichText(string s, bool[] isTag, Rgba?[] colors)
    {
        _links.Clear();
        foreach (Match m in LinkTag.Matches(s))
        {
            var label = m.Groups[4];
            var target = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
            for (int i = m.Index; i < label.Index; i++) isTag[i] = true;
            for (int i = label.Index + label.Length; i < m.Index + m.Length; i++) isTag[i] = true;
            for (int i = label.Index; i < label.Index + label.Length; i++) colors[i] ??= linkColor;
            _links.Add(new Link(target, label.Index, label.Index + label.Length));
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        _links.Clear();
        base.OnPopulateMesh(mesh);
        versionNo++;
        var f = Font;
        if (f is null) return;
        int quads = Text.Length;
        float thickness = MathF.Max(1f, LastLayout.FontSizeUsed / 14f);
        foreach (var box in Boxes(mesh, quads))
        {
            float y = box.Baseline - thickness * 2;
            var uv = f.WhiteUv;
            var c = box.Color;
            mesh.AddQuad(new UiVertex(new Vector3(box.X0, y - thickness, 0), c, uv), new UiVertex(new Vector3(box.X0, y, 0), c, uv),
                         new UiVertex(new Vector3(box.X1, y, 0), c, uv), new UiVertex(new Vector3(box.X1, y - thickness, 0), c, uv));
        }
    }

    readonly record struct Box(int Link, int Line, float X0, float X1, float Baseline, Rgba Color);

    /// <summary>The drawn extent of each link on each of its lines.</summary>
    List<Box> Boxes(UiMesh mesh, int quads)
    {
        var boxes = new List<Box>();
        var layout = LastLayout;
        for (int li = 0; li < _links.Count; li++)
        {
            var link = _links[li];
            var perLine = new Dictionary<int, Box>();
            for (int i = link.Start; i < link.End && i < quads && 4 * i + 3 < mesh.VertexCount; i++)
            {
                var a = mesh.Vertices[4 * i];
                if (a.Color.A <= 0) continue; // spaces, swallowed units
                float x0 = MathF.Min(a.Position.X, mesh.Vertices[4 * i + 1].Position.X), x1 = MathF.Max(mesh.Vertices[4 * i + 2].Position.X, mesh.Vertices[4 * i + 3].Position.X);
                int line = i < layout.CharLine.Length ? layout.CharLine[i] : 0;
                if (line >= layout.VisibleLines) continue;
                float baseline = line < layout.LineBaseline.Length ? layout.LineBaseline[line] : a.Position.Y;
                perLine[line] = perLine.TryGetValue(line, out var b)
                    ? b with { X0 = MathF.Min(b.X0, x0), X1 = MathF.Max(b.X1, x1) }
                    : new Box(li, line, x0, x1, baseline, a.Color);
            }
            boxes.AddRange(perLine.Values);
        }
        return boxes;
    }

    /// <summary>The target of the link under a point in local units, or null.</summary>
    [ScriptHidden]
    public string? LinkAt(Vector2 local)
    {
        var mesh = GetMesh();
        var layout = LastLayout;
        foreach (var b in Boxes(mesh, Text.Length))
        {
            float top = b.Baseline + layout.LineHeight * 0.8f, bottom = b.Baseline - layout.LineHeight * 0.3f;
            if (local.X >= b.X0 && local.X <= b.X1 && local.Y >= bottom && local.Y <= top) return _links[b.Link].Target;
        }
        return null;
    }

    /// <summary>A click on a link's label invokes <see cref="m_OnClick"/> with its target.</summary>
    public void OnPointerClick(PointerData e)
    {
        if (e is null || !IsActiveAndEnabled) return;
        var cam = e.PressEventCamera;
        if (!Rect.ScreenPointToLocal(e.Position, cam, out var local)) return;
        var target = LinkAt(local);
        if (target is not null) m_OnClick.Invoke(target);
    }
}
