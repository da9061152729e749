/*
 * Packs a tree of source folders into bundle files and one manifest file. Build finds the folders
 * by their description, has ReadBundle load and check each into a writer, then checks the bundles
 * against each other. Writing starts after those checks, so a description that fails them leaves
 * the output folder as it was. ReadBundle depends on its order: assets go through AddFile, which
 * records the texture sizes that sprite rectangles are checked against afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Shell;

namespace BundleBuilder;

public sealed class BuildError : Exception
{
    public BuildError(string message) : base(message) { }
}

/// <summary>
/// The source layout: every folder below SOURCE that holds a "bundle.json" is a bundle named by
/// its path relative to SOURCE ("cards/faces"). Its other files (and those of its sub-folders that
/// are not bundles themselves) are its assets, named by their path relative to the bundle folder.
/// bundle.json may list "dependencies" (bundle names), "sprites" (rectangles of its textures) and
/// "files" (assets taken from elsewhere, such as a system font). See docs/bundles.md.
/// </summary>
public static class Builder
{
    public const string DescriptionFile = "bundle.json";

    /// <summary>
    /// Files holds full paths with the manifest last, so it is one entry longer than Bundles, which
    /// lists names only.
    /// </summary>
    public sealed record Result(List<string> Bundles, string ManifestName, BundleManifest Manifest, List<string> Files);

    public static Result Build(string source, string output, string? manifestName = null, int plant = 0)
    {
        source = Path.GetFullPath(source);
        output = Path.GetFullPath(output);
        if (!Directory.Exists(source)) throw new BuildError("source folder not found: " + source);
        // Trailing separators are cut because GetFileName gives an empty string for a path that
        // ends in one: "out/game/" gives the manifest name "game". An output at the file system
        // root leaves nothing, which the next check refuses.
        manifestName ??= Path.GetFileName(output.TrimEnd('/', '\\'));
        if (string.IsNullOrEmpty(manifestName)) throw new BuildError("no manifest name");

        // The ordinal sort makes the order of the bundles, and of the lists built from it,
        // independent of the order in which the file system returns folders.
        var folders = Directory.GetFiles(source, DescriptionFile, SearchOption.AllDirectories)
            .Select(f => Path.GetDirectoryName(f)!)
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (folders.Count == 0) throw new BuildError("no bundle folders (with " + DescriptionFile + ") below " + source);
        var bundleFolders = new HashSet<string>(folders, StringComparer.Ordinal);

        var writers = new List<BundleWriter>();
        var direct = new List<KeyValuePair<string, string[]>>();
        foreach (var folder in folders)
        {
            var name = Path.GetRelativePath(source, folder).Replace('\\', '/');
            if (name == "." ) throw new BuildError("the source folder itself cannot be a bundle");
            // Bundles and manifest are written below the same folder, so with equal names the
            // manifest would overwrite the bundle.
            if (name == manifestName) throw new BuildError("a bundle has the manifest's name: " + name);
            var (writer, deps) = ReadBundle(folder, name, bundleFolders);
            writers.Add(writer);
            direct.Add(new(name, deps));
        }
        // A bundle is a file in the output, so no bundle name may be the folder of another.
        foreach (var (name, _) in direct)
            foreach (var (other, _) in direct)
                if (other.StartsWith(name + "/", StringComparison.Ordinal))
                    throw new BuildError("bundle " + name + " cannot hold the bundle " + other + " (a bundle is a file, not a folder)");
        // Dependencies are checked after every folder has been read, since a bundle may depend on
        // one that sorts later, as "cards/faces" does on "common/ui" in the demo.
        var known = new HashSet<string>(direct.Select(d => d.Key), StringComparer.Ordinal);
        foreach (var (name, deps) in direct)
            foreach (var d in deps)
                if (!known.Contains(d)) throw new BuildError("bundle " + name + " depends on an unknown bundle " + d);

        var manifest = BundleManifest.FromDirect(direct);
        var files = new List<string>();
        foreach (var w in writers)
        {
            var path = Path.Combine(output, w.BundleName);
            w.WriteTo(path);
            files.Add(path);
        }
        var manifestPath = Path.Combine(output, manifestName);
        new BundleWriter(manifestName).AddManifest(manifest).WriteTo(manifestPath);
        files.Add(manifestPath);
        // With 0 the files stay as written. Otherwise the bundles and then the manifest are handed
        // over one by one, and the first nonzero answer stops the build with the earlier files
        // already processed.
        if (plant != 0)
            foreach (var f in files)
                if (AbEncry.EncryAbFile(f, plant) != 0) throw new BuildError("cannot mark " + f);
        return new Result(direct.Select(d => d.Key).ToList(), manifestName, manifest, files);
    }

    static (BundleWriter, string[]) ReadBundle(string folder, string name, HashSet<string> bundleFolders)
    {
        JsonDocument doc;
        var descPath = Path.Combine(folder, DescriptionFile);
        try { doc = JsonDocument.Parse(File.ReadAllText(descPath)); }
        catch (JsonException e) { throw new BuildError(descPath + ": " + e.Message); }
        // Elements are views into the document, so their values must be read before it is
        // disposed; this is why the dependencies below end in ToArray and do not stay a lazy
        // query.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BuildError(descPath + ": not an object");
            var writer = new BundleWriter(name);
            // AddFile fills this from the folder's own files and from the "files" entries before
            // the sprites read it. Keys are ordinal, so a sprite must name its texture in the
            // exact case.
            var textures = new Dictionary<string, (int W, int H)>(StringComparer.Ordinal);

            foreach (var file in AssetFiles(folder, bundleFolders))
            {
                var assetName = Path.GetRelativePath(folder, file).Replace('\\', '/');
                AddFile(writer, assetName, file, KindOf(file), textures, descPath);
            }
            if (root.TryGetProperty("files", out var extra))
                foreach (var f in extra.EnumerateArray())
                {
                    var assetName = Str(f, "name", descPath);
                    var path = Str(f, "path", descPath);
                    if (!Path.IsPathRooted(path)) path = Path.Combine(folder, path);
                    // Without a "kind" the extension of the path decides, not that of the asset
                    // name. An unknown kind fails here even if the file is optional and missing.
                    var kind = f.TryGetProperty("kind", out var k) ? ParseKind(k.GetString(), descPath) : KindOf(path);
                    if (!File.Exists(path))
                    {
                        // Only the JSON value true excuses a missing file; the text "true" does
                        // not. A sprite on a texture left out this way still fails below as
                        // unknown.
                        if (f.TryGetProperty("optional", out var opt) && opt.ValueKind == JsonValueKind.True)
                        {
                            Log.Warning(descPath + ": optional file " + path + " not found; " + assetName + " left out");
                            continue;
                        }
                        throw new BuildError(descPath + ": file not found: " + path);
                    }
                    AddFile(writer, assetName, path, kind, textures, descPath);
                }
            if (root.TryGetProperty("sprites", out var sprites))
                foreach (var s in sprites.EnumerateArray())
                {
                    var sname = Str(s, "name", descPath);
                    var tex = Str(s, "texture", descPath);
                    if (!textures.TryGetValue(tex, out var size)) throw new BuildError(descPath + ": sprite " + sname + " names an unknown texture " + tex);
                    var r = Floats(s, "rect", 4, descPath)!;
                    var rect = new RectF(r[0], r[1], r[2], r[3]);
                    // Edges may touch the texture's border: on a 72 by 100 image [0, 0, 72, 100]
                    // passes, while [1, 0, 72, 100] reaches 73 and is refused.
                    if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > size.W || rect.YMax > size.H)
                        throw new BuildError(descPath + ": sprite " + sname + " rectangle lies outside " + tex);
                    var pivot = Floats(s, "pivot", 2, descPath) ?? new[] { 0.5f, 0.5f };
                    var ppu = s.TryGetProperty("ppu", out var p) ? p.GetSingle() : 100f;
                    var border = Floats(s, "border", 4, descPath) ?? new float[4];
                    writer.AddSprite(sname, tex, rect, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
                }
            var deps = root.TryGetProperty("dependencies", out var d)
                ? d.EnumerateArray().Select(x => x.GetString() ?? throw new BuildError(descPath + ": null dependency")).ToArray()
                : Array.Empty<string>();
            return (writer, deps);
        }
    }

    /// <summary>
    /// Yields a folder's own files before those of its sub-folders, each group sorted, so assets
    /// come in a repeatable order. A sub-folder that is itself a bundle is not entered, which keeps
    /// its files out of this one.
    /// </summary>
    static IEnumerable<string> AssetFiles(string folder, HashSet<string> bundleFolders)
    {
        foreach (var f in Directory.GetFiles(folder).OrderBy(x => x, StringComparer.Ordinal))
            if (Path.GetFileName(f) != DescriptionFile && !TemporaryFiles.IsTemporary(f)) yield return f;
        foreach (var sub in Directory.GetDirectories(folder).OrderBy(x => x, StringComparer.Ordinal))
            if (!bundleFolders.Contains(sub))
                foreach (var f in AssetFiles(sub, bundleFolders)) yield return f;
    }

    static void AddFile(BundleWriter writer, string assetName, string path, BundleAssetKind kind, Dictionary<string, (int, int)> textures, string descPath)
    {
        var bytes = File.ReadAllBytes(path);
        // A BuildError thrown inside passes the catch below, as it is not an ArgumentException;
        // that catch adds the description's path to arguments the writer refuses.
        try
        {
            switch (kind)
            {
                case BundleAssetKind.Texture:
                    // Decoding serves to prove that the file is an image and to get its size; the
                    // writer is given the bytes as read.
                    var t = Texture.Decode(bytes) ?? throw new BuildError(path + ": not an image");
                    textures[assetName] = (t.Width, t.Height);
                    break;
                case BundleAssetKind.Prefab:
                    try { using var _ = JsonDocument.Parse(bytes); }
                    catch (JsonException e) { throw new BuildError(path + ": not a JSON description: " + e.Message); }
                    break;
                case BundleAssetKind.Manifest:
                    throw new BuildError(descPath + ": a manifest cannot be an asset");
            }
            writer.Add(kind, assetName, bytes);
        }
        catch (ArgumentException e) { throw new BuildError(descPath + ": " + e.Message); }
    }

    /// <summary>
    /// Case does not matter, so "A.PNG" is a texture. Any other extension, or none, gives Text,
    /// whose content AddFile does not check.
    /// </summary>
    public static BundleAssetKind KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => BundleAssetKind.Texture,
        ".ttf" or ".otf" or ".ttc" => BundleAssetKind.Font,
        ".prefab" => BundleAssetKind.Prefab,
        _ => BundleAssetKind.Text,
    };

    static BundleAssetKind ParseKind(string? kind, string descPath) => kind switch
    {
        "texture" => BundleAssetKind.Texture,
        "font" => BundleAssetKind.Font,
        "text" => BundleAssetKind.Text,
        "prefab" => BundleAssetKind.Prefab,
        _ => throw new BuildError(descPath + ": unknown asset kind " + kind),
    };

    static string Str(JsonElement e, string key, string descPath) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new BuildError(descPath + ": missing text \"" + key + "\"");

    /// <summary>
    /// Null means that the key is absent, which lets callers supply a default with ??. A key that
    /// is present but holds no array, or one of another length, is an error.
    /// </summary>
    static float[]? Floats(JsonElement e, string key, int count, string descPath)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        var list = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;
        if (list is null || list.Length != count)
            throw new BuildError(descPath + ": \"" + key + "\" must hold " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        return list;
    }
}
