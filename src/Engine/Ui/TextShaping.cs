namespace Engine.Ui;

/// <summary>The paragraph direction of a text: from its first strong character, or fixed.</summary>
public enum TextDirection { Auto = 0, LeftToRight = 1, RightToLeft = 2 }

/// <summary>
/// The bidirectional ordering the texts need: embedding levels per character (right-to-left
/// letters odd, left-to-right letters and numbers even, numbers inside right-to-left text at
/// the level above it, neutrals taking the direction of the text around them) and the visual
/// order of level runs. A compact form of the usual bidi rules without explicit embeddings.
/// </summary>
public static class Bidi
{
    public enum Kind : byte { L, R, EN, AN, Neutral }

    /// <summary>Whether a character is from a right-to-left script (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms).</summary>
    public static bool IsRtl(int c) =>
        (c >= 0x0590 && c <= 0x08FF && !IsArabicDigit(c)) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    static bool IsArabicDigit(int c) => (c >= 0x0660 && c <= 0x0669) || (c >= 0x06F0 && c <= 0x06F9);

    /// <summary>Whether a text needs shaping and reordering (holds a right-to-left character).</summary>
    public static bool NeedsShaping(string s, int start, int end)
    {
        for (int i = start; i < end; i++) if (IsRtl(s[i])) return true;
        return false;
    }

    public static Kind KindOf(int c)
    {
        if (c >= '0' && c <= '9') return Kind.EN;
        if (IsArabicDigit(c)) return Kind.AN;
        if (IsRtl(c)) return Kind.R;
        if (c < 0x80) return char.IsAsciiLetter((char)c) ? Kind.L : Kind.Neutral;
        if (c <= 0xFFFF)
        {
            var cat = char.GetUnicodeCategory((char)c);
            return cat is System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
                or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.OtherLetter
                or System.Globalization.UnicodeCategory.ModifierLetter
                ? Kind.L : Kind.Neutral;
        }
        return Kind.L;
    }

    /// <summary>The paragraph level of a text: 1 for right-to-left, 0 for left-to-right.</summary>
    public static int BaseLevel(string s, TextDirection direction)
    {
        if (direction == TextDirection.RightToLeft) return 1;
        if (direction == TextDirection.LeftToRight) return 0;
        foreach (char c in s)
        {
            var k = KindOf(c);
            if (k == Kind.L) return 0;
            if (k == Kind.R) return 1;
        }
        return 0;
    }

    /// <summary>Embedding levels for the characters of <paramref name="s"/> in a paragraph of <paramref name="baseLevel"/>.</summary>
    public static int[] Levels(string s, int baseLevel)
    {
        int n = s.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = char.IsLowSurrogate(s[i]) && i > 0 ? kinds[i - 1] : KindOf(s.ConvertToUtf32OrSelf(i));
        // A separator between two digits belongs to the number (1,000 and 3.5 and 12:30).
        for (int i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Neutral && s[i] is '.' or ',' or ':' or '/' && kinds[i - 1] is Kind.EN or Kind.AN && kinds[i + 1] == kinds[i - 1])
                kinds[i] = kinds[i - 1];
        // European digits after right-to-left text (with no left-to-right letter between) are numbers of that text.
        var strongBefore = baseLevel == 1 ? Kind.R : Kind.L;
        var numberContext = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) strongBefore = kinds[i];
            numberContext[i] = strongBefore == Kind.R;
        }
        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = kinds[i] switch
            {
                Kind.L => baseLevel == 1 ? 2 : 0,
                Kind.R => 1,
                Kind.AN => 2,
                Kind.EN => baseLevel == 1 || numberContext[i] ? 2 : 0,
                _ => -1,
            };
        }
        // Neutrals between two characters of the same direction take it (numbers count as
        // right-to-left here, unless they follow left-to-right letters); others take the
        // paragraph's direction.
        bool Rtlish(int i) => kinds[i] switch { Kind.R or Kind.AN => true, Kind.EN => numberContext[i], _ => false };
        for (int i = 0; i < n; i++)
        {
            if (levels[i] >= 0) continue;
            int j = i;
            while (j < n && levels[j] < 0) j++;
            bool before = i > 0 ? Rtlish(i - 1) : baseLevel == 1;
            bool after = j < n ? Rtlish(j) : baseLevel == 1;
            int level = before == after ? (before ? 1 : 0) : baseLevel;
            if (level == 0 && baseLevel == 1) level = 2;
            for (int k = i; k < j; k++) levels[k] = level;
            i = j - 1;
        }
        return levels;
    }

    /// <summary>
    /// The visual order of runs given by their levels: from the highest level down to the lowest
    /// odd one, every maximal sequence of runs at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<int> runLevels)
    {
        int n = runLevels.Count;
        var order = Enumerable.Range(0, n).ToArray();
        if (n == 0) return order;
        int max = runLevels.Max(), minOdd = int.MaxValue;
        foreach (var l in runLevels) if (l % 2 == 1 && l < minOdd) minOdd = l;
        if (minOdd == int.MaxValue) minOdd = max + 1;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (runLevels[order[i]] < level) continue;
                int j = i;
                while (j + 1 < n && runLevels[order[j + 1]] >= level) j++;
                Array.Reverse(order, i, j - i + 1);
                i = j;
            }
        }
        return order;
    }
}

