using System.Text.Json;

namespace Engine;

/// <summary>A prefab or screen description from a bundle: JSON text describing an object tree.</summary>
public sealed class PrefabData : EngineObject
{
    public string Json { get; }
    public PrefabData(string name, string json) { Name = name; Json = json; }
    /// <summary>The parsed description; the caller disposes of it. Throws <see cref="JsonException"/> for bad JSON.</summary>
    public JsonDocument Parse() => JsonDocument.Parse(Json);
}
