/*
 * Paints a small set of card and table images from simple shapes and writes them as a source
 * folder that Builder.Build can pack. Draw handles one bundle after another: it paints on a
 * Canvas, Save encodes the picture as PNG, and Describe writes the bundle.json that names its
 * sprites. The drawing code counts y from the top while sprite rectangles count from the bottom,
 * so Canvas.Set flips each pixel and Draw converts the rectangles. Shapes are laid over each
 * other, which makes the order of the drawing calls matter.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace BundleBuilder;

/// <summary>Draws the demo's card faces, card back, table felt and UI pieces, and writes their bundle descriptions.</summary>
public static class DemoArt
{
    /// <summary>
    /// The description of "cards/back" repeats 72 and 100 as plain text, so a new size must be
    /// entered there too, or its rectangle no longer matches the image.
    /// </summary>
    public const int CardW = 72, CardH = 100;
    public static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    /// <summary>
    /// The position is the suit number used elsewhere: DrawCard colours 1 and 3 red, and
    /// Canvas.Suit picks the shape by it. Reordering the names alone would put them on the wrong
    /// pictures.
    /// </summary>
    public static readonly string[] Suits = { "spades", "hearts", "clubs", "diamonds" };

    public static void Draw(string source)
    {
        Directory.CreateDirectory(source);
        // Card faces: one atlas, one sprite per card.
        var atlas = new Canvas(CardW * 13, CardH * 4);
        var sprites = new StringBuilder();
        for (int s = 0; s < 4; s++)
            for (int r = 0; r < 13; r++)
            {
                int x = r * CardW, y = s * CardH;
                DrawCard(atlas, x, y, Ranks[r], s);
                if (sprites.Length > 0) sprites.Append(",\n");
                // Sprite rectangles count from the lower-left corner of the texture.
                int bottom = atlas.H - (y + CardH);
                // The ten of hearts (r = 9, s = 1) is painted at x 648, y 100 in the atlas of
                // height 400, so its rectangle starts at 400 - 200 = 200 from the bottom and its
                // name is "hearts_10". Doubled braces stand for single ones in the JSON.
                sprites.Append(Inv($"    {{\"name\": \"{Suits[s]}_{Ranks[r]}\", \"texture\": \"cards.png\", \"rect\": [{x}, {bottom}, {CardW}, {CardH}], \"pivot\": [0.5, 0.5]}}"));
            }
        Save(atlas, source, "cards/faces/cards.png");
        Describe(source, "cards/faces", "{\n  \"dependencies\": [\"common/ui\"],\n  \"sprites\": [\n" + sprites + "\n  ]\n}\n");

        var back = new Canvas(CardW, CardH);
        DrawBack(back);
        Save(back, source, "cards/back/back.png");
        Describe(source, "cards/back", "{\n  \"sprites\": [{\"name\": \"back\", \"texture\": \"back.png\", \"rect\": [0, 0, 72, 100]}]\n}\n");

        var felt = new Canvas(640, 360);
        DrawFelt(felt);
        Save(felt, source, "table/felt/felt.png");
        Describe(source, "table/felt", "{\n  \"dependencies\": [\"cards/faces\", \"cards/back\"],\n  \"sprites\": [{\"name\": \"felt\", \"texture\": \"felt.png\", \"rect\": [0, 0, 640, 360]}]\n}\n");

        var panel = new Canvas(48, 48);
        panel.RoundRect(0, 0, 48, 48, 10, new Rgba(0.12f, 0.1f, 0.08f, 0.85f));
        // The inner shape is inset by 3 and has a corner radius of 8, so its corners end 11 pixels
        // in. The sprite's border of 12 therefore contains the rounded corners completely; keep it
        // larger if the radii grow.
        panel.RoundRect(3, 3, 42, 42, 8, new Rgba(0.35f, 0.25f, 0.12f, 0.9f));
        Save(panel, source, "common/ui/ui/panel.png");
        var chip = new Canvas(48, 48);
        chip.Circle(24, 24, 23, new Rgba(0.8f, 0.1f, 0.1f));
        chip.Circle(24, 24, 17, Rgba.White);
        chip.Circle(24, 24, 14, new Rgba(0.8f, 0.1f, 0.1f));
        Save(chip, source, "common/ui/ui/chip.png");
        // The build checks that this parses as JSON, but not that the sprite and bundle names in
        // it exist.
        Write(source, "common/ui/screens/table.prefab",
            "{\n  \"name\": \"table\",\n  \"size\": [1280, 720],\n  \"children\": [\n" +
            "    {\"name\": \"felt\", \"sprite\": \"felt\", \"bundle\": \"table/felt\", \"rect\": [0, 0, 1280, 720]},\n" +
            "    {\"name\": \"hand\", \"layout\": \"row\", \"rect\": [340, 60, 600, 200], \"spacing\": 12}\n  ]\n}\n");
        Write(source, "common/ui/strings/hall.txt", "牌桌\nTable\n");
        Describe(source, "common/ui", "{\n  \"sprites\": [\n    {\"name\": \"panel\", \"texture\": \"ui/panel.png\", \"rect\": [0, 0, 48, 48], \"border\": [12, 12, 12, 12]},\n    {\"name\": \"chip\", \"texture\": \"ui/chip.png\", \"rect\": [0, 0, 48, 48]}\n  ]\n}\n");

        // The right-to-left font bundle takes the system's Noto Sans Arabic (fonts-noto-core).
        Describe(source, "common/ttf/arabic_rtl", "{\n  \"files\": [\n    {\"name\": \"arabic RTL SDF.asset\", \"path\": \"/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf\", \"kind\": \"font\", \"optional\": true}\n  ]\n}\n");
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen here; a string
    /// parameter would receive text already formatted in the current culture.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static void Describe(string source, string bundle, string json) => Write(source, bundle + "/" + Builder.DescriptionFile, json);

    /// <summary>
    /// WriteAllText writes UTF-8 without a byte order mark. The builder parses a prefab from its
    /// raw bytes, and the JSON parser refuses a mark there.
    /// </summary>
    static void Write(string source, string rel, string text)
    {
        var p = Path.Combine(source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    static void Save(Canvas c, string source, string rel)
    {
        var p = Path.Combine(source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, c.Texture.EncodePng());
    }

    static readonly Rgba Red = new(0.82f, 0.08f, 0.12f), Ink = new(0.08f, 0.08f, 0.1f);

    static void DrawCard(Canvas c, int x, int y, string rank, int suit)
    {
        // The grey shape is inset by 1 and the cream one by 2, which leaves a one-pixel outline
        // and keeps two clear pixels between neighbouring cards in the atlas.
        c.RoundRect(x + 1, y + 1, CardW - 2, CardH - 2, 7, new Rgba(0.55f, 0.55f, 0.6f));
        c.RoundRect(x + 2, y + 2, CardW - 4, CardH - 4, 6, new Rgba(0.98f, 0.97f, 0.94f));
        var colour = suit is 1 or 3 ? Red : Ink;
        // At scale 3 a character is 9 by 15 pixels, so the rank covers rows 6 to 20 of the card.
        // The small suit mark, centred on row 32 with radius 6, starts below it at row 26.
        c.Text(x + 6, y + 6, rank, 3, colour);
        c.Suit(x + 12, y + 32, 6, suit, colour);
        c.Suit(x + CardW / 2, y + CardH / 2 + 8, 17, suit, colour);
    }

    static void DrawBack(Canvas c)
    {
        c.RoundRect(0, 0, CardW, CardH, 7, new Rgba(0.9f, 0.9f, 0.95f));
        c.RoundRect(4, 4, CardW - 8, CardH - 8, 5, new Rgba(0.1f, 0.2f, 0.55f));
        // Two sets of diagonal bands, each 6 wide, are combined by parity into a diamond pattern:
        // (10, 8) gives 3 + 33 = 36, even, and is painted; (8, 8) gives 2 + 33 = 35 and is not.
        // Adding 200 keeps x - y positive (its lowest value is -83), because integer division
        // rounds towards zero and would make the band around 0 nearly twice as wide.
        for (int y = 8; y < CardH - 8; y++)
            for (int x = 8; x < CardW - 8; x++)
                if (((x + y) / 6 + (x - y + 200) / 6) % 2 == 0) c.Set(x, y, new Rgba(0.2f, 0.35f, 0.75f));
    }

    static void DrawFelt(Canvas c)
    {
        float cx = c.W / 2f, cy = c.H / 2f;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                // Offsets are scaled to run from -1 to 1 on both axes, so the shading follows an
                // ellipse that fits the picture: 0.75 in the middle, 0.4 where d is 1, and no
                // darker than 0.295 in the corners.
                float dx = (x - cx) / cx, dy = (y - cy) / cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float shade = 0.75f - 0.35f * Math.Clamp(d, 0, 1.3f);
                var col = new Rgba(0.05f * shade, 0.55f * shade + 0.05f, 0.2f * shade);
                // Zero on an ellipse with half-axes of about 0.85 and 0.79 of the half-size, some
                // 272 by 142 pixels; the test below paints a thin band on both sides of it.
                float ring = MathF.Abs(dx * dx / 0.72f + dy * dy / 0.62f - 1f);
                if (ring < 0.03f) col = new Rgba(0.75f, 0.62f, 0.3f);
                c.Set(x, y, col);
            }
    }

    /// <summary>A texture drawn in top-down coordinates (y grows downwards).</summary>
    sealed class Canvas
    {
        public readonly Texture Texture;
        public int W => Texture.Width;
        public int H => Texture.Height;
        public Canvas(int w, int h) { Texture = new Texture(w, h); Texture.Fill(Rgba.Clear); }
        /// <summary>
        /// Row 0 is the top for callers but the last row of the texture: with a height of 100, y =
        /// 0 goes to row 99.
        /// </summary>
        public void Set(int x, int y, Rgba c) => Texture.SetPixel(x, H - 1 - y, c);

        public void RoundRect(int x, int y, int w, int h, int radius, Rgba c)
        {
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    // How far the pixel reaches into a corner zone, or 0 on the straight part. For
                    // w = 48 and radius 10, i = 0 gives 10, i = 9 gives 1, 10 to 37 give 0, and 38
                    // to 47 give 1 to 10. The outermost corner then has 100 + 100 > 100 and stays
                    // unpainted.
                    int ex = i < radius ? radius - i : i >= w - radius ? i - (w - radius - 1) : 0;
                    int ey = j < radius ? radius - j : j >= h - radius ? j - (h - radius - 1) : 0;
                    if (ex * ex + ey * ey <= radius * radius) Set(x + i, y + j, c);
                }
        }

        public void Circle(float cx, float cy, float r, Rgba c)
        {
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, c);
        }

        /// <summary>
        /// Each d value tells by its sign on which side of one edge the pixel lies. A pixel is
        /// outside only if the signs are mixed, so the corners may be given in either direction and
        /// pixels exactly on an edge are painted.
        /// </summary>
        void Triangle(float ax, float ay, float bx, float by, float qx, float qy, Rgba c)
        {
            int minX = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, qx))), maxX = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, qx)));
            int minY = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, qy))), maxY = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, qy)));
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
                    float d2 = (x - qx) * (by - qy) - (bx - qx) * (y - qy);
                    float d3 = (x - ax) * (qy - ay) - (qx - ax) * (y - ay);
                    bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                    if (!(neg && pos)) Set(x, y, c);
                }
        }

        /// <summary>
        /// The shape is centred on (cx, cy) and stays within r above and below it. Its parts are
        /// fractions of r, so the same code draws the small corner mark and the large one in the
        /// middle.
        /// </summary>
        public void Suit(float cx, float cy, float r, int suit, Rgba c)
        {
            switch (suit)
            {
                case 0: // spade
                    Circle(cx - r * 0.48f, cy + r * 0.15f, r * 0.5f, c);
                    Circle(cx + r * 0.48f, cy + r * 0.15f, r * 0.5f, c);
                    Triangle(cx - r * 0.95f, cy + r * 0.05f, cx + r * 0.95f, cy + r * 0.05f, cx, cy - r, c);
                    Triangle(cx, cy + r * 0.2f, cx - r * 0.35f, cy + r, cx + r * 0.35f, cy + r, c);
                    break;
                case 1: // heart
                    Circle(cx - r * 0.48f, cy - r * 0.3f, r * 0.52f, c);
                    Circle(cx + r * 0.48f, cy - r * 0.3f, r * 0.52f, c);
                    Triangle(cx - r * 0.98f, cy - r * 0.15f, cx + r * 0.98f, cy - r * 0.15f, cx, cy + r, c);
                    break;
                case 2: // club
                    Circle(cx, cy - r * 0.45f, r * 0.42f, c);
                    Circle(cx - r * 0.48f, cy + r * 0.15f, r * 0.42f, c);
                    Circle(cx + r * 0.48f, cy + r * 0.15f, r * 0.42f, c);
                    Triangle(cx, cy, cx - r * 0.3f, cy + r, cx + r * 0.3f, cy + r, c);
                    break;
                default: // diamond
                    // A rhombus with half-height r and half-width 0.75 r: for r = 6 it is 4.5 wide
                    // to each side at the centre row and 2.25 three rows away.
                    for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                        for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                            if (MathF.Abs(x - cx) / (r * 0.75f) + MathF.Abs(y - cy) / r <= 1f) Set(x, y, c);
                    break;
            }
        }

        /// <summary>
        /// Five rows of three cells, where '1' is painted. Text looks up each character without a
        /// fallback, so a new rank needs its characters here; "10" is made of '1' and '0'.
        /// </summary>
        static readonly Dictionary<char, string[]> Glyphs = new()
        {
            ['A'] = new[] { "010", "101", "111", "101", "101" },
            ['2'] = new[] { "111", "001", "111", "100", "111" },
            ['3'] = new[] { "111", "001", "111", "001", "111" },
            ['4'] = new[] { "101", "101", "111", "001", "001" },
            ['5'] = new[] { "111", "100", "111", "001", "111" },
            ['6'] = new[] { "111", "100", "111", "101", "111" },
            ['7'] = new[] { "111", "001", "001", "001", "001" },
            ['8'] = new[] { "111", "101", "111", "101", "111" },
            ['9'] = new[] { "111", "101", "111", "001", "111" },
            ['1'] = new[] { "010", "110", "010", "010", "111" },
            ['0'] = new[] { "111", "101", "101", "101", "111" },
            ['J'] = new[] { "001", "001", "001", "101", "111" },
            ['Q'] = new[] { "010", "101", "101", "110", "011" },
            ['K'] = new[] { "101", "110", "100", "110", "101" },
        };

        public void Text(int x, int y, string text, int scale, Rgba c)
        {
            foreach (var ch in text)
            {
                var g = Glyphs[ch];
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if (g[row][col] == '1')
                            for (int sy = 0; sy < scale; sy++)
                                for (int sx = 0; sx < scale; sx++) Set(x + col * scale + sx, y + row * scale + sy, c);
                // Three columns and one blank one, so at scale 3 the 0 of "10" starts 12 pixels
                // after the 1.
                x += 4 * scale;
            }
        }
    }
}