static class CharExtensions
{
    public static int ConvertToUtf32OrSelf(this string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
}

/// <summary>A glyph of a shaped line, placed: the unit of the text it draws, pen x in pixels from the line's start, and its picture.</summary>
struct PlacedGlyph
{
    public int Unit;
    public float X, OffsetY, Advance;
    public CharInfo Info;
}

/// <summary>
/// Lays out one line of a text that needs shaping: the visible units are split into runs of one
/// level and one font, the runs are put in visual order and each is shaped with HarfBuzz (once
/// per text: the <see cref="ShapeCache"/> keeps the results). When measuring, the glyphs' pictures
/// are left out (their <see cref="PlacedGlyph.Info"/> is empty) unless faux bold needs them.
/// </summary>
static class ShapedLine
{
    public static List<PlacedGlyph> Layout(UiFont font, FontStyle style, string s, bool[] isTag, int start, int end, int px,
        int baseLevel, bool arabicDigits, ShapeCache shapes, bool measureOnly, out float width)
    {
        var glyphs = new List<PlacedGlyph>();
        var units = new List<int>();
        var chars = new System.Text.StringBuilder();
        for (int i = start; i < end; i++)
        {
            if (isTag[i] || s[i] == '\r') continue;
            char c = s[i];
            if (arabicDigits && c >= '0' && c <= '9') c = (char)(0x0660 + (c - '0'));
            chars.Append(c); units.Add(i);
        }
        width = 0;
        if (units.Count == 0) return glyphs;
        string text = chars.ToString();
        var levels = Bidi.Levels(text, baseLevel);
        var atlas = font.FaceFor(style);
        bool faux = font.IsFauxBold(style);

        // Runs of one level and one font; neutrals and marks stay in the current run's font when it has them.
        var runs = new List<(int Start, int End, int Level, UiFont Font)>();
        int runStart = 0;
        UiFont? runFont = null;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > 0) continue;
            int cp = text.ConvertToUtf32OrSelf(i);
            UiFont f = runFont is not null && runFont.HasCharacter(cp) && (Bidi.KindOf(cp) == Bidi.Kind.Neutral || IsMark(cp)) ? runFont : font.FontFor(cp);
            if (runFont is null) runFont = f;
            else if (f != runFont || levels[i] != levels[runStart])
            {
                runs.Add((runStart, i, levels[runStart], runFont));
                runStart = i; runFont = f;
            }
        }
        runs.Add((runStart, text.Length, levels[runStart], runFont!));

        var order = Bidi.VisualOrder(runs.Select(r => r.Level).ToList());
        float pen = 0;
        foreach (int ri in order)
        {
            var run = runs[ri];
            var face = run.Font.FaceFor(style);
            bool runFaux = faux || run.Font.IsFauxBold(style);
            var shaped = shapes.Shape(face, text[run.Start..run.End], run.Level % 2 == 1, px);
            foreach (var g in shaped)
            {
                // Measuring needs a glyph's picture only for the extra column of faux bold.
                var info = measureOnly && !runFaux ? default : atlas.GetGlyphInfo(face, g.Glyph, px, runFaux);
                float advance = MathF.Round(g.Advance) + (runFaux && info.HasBitmap ? 1 : 0);
                glyphs.Add(new PlacedGlyph { Unit = units[run.Start + g.Cluster], X = pen + g.OffsetX, OffsetY = g.OffsetY, Advance = advance, Info = info });
                pen += advance;
            }
        }
        width = pen;
        return glyphs;
    }

    static bool IsMark(int cp) => cp <= 0xFFFF && char.GetUnicodeCategory((char)cp) is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;
}
