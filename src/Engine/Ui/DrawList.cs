namespace Engine.Ui;

/// <summary>A vertex of a draw list: screen pixels (origin lower-left), UV, packed RGBA colour.</summary>
public struct DrawVertex
{
    public float X, Y, U, V;
    public uint Color; // R | G << 8 | B << 16 | A << 24
}

public enum StencilOp { Test = 0, Push = 1, Pop = 2 }

/// <summary>
/// A run of triangles drawn with one texture, one clip rectangle and one stencil state.
/// Test draws where the stencil equals <see cref="StencilRef"/>; Push writes
/// <see cref="StencilRef"/> where it equals StencilRef - 1; Pop writes StencilRef - 1 back.
/// </summary>
public sealed class DrawCommand
{
    public Texture Texture = UiGraphic.WhiteTexture;
    public int IndexStart, IndexCount;
    public bool HasClip;
    public int ClipX0, ClipY0, ClipX1, ClipY1;
    public int StencilRef;
    public StencilOp Stencil;
    public bool ColorWrite = true;
}

/// <summary>What one camera (or the screen) draws this frame: textured, coloured triangles.</summary>
public sealed class DrawList
{
    public int Width, Height;
    public Rgba? ClearColor;
    public readonly List<DrawVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<DrawCommand> Commands = new();
    /// <summary>Commands after which the target is cleared again (a later camera's clear): index, colour.</summary>
    public readonly List<(int CommandIndex, Rgba Color)> Clears = new();

    // Commands of earlier frames, reused by the next build of this list.
    readonly List<DrawCommand> _spare = new();

    public void Clear()
    {
        _spare.AddRange(Commands);
        Vertices.Clear(); Indices.Clear(); Commands.Clear(); Clears.Clear(); ClearColor = null;
    }

    public int TriangleCount => Indices.Count / 3;

    internal DrawCommand Begin(Texture tex, in UiTree.Clip clip, int stencilRef, StencilOp op, bool colorWrite)
    {
        if (Commands.Count > 0 && (Clears.Count == 0 || Clears[^1].CommandIndex < Commands.Count))
        {
            var last = Commands[^1];
            if (ReferenceEquals(last.Texture, tex) && last.Stencil == op && op == StencilOp.Test && last.StencilRef == stencilRef &&
                last.ColorWrite == colorWrite && last.HasClip == clip.Active &&
                (!clip.Active || (last.ClipX0 == clip.X0 && last.ClipY0 == clip.Y0 && last.ClipX1 == clip.X1 && last.ClipY1 == clip.Y1)))
                return last;
        }
        DrawCommand c;
        if (_spare.Count > 0) { c = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
        else c = new DrawCommand();
        c.Texture = tex; c.IndexStart = Indices.Count; c.IndexCount = 0;
        c.HasClip = clip.Active; c.ClipX0 = clip.X0; c.ClipY0 = clip.Y0; c.ClipX1 = clip.X1; c.ClipY1 = clip.Y1;
        c.StencilRef = stencilRef; c.Stencil = op; c.ColorWrite = colorWrite;
        Commands.Add(c);
        return c;
    }
}
