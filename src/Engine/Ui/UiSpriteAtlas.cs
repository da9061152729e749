using System.Numerics;

namespace Engine.Ui;

/// <summary>Named sprites that share one texture; sprites are looked up by name.</summary>
public sealed class UiSpriteAtlas : EngineObject
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public UiSpriteAtlas(string name) { Name = name; }

    public int SpriteCount => _sprites.Count;
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public void Add(string name, Sprite sprite) => _sprites[name] = sprite;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    /// <summary>An atlas of every sprite of a bundle, by the sprite's name (its asset name without folder and extension).</summary>
    public static UiSpriteAtlas FromBundle(Bundle bundle)
    {
        if (bundle is null || bundle.IsDestroyed) throw new ArgumentNullException(nameof(bundle), "a loaded bundle is needed");
        var atlas = new UiSpriteAtlas(bundle.Name);
        foreach (var e in bundle.Entries)
            if (e.Kind == BundleAssetKind.Sprite && bundle.LoadAsset(e.Name) is Sprite s) atlas.Add(s.Name, s);
        return atlas;
    }

    /// <summary>
    /// Packs textures into one atlas texture (rows of images with a padding) and makes one
    /// sprite per texture, named by its key.
    /// </summary>
    public static UiSpriteAtlas Pack(string name, IEnumerable<(string Name, Texture Texture)> items, int padding = 2, int maxWidth = 2048)
    {
        var list = items.ToList();
        int x = padding, y = padding, rowH = 0, width = padding;
        var places = new List<(int X, int Y)>();
        foreach (var (_, t) in list)
        {
            if (x + t.Width + padding > maxWidth && x > padding) { x = padding; y += rowH + padding; rowH = 0; }
            places.Add((x, y));
            x += t.Width + padding; rowH = Math.Max(rowH, t.Height); width = Math.Max(width, x);
        }
        int height = Math.Max(1, y + rowH + padding);
        var atlasTex = new Texture(Math.Max(1, width), height) { Name = name };
        var atlas = new UiSpriteAtlas(name);
        for (int i = 0; i < list.Count; i++)
        {
            var (n, t) = list[i];
            var (px, py) = places[i];
            for (int row = 0; row < t.Height; row++)
                Buffer.BlockCopy(t.Pixels, row * t.Width * 4, atlasTex.Pixels, ((py + row) * atlasTex.Width + px) * 4, t.Width * 4);
            atlas.Add(n, new Sprite(atlasTex, new RectF(px, py, t.Width, t.Height), new Vector2(0.5f, 0.5f)) { Name = n });
        }
        atlasTex.Apply();
        return atlas;
    }
}
