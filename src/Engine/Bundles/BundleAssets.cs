using System.Text.Json;

namespace Engine;

/// <summary>A font file (TrueType or OpenType bytes) from a bundle; the UI makes a drawable font of it.</summary>
public sealed class FontFile : EngineObject
{
    public byte[] Bytes { get; }
    public FontFile(string name, byte[] bytes) { Name = name; Bytes = bytes; }
}

/// <summary>A prefab or screen description from a bundle: JSON text describing an object tree.</summary>
public sealed class PrefabData : EngineObject
{
    public string Json { get; }
    public PrefabData(string name, string json) { Name = name; Json = json; }
    /// <summary>The parsed description; the caller disposes of it. Throws <see cref="JsonException"/> for bad JSON.</summary>
    public JsonDocument Parse() => JsonDocument.Parse(Json);
}
