using System.Text.Json;

namespace Engine;

/// <summary>
/// The build's bundle manifest: every bundle of a build with all of its dependencies
/// (direct and indirect, each once, in a stable order). Stored in the manifest bundle as the
/// asset "AssetBundleManifest".
/// </summary>
public sealed class BundleManifest : EngineObject
{
    readonly List<string> _bundles = new();
    readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    BundleManifest() => Name = BundleFormat.ManifestAssetName;

    /// <summary>Bundle names in build order.</summary>
    public IReadOnlyList<string> AllBundles => _bundles;

    /// <summary>All dependencies of the bundle; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        bundleName is not null && _all.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>
    /// Builds the manifest from each bundle's direct dependencies. All dependencies are taken
    /// breadth first in listing order: the direct ones, then theirs, each once; a bundle is never
    /// its own dependency, so cycles end.
    /// </summary>
    public static BundleManifest FromDirect(IEnumerable<KeyValuePair<string, string[]>> direct)
    {
        var m = new BundleManifest();
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in direct)
        {
            if (map.ContainsKey(name)) throw new ArgumentException("bundle listed twice: " + name);
            map[name] = deps ?? Array.Empty<string>();
            m._bundles.Add(name);
        }
        foreach (var name in m._bundles)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            var order = new List<string>();
            var queue = new Queue<string>(map[name]);
            while (queue.Count > 0)
            {
                var d = queue.Dequeue();
                if (!seen.Add(d)) continue;
                order.Add(d);
                if (map.TryGetValue(d, out var next)) foreach (var n in next) queue.Enqueue(n);
            }
            m._all[name] = order.ToArray();
        }
        return m;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (var d in _all[b]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a stored manifest (all dependencies as written); null when the text is not one.</summary>
    public static BundleManifest? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var m = new BundleManifest();
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString();
                if (string.IsNullOrEmpty(name) || m._all.ContainsKey(name)) return null;
                var deps = new List<string>();
                foreach (var d in b.GetProperty("dependencies").EnumerateArray())
                    deps.Add(d.GetString() ?? throw new InvalidOperationException("null dependency"));
                m._bundles.Add(name);
                m._all[name] = deps.ToArray();
            }
            return m;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
