using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.Engine;

namespace Kelvo.AutoBind;

/// <summary>One bound entry of a view: its index, the field name the rule produced and the component it refers to.</summary>
public sealed record BoundEntry(string View, int Index, string FieldName, string ObjectPath, string ComponentType);

/// <summary>What binding a scene file did to it.</summary>
public enum BindOutcome
{
    /// <summary>A list changed and the file was rewritten.</summary>
    Written,

    /// <summary>Every list was right already; the file was not touched.</summary>
    Unchanged,

    /// <summary>A node could not be bound (see <see cref="SceneBinder.Errors"/>); the file was not touched.</summary>
    NotBound,
}

/// <summary>
/// The authoring half of the auto-binding: for every view of a scene document (an object carrying a bind
/// tool) it walks the view's hierarchy depth first, asks the naming rule about each node, finds each
/// named component on the node and writes the view's bound-component list in that order. A nested view
/// (a node with its own bind tool) is bound as a node of its parent view, but its subtree is its own.
/// </summary>
public sealed class SceneBinder
{
    public const string BindToolType = "ComponentAutoBindTool";

    public static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IAutoBindRuleHelper m_Rule;

    public SceneBinder(IAutoBindRuleHelper? rule = null)
    {
        m_Rule = rule ?? new DefaultAutoBindRuleHelper();
    }

    public List<string> Errors { get; } = new();

    public List<BoundEntry> Entries { get; } = new();

    /// <summary>Fills the lists of every view in the document in place.</summary>
    public void Bind(JsonNode scene)
    {
        foreach (var root in scene["objects"]?.AsArray() ?? new JsonArray())
        {
            Visit(root!.AsObject(), parentPath: null);
        }
    }

    /// <summary>
    /// Reads and binds a scene file and rewrites it when a list differs from what it holds; a file whose lists
    /// are already right is left as it is, formatting and all. A document that is no scene is refused.
    /// </summary>
    public BindOutcome BindFile(string path)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var original = JsonNode.Parse(File.ReadAllText(path), documentOptions: options);
        if (original is not JsonObject document || (document["objects"] is not JsonArray && document["include"] is not JsonArray))
        {
            throw new InvalidDataException("not a scene: it has no \"objects\" or \"include\" list.");
        }

        var scene = document.DeepClone();
        Bind(scene);
        if (Errors.Count > 0)
        {
            return BindOutcome.NotBound;
        }

        if (JsonNode.DeepEquals(original, scene))
        {
            return BindOutcome.Unchanged;
        }

        File.WriteAllText(path, scene.ToJsonString(WriteOptions) + Environment.NewLine);
        return BindOutcome.Written;
    }

    private void Visit(JsonObject node, string? parentPath)
    {
        var path = parentPath is null ? Name(node) : parentPath + "/" + Name(node);
        var tool = FindComponent(node, BindToolType);
        if (tool is not null)
        {
            BindView(node, path, tool);
        }

        foreach (var child in Children(node))
        {
            Visit(child, path);
        }
    }

    private void BindView(JsonObject view, string viewPath, JsonObject tool)
    {
        var list = new JsonArray();
        foreach (var child in Children(view))
        {
            Walk(child, viewPath, viewPath, list);
        }

        var fields = tool["fields"] as JsonObject;
        if (fields is null)
        {
            fields = new JsonObject();
            tool["fields"] = fields;
        }

        fields["m_BindComs"] = list;
    }

    private void Walk(JsonObject node, string parentPath, string viewPath, JsonArray list)
    {
        var path = parentPath + "/" + Name(node);
        var fieldNames = new List<string>();
        var typeNames = new List<string>();
        var probe = new SceneObject(Name(node));
        try
        {
            var errorsBefore = EngineLog.Entries.Count(e => e.Type >= LogType.Error);
            var bound = m_Rule.IsValidBind(probe.Transform, fieldNames, typeNames);
            if (!bound && EngineLog.Entries.Count(e => e.Type >= LogType.Error) > errorsBefore)
            {
                Errors.Add($"'{path}': the name has a prefix without a component type.");
            }

            if (bound)
            {
                for (var i = 0; i < fieldNames.Count; i++)
                {
                    var fullType = ResolveType(node, typeNames[i]);
                    if (fullType is null)
                    {
                        Errors.Add($"'{path}' has no '{typeNames[i]}' for field '{fieldNames[i]}'.");
                        continue;
                    }

                    Entries.Add(new BoundEntry(viewPath, list.Count, fieldNames[i], path, fullType));
                    list.Add(new JsonObject { ["$ref"] = path, ["$component"] = fullType });
                }
            }
        }
        finally
        {
            EngineObject.Destroy(probe);
        }

        if (FindComponent(node, BindToolType) is not null)
        {
            return;
        }

        foreach (var child in Children(node))
        {
            Walk(child, path, viewPath, list);
        }
    }

    /// <summary>Full type name of the node's component with that short name (transforms are implicit).</summary>
    private static string? ResolveType(JsonObject node, string shortName)
    {
        switch (shortName)
        {
            case "Transform":
                return typeof(Transform).FullName;
            case "RectTransform":
                return node["rect"] is not null ? typeof(RectTransform).FullName : null;
        }

        var c = FindComponent(node, shortName);
        return c?["type"]?.GetValue<string>();
    }

    private static JsonObject? FindComponent(JsonObject node, string shortName)
    {
        foreach (var c in node["components"]?.AsArray() ?? new JsonArray())
        {
            var type = c?["type"]?.GetValue<string>();
            if (type is not null && ShortName(type) == shortName)
            {
                return c!.AsObject();
            }
        }

        return null;
    }

    private static string ShortName(string fullName)
    {
        var cut = fullName.LastIndexOfAny(['.', '+']);
        return cut < 0 ? fullName : fullName[(cut + 1)..];
    }

    private static string Name(JsonObject node) => node["name"]?.GetValue<string>() ?? throw new InvalidDataException("Scene object without a name.");

    private static IEnumerable<JsonObject> Children(JsonObject node)
    {
        foreach (var c in node["children"]?.AsArray() ?? new JsonArray())
        {
            yield return c!.AsObject();
        }
    }
}
