/*
 * Defines the binary layout of a bundle and both directions of it: a checked parser for the head
 * and index, an encoder and decoder for sprite records, and a builder that collects named assets
 * and emits the whole image. The image is a fixed head, then the index, then the asset bytes laid
 * end to end. Parsing touches only head and index; asset checksums are carried in the entries and
 * compared by Bundle.LoadAsset when an asset is first read. Writer and parser share the name
 * encoding and must agree on field order and widths, so a change to one side needs the same change
 * to the other.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>What an asset of a bundle holds; stored as one byte in the bundle index.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>
    /// These numbers are stored in bundle files, so renumbering would make existing bundles decode
    /// as the wrong kind. Parse rejects a byte with no member here, and a new member also needs a
    /// case in Bundle.Decode.
    /// </summary>
    Texture = 1,   // PNG bytes
    Sprite = 2,    // texture name, rectangle, pivot, pixels per unit, border
    Font = 3,      // TrueType/OpenType bytes
    Text = 4,      // raw bytes (text assets, scripts, data)
    Prefab = 5,    // UTF-8 JSON description of an object tree or screen
    Manifest = 6,  // UTF-8 JSON: bundle name to its dependencies
}

/// <summary>One entry of a bundle's index.</summary>
public readonly record struct BundleEntry(string Name, BundleAssetKind Kind, long Offset, long Length, uint Crc);

/// <summary>
/// The bundle file layout (little-endian), written by <see cref="BundleWriter"/> and read by
/// <see cref="Bundles"/>. The layout is described in docs/bundles.md.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "HBDL"u8;
    public const ushort Version = 1;
    /// <summary>magic 4, version 2, reserved 2, asset count 4, index length 4, index CRC 4.</summary>
    public const int HeadLength = 20;
    /// <summary>Name of the manifest asset in the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and enforced on both reading and writing; it must
    /// stay within the ushort length prefix.
    /// </summary>
    const int MaxNameBytes = 4096;

    /// <summary>The parsed index of a bundle: its name, entries and where the data section starts.</summary>
    public sealed class Index
    {
        public string BundleName = "";
        public List<BundleEntry> Entries = new();
        /// <summary>
        /// Entry offsets count from here, not from the start of the image: with a 100-byte index
        /// this is 120, and an entry at offset 10 starts at byte 130.
        /// </summary>
        public int DataStart;
    }

    /// <summary>Parses the head and index of a bundle image; null with a reason when it is not a whole, sound bundle.</summary>
    public static Index? Parse(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < HeadLength) { error = "shorter than the bundle head (" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)"; return null; }
        if (!data[..4].SequenceEqual(Magic)) { error = "not a bundle (bad magic)"; return null; }
        // Version sits at byte 4; the two reserved bytes at 6 are skipped unread, which is why the
        // count follows at 8.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) { error = "unsupported bundle version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture); return null; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        uint indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        // The uint and int are compared as long, so a huge stored length cannot wrap; passing this
        // check also makes the int casts below lossless.
        if (indexLength > data.Length - HeadLength) { error = "truncated index"; return null; }
        var index = data.Slice(HeadLength, (int)indexLength);
        // Checked before any index field is read. The checksum covers only the index bytes, not
        // the asset count in the head.
        if (Crc32.Compute(index) != indexCrc) { error = "index checksum mismatch"; return null; }
        long dataLength = data.Length - HeadLength - (long)indexLength;
        var result = new Index { DataStart = HeadLength + (int)indexLength };
        int p = 0;
        if (!ReadName(index, ref p, out result.BundleName)) { error = "damaged index"; return null; }
        // Each entry takes at least 23 bytes, which bounds the count before anything is allocated.
        if (count > (index.Length - p) / 23u) { error = "damaged index (asset count)"; return null; }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            if (p + 1 > index.Length) { error = "damaged index"; return null; }
            var kind = (BundleAssetKind)index[p++];
            if (!ReadName(index, ref p, out var name) || p + 20 > index.Length) { error = "damaged index"; return null; }
            long off = BinaryPrimitives.ReadInt64LittleEndian(index[p..]);
            long len = BinaryPrimitives.ReadInt64LittleEndian(index[(p + 8)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(index[(p + 16)..]);
            // Steps over the fixed tail of an entry: offset 8, length 8 and checksum 4. With the
            // kind byte and the 2-byte name length that gives the minimum of 23.
            p += 20;
            // The offset is tested before the subtraction, so the remainder is never negative and
            // no sum can overflow: with 100 data bytes, offset 90 and length 20 fail because 20
            // exceeds 10. Bundle.LoadAsset relies on these bounds when it slices without checking
            // again. Names must be non-empty and unique, compared case-sensitively.
            if (!Enum.IsDefined(kind) || name.Length == 0 || off < 0 || len < 0 || off > dataLength || len > dataLength - off || !names.Add(name))
            { error = "damaged index entry " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (truncated data or bad entry)"; return null; }
            result.Entries.Add(new BundleEntry(name, kind, off, len, crc));
        }
        // The entries must use up the index exactly, which also catches a count in the head that
        // is too small.
        if (p != index.Length) { error = "damaged index (trailing bytes)"; return null; }
        return result;
    }

    /// <summary>
    /// Reads a 2-byte length and that many UTF-8 bytes, leaving p just after them. On false p may
    /// already have moved past the length, so callers must give up. A zero length succeeds with an
    /// empty name, which Parse accepts for the bundle but not for an entry.
    /// </summary>
    static bool ReadName(ReadOnlySpan<byte> index, ref int p, out string name)
    {
        name = "";
        if (p + 2 > index.Length) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(index[p..]);
        p += 2;
        if (n > MaxNameBytes || p + n > index.Length) return false;
        // The strict decoder throws on invalid UTF-8 instead of substituting replacement
        // characters, so a damaged name is refused rather than altered.
        try { name = new UTF8Encoding(false, true).GetString(index.Slice(p, n)); }
        catch (DecoderFallbackException) { return false; }
        p += n;
        return true;
    }

    internal static void WriteName(BinaryWriter w, string name)
    {
        var b = Encoding.UTF8.GetBytes(name);
        if (b.Length > MaxNameBytes) throw new ArgumentException("name too long: " + name);
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    // ---- sprite records ----------------------------------------------------------------

    public readonly record struct SpriteRecord(string TextureName, RectF Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);

    /// <summary>
    /// Writes the texture name followed by eleven floats in the order DecodeSprite reads them. A
    /// texture named "ui" gives 2 + 2 + 44 = 48 bytes.
    /// </summary>
    public static byte[] EncodeSprite(SpriteRecord s)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            WriteName(w, s.TextureName);
            w.Write(s.Rect.X); w.Write(s.Rect.Y); w.Write(s.Rect.Width); w.Write(s.Rect.Height);
            w.Write(s.Pivot.X); w.Write(s.Pivot.Y);
            w.Write(s.PixelsPerUnit);
            w.Write(s.Border.X); w.Write(s.Border.Y); w.Write(s.Border.Z); w.Write(s.Border.W);
        }
        return ms.ToArray();
    }

    public static SpriteRecord? DecodeSprite(ReadOnlySpan<byte> b)
    {
        int p = 0;
        // The length must match exactly, so both a short record and one with extra bytes are
        // refused.
        if (!ReadName(b, ref p, out var tex) || b.Length - p != 11 * 4) return null;
        var f = new float[11];
        for (int i = 0; i < 11; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(b[(p + i * 4)..]);
        float F(int i) => f[i];
        var rect = new RectF(F(0), F(1), F(2), F(3));
        for (int i = 0; i < 11; i++) if (!float.IsFinite(f[i])) return null;
        // Only the size is judged here; whether the rectangle lies inside the texture is checked
        // in Bundle.Decode, where the texture's dimensions are known.
        if (!(rect.Width > 0 && rect.Height > 0)) return null;
        return new SpriteRecord(tex, rect, new Vector2(F(4), F(5)), F(6), new Vector4(F(7), F(8), F(9), F(10)));
    }
}

/// <summary>Builds a bundle file from named assets.</summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Insertion order fixes both the index order and the order of the data section.
    /// </summary>
    readonly List<(string Name, BundleAssetKind Kind, byte[] Data)> _assets = new();
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName) => BundleName = bundleName ?? throw new ArgumentNullException(nameof(bundleName));

    public string BundleName { get; }
    public int Count => _assets.Count;

    /// <summary>
    /// Keeps the caller's array itself rather than a copy, so changes made to it before ToBytes end
    /// up in the bundle. An overlong name is not noticed until ToBytes writes it.
    /// </summary>
    public BundleWriter Add(BundleAssetKind kind, string name, byte[] data)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("asset name is empty");
        if (!_names.Add(name)) throw new ArgumentException("duplicate asset name: " + name);
        _assets.Add((name, kind, data ?? throw new ArgumentNullException(nameof(data))));
        return this;
    }

    public BundleWriter AddTexture(string name, byte[] png) => Add(BundleAssetKind.Texture, name, png);
    public BundleWriter AddTexture(string name, Texture t) => Add(BundleAssetKind.Texture, name, t.EncodePng());
    /// <summary>
    /// The texture name is only stored here and is looked up when the sprite is loaded, so the
    /// texture may be added later, but it has to be in the same bundle.
    /// </summary>
    public BundleWriter AddSprite(string name, string textureName, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => Add(BundleAssetKind.Sprite, name, BundleFormat.EncodeSprite(new(textureName, rect, pivot, pixelsPerUnit, border)));
    public BundleWriter AddFont(string name, byte[] fontFile) => Add(BundleAssetKind.Font, name, fontFile);
    public BundleWriter AddText(string name, byte[] bytes) => Add(BundleAssetKind.Text, name, bytes);
    public BundleWriter AddText(string name, string text) => Add(BundleAssetKind.Text, name, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddPrefab(string name, string json) => Add(BundleAssetKind.Prefab, name, Encoding.UTF8.GetBytes(json));
    /// <summary>
    /// The fixed asset name means a second manifest in the same bundle throws as a duplicate.
    /// </summary>
    public BundleWriter AddManifest(BundleManifest manifest) => Add(BundleAssetKind.Manifest, BundleFormat.ManifestAssetName, Encoding.UTF8.GetBytes(manifest.ToJson()));

    /// <summary>
    /// The index is built in memory first because the head, which precedes it, holds its length and
    /// checksum. Each call rebuilds the image from the current assets.
    /// </summary>
    public byte[] ToBytes()
    {
        using var index = new MemoryStream();
        using (var w = new BinaryWriter(index, Encoding.UTF8, true))
        {
            BundleFormat.WriteName(w, BundleName);
            long off = 0;
            foreach (var (name, kind, data) in _assets)
            {
                w.Write((byte)kind);
                BundleFormat.WriteName(w, name);
                w.Write(off);
                w.Write((long)data.Length);
                w.Write(Crc32.Compute(data));
                // Offsets are running totals without padding: assets of 10 and 5 bytes get offsets
                // 0 and 10.
                off += data.Length;
            }
        }
        var idx = index.ToArray();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            w.Write(BundleFormat.Magic);
            w.Write(BundleFormat.Version);
            w.Write((ushort)0);
            w.Write((uint)_assets.Count);
            w.Write((uint)idx.Length);
            w.Write(Crc32.Compute(idx));
            w.Write(idx);
            // Must follow the same order as the index loop, or the offsets would point at other
            // assets' bytes.
            foreach (var a in _assets) w.Write(a.Data);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bundle through a temporary file and a rename, so a reader never sees half a file.</summary>
    public void WriteTo(string path)
    {
        // Taking the full path first gives a bare file name a real directory, the current one,
        // instead of an empty string that CreateDirectory would refuse.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryFiles.Beside(path);
        // ToBytes runs before the file is created, so a name that is too long leaves nothing on
        // disk; if writing or moving fails, the finally block removes the temporary file.
        try
        {
            File.WriteAllBytes(tmp, ToBytes());
            TemporaryFiles.MoveOver(tmp, path);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }
}
