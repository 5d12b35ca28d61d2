using System.Text.Json.Nodes;

namespace Kelvo.Engine;

/// <summary>
/// A reusable object tree stored as a scene document with one root object; each
/// <see cref="Instantiate"/> builds a fresh copy of it in the running scene.
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    public SceneTemplate(string name, string json)
    {
        Name = name;
        Json = json;
        var doc = JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc?["objects"] is not JsonArray { Count: 1 })
        {
            throw new InvalidDataException($"Template '{name}' must hold exactly one root object.");
        }
    }

    public string Json { get; }

    /// <summary>Builds a copy; its behaviours wake as a loaded scene's do.</summary>
    public SceneObject Instantiate() => SceneLoader.LoadAdditive(Json)[0];
}
