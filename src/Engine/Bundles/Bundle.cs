using Engine.Ui;

namespace Engine;

/// <summary>
/// A loaded resource bundle: named assets read on demand from the bundle's bytes. Once
/// unloaded (by <see cref="Unload"/> or <see cref="Bundles.UnloadAll"/>) the bundle is dead
/// for every holder: it compares equal to null and loads no assets.
/// </summary>
public sealed class Bundle : EngineObject
{
    readonly byte[] _data;
    readonly BundleFormat.Index _index;
    readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, BundleEntry> _byLooseName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    internal Bundle(string filePath, long offset, byte[] data, BundleFormat.Index index)
    {
        FilePath = filePath; Offset = offset; _data = data; _index = index;
        Name = index.BundleName;
        foreach (var e in index.Entries)
        {
            _byName[e.Name] = e;
            // Loose lookups: the whole name in any case, the file name, the file name without extension.
            _byLooseName.TryAdd(e.Name, e);
            var file = e.Name[(e.Name.LastIndexOf('/') + 1)..];
            _byLooseName.TryAdd(file, e);
            _byLooseName.TryAdd(Path.GetFileNameWithoutExtension(file), e);
        }
    }

    /// <summary>The file it was loaded from (full path) and the byte offset of the bundle in it.</summary>
    public string FilePath { get; }
    public long Offset { get; }
    internal string Key => Bundles.KeyOf(FilePath, Offset);
    /// <summary>Total size of the bundle's bytes.</summary>
    public long Size => _data.Length;

    public IReadOnlyList<string> AssetNames => _index.Entries.Select(e => e.Name).ToList();
    public IReadOnlyList<BundleEntry> Entries => _index.Entries;

    public bool Contains(string name) => !IsDestroyed && Find(name) is not null;

    BundleEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var e)) return e;
        if (_byLooseName.TryGetValue(name, out e)) return e;
        return null;
    }

    /// <summary>
    /// Loads the named asset: the exact name, else the same name in any case, its file name or
    /// its file name without extension. The same asset is answered until the bundle is unloaded.
    /// Null (with a warning) when the bundle is unloaded, the name is unknown or the asset is damaged.
    /// </summary>
    public EngineObject? LoadAsset(string name)
    {
        if (IsDestroyed) { Log.Warning("bundle " + Name + " is unloaded: cannot load asset " + name); return null; }
        var found = Find(name);
        if (found is null) return null;
        var e = found.Value;
        if (_loaded.TryGetValue(e.Name, out var cached) && !cached.IsDestroyed) return cached;
        // An asset that failed once fails again: it is neither checked nor decoded a second time.
        if (_failed.Contains(e.Name)) return null;
        var bytes = new ReadOnlySpan<byte>(_data, _index.DataStart + (int)e.Offset, (int)e.Length);
        if (Crc32.Compute(bytes) != e.Crc)
        {
            Log.Warning("bundle " + Name + ": asset " + e.Name + " is damaged (checksum mismatch)");
            _failed.Add(e.Name);
            return null;
        }
        EngineObject? asset = Decode(e, bytes);
        if (asset is null)
        {
            Log.Warning("bundle " + Name + ": asset " + e.Name + " cannot be decoded");
            _failed.Add(e.Name);
            return null;
        }
        _loaded[e.Name] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name) as T;

    /// <summary>Every asset of the bundle that decodes, in index order.</summary>
    public List<EngineObject> LoadAllAssets()
    {
        var list = new List<EngineObject>();
        foreach (var e in _index.Entries) { var a = LoadAsset(e.Name); if (a is not null) list.Add(a); }
        return list;
    }

    EngineObject? Decode(BundleEntry e, ReadOnlySpan<byte> bytes)
    {
        string shortName = Path.GetFileNameWithoutExtension(e.Name);
        switch (e.Kind)
        {
            case BundleAssetKind.Texture:
                var t = Texture.Decode(bytes.ToArray());
                if (t is not null) t.Name = shortName;
                return t;
            case BundleAssetKind.Sprite:
                var rec = BundleFormat.DecodeSprite(bytes);
                if (rec is null) return null;
                var r = rec.Value;
                // Only a texture entry may back a sprite: a sprite naming itself or another
                // sprite would otherwise recurse without end.
                if (Find(r.TextureName) is not { Kind: BundleAssetKind.Texture } texEntry) return null;
                if (LoadAsset(texEntry.Name) is not Texture tex) return null;
                if (r.Rect.X < 0 || r.Rect.Y < 0 || r.Rect.XMax > tex.Width || r.Rect.YMax > tex.Height) return null;
                return new Sprite(tex, r.Rect, r.Pivot, r.PixelsPerUnit) { Border = r.Border, Name = shortName };
            case BundleAssetKind.Font:
                var font = UiFont.FromBytes(e.Name, bytes);
                if (font is not null) font.Name = shortName;
                return font;
            case BundleAssetKind.Text:
                return new TextData(shortName, bytes.ToArray());
            case BundleAssetKind.Prefab:
                return new PrefabData(shortName, System.Text.Encoding.UTF8.GetString(bytes));
            case BundleAssetKind.Manifest:
                return BundleManifest.FromJson(System.Text.Encoding.UTF8.GetString(bytes));
            default:
                return null;
        }
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="destroyLoadedAssets"/> the assets loaded from it
    /// are destroyed too; otherwise they stay usable. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool destroyLoadedAssets)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (destroyLoadedAssets)
            foreach (var a in _loaded.Values)
            {
                a.IsDestroyed = true;
                // Fonts hold native memory (their file's bytes, the shaper) that only they give back.
                (a as IDisposable)?.Dispose();
            }
        _loaded.Clear();
        Bundles.Forget(this);
    }

    public override string ToString() => IsDestroyed ? "null" : Name + " (Bundle)";
}
