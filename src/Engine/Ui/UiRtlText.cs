namespace Engine.Ui;

/// <summary>Where a right-to-left text sits in its rectangle; the "GeoAligned" ones centre the glyphs' drawn extent.</summary>
public enum RtlAlignment
{
    TopLeft = 0, TopGeoAligned = 1, TopRight = 2,
    MidlineLeft = 3, MidlineGeoAligned = 4, MidlineRight = 5,
    BottomLeft = 6, BottomGeoAligned = 7, BottomRight = 8,
}

public enum TextOverflowMode { Overflow = 0, Truncate = 1 }

/// <summary>
/// A right-to-left text: its paragraphs run from the right, Arabic is shaped and joined, and
/// runs of digits and Latin words inside keep their left-to-right order. It is a
/// <see cref="UiText"/> (so mesh effects see one quad per UTF-16 unit) with the settings of a
/// right-to-left text: numbers kept as written, rich-text tags repaired, word wrapping,
/// overflow or truncation, and automatic sizing between two sizes.
/// </summary>
public sealed class UiRtlText : UiText
{
    bool _preserveNumbers = true;

    public UiRtlText() { Direction = TextDirection.RightToLeft; }

    /// <summary>The size a new right-to-left text gives its rectangle.</summary>
    public static readonly System.Numerics.Vector2 DefaultBoxSize = new(200, 50);

    /// <summary>
    /// Like a text box made anew, a right-to-left text added to an object lays its rectangle out
    /// as its own box: <see cref="DefaultBoxSize"/> at its anchors, at the anchored position 0.
    /// Whoever puts it in place of another text gives the rectangle back afterwards.
    /// </summary>
    protected internal override void OnAdded()
    {
        var rect = RectLayout.Of(Owner);
        rect.SetSizeWithCurrentAnchors(0, DefaultBoxSize.X);
        rect.SetSizeWithCurrentAnchors(1, DefaultBoxSize.Y);
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Keeps the digits as written (0-9), in left-to-right order; off shows them as Arabic-Indic digits.</summary>
    public bool PreserveNumbers { get => _preserveNumbers; set { _preserveNumbers = value; ArabicIndicDigits = !value; } }

    /// <summary>Colour tags are taken apart before the text is reordered, so they keep colouring their own words; off shows them as written.</summary>
    public bool FixTags { get => SupportRichText; set => SupportRichText = value; }

    public RtlAlignment TextAlignment
    {
        get => (RtlAlignment)(int)Alignment;
        set { Alignment = (TextAnchor)(int)value; CenterOnGeometry = (int)value % 3 == 1; }
    }

    public bool EnableWordWrapping { get => HorizontalOverflow == HorizontalWrap.Wrap; set => HorizontalOverflow = value ? HorizontalWrap.Wrap : HorizontalWrap.Overflow; }

    /// <summary>Overflow lets the text run past its rectangle; truncate drops the lines that do not fit.</summary>
    public TextOverflowMode OverflowMode
    {
        get => VerticalOverflow == VerticalWrap.Overflow ? TextOverflowMode.Overflow : TextOverflowMode.Truncate;
        set => VerticalOverflow = value == TextOverflowMode.Overflow ? VerticalWrap.Overflow : VerticalWrap.Truncate;
    }

    public bool EnableAutoSizing { get => ResizeTextForBestFit; set => ResizeTextForBestFit = value; }
    public int FontSizeMin { get => ResizeTextMinSize; set => ResizeTextMinSize = value; }
    public int FontSizeMax { get => ResizeTextMaxSize; set => ResizeTextMaxSize = value; }
}
