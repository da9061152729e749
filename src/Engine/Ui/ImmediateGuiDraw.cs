namespace Engine.Ui;

/// <summary>
/// Draws the last immediate GUI pass into a screen draw list, over everything else: buttons as
/// boxes with a centred label, labels in their style's size and colour from the top-left of
/// their rectangle, clipped to it.
/// </summary>
internal static class ImmediateGuiDraw
{
    static readonly Rgba ButtonFace = new(0.22f, 0.22f, 0.26f, 0.92f);
    static readonly Rgba ButtonHover = new(0.32f, 0.32f, 0.38f, 0.95f);
    static readonly Rgba ButtonDown = new(0.14f, 0.14f, 0.18f, 0.95f);
    static readonly Rgba LabelBox = new(0f, 0f, 0f, 0.55f);

    internal static void Emit(DrawList list)
    {
        var commands = ImmediateGui.Commands;
        if (commands.Count == 0) return;
        var font = UiFont.Default;
        int h = list.Height;
        // Every glyph into the atlas first: the atlas may grow while glyphs are added, which moves
        // the UVs of those placed before.
        if (font is not null) foreach (var c in commands) font.RequestCharactersInTexture(c.Text, Math.Clamp(c.Style.FontSize, 1, 512));
        foreach (var c in commands)
        {
            // Top-left pixels to the list's lower-left origin.
            float x0 = c.Rect.X, x1 = c.Rect.X + c.Rect.Width;
            float y1 = h - c.Rect.Y, y0 = y1 - c.Rect.Height;
            var clip = new UiTree.Clip((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
            bool button = c.Kind == GuiCommandKind.Button;
            if (button || c.Style.Background)
            {
                var face = !button ? LabelBox : c.Pressed ? ButtonDown : c.Hovered ? ButtonHover : ButtonFace;
                var cmd = list.Begin(UiGraphic.WhiteTexture, clip, 0, StencilOp.Test, true);
                Quad(list, cmd, x0, y0, x1, y1, face.ToRgba32(), 0, 0, 1, 1);
            }
            if (font is null || c.Text.Length == 0) continue;
            int size = Math.Clamp(c.Style.FontSize, 1, 512);
            float width = font.MeasureWidth(c.Text, size);
            float baseline = button
                ? (y0 + y1) / 2 - (font.Ascent(size) - font.Descent(size)) / 2 + font.Descent(size)
                : y1 - font.Ascent(size);
            float pen = button ? (x0 + x1 - width) / 2 : x0;
            uint color = c.Style.TextColor.ToRgba32();
            var text = list.Begin(font.Atlas, clip, 0, StencilOp.Test, true);
            for (int i = 0; i < c.Text.Length; i++)
            {
                int cp = c.Text[i];
                if (char.IsHighSurrogate(c.Text[i]) && i + 1 < c.Text.Length && char.IsLowSurrogate(c.Text[i + 1])) cp = char.ConvertToUtf32(c.Text[i], c.Text[++i]);
                font.GetCharacterInfo(cp, size, FontStyle.Normal, out var ci);
                if (ci.HasBitmap)
                    Quad(list, text, pen + ci.MinX, baseline + ci.MinY, pen + ci.MaxX, baseline + ci.MaxY, color, ci.U0, ci.V0, ci.U1, ci.V1);
                pen += ci.Advance;
            }
        }
    }

    static void Quad(DrawList list, DrawCommand cmd, float x0, float y0, float x1, float y1, uint color, float u0, float v0, float u1, float v1)
    {
        int b = list.Vertices.Count;
        list.Vertices.Add(new DrawVertex { X = x0, Y = y0, U = u0, V = v0, Color = color });
        list.Vertices.Add(new DrawVertex { X = x0, Y = y1, U = u0, V = v1, Color = color });
        list.Vertices.Add(new DrawVertex { X = x1, Y = y1, U = u1, V = v1, Color = color });
        list.Vertices.Add(new DrawVertex { X = x1, Y = y0, U = u1, V = v0, Color = color });
        list.Indices.Add(b); list.Indices.Add(b + 1); list.Indices.Add(b + 2);
        list.Indices.Add(b); list.Indices.Add(b + 2); list.Indices.Add(b + 3);
        cmd.IndexCount += 6;
    }
}
