using Engine.Ui;

namespace Engine;

/// <summary>A text placed in the scene (not on a canvas): its text, font, size and colour.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    /// <summary>The font; the default font when not set.</summary>
    public UiFont? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public Rgba Color { get; set; } = Rgba.White;
}

/// <summary>A sprite placed in the scene (not on a canvas).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
}
