/*
 * Turns scene JSON into live objects in three passes: build the whole tree, fill in component
 * fields, then wake the behaviours. LoadScene replaces the running scene through LoadFile, which
 * loads includes first and hands the text to LoadAdditive, where the passes run. Build collects
 * every object with its JSON node in one list, and the later passes walk that list.
 * IsDeferringWake stays true during the first two passes, and the list's order decides the order
 * of waking.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Engine;

/// <summary>Marks a non-public field that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>
/// Builds scene objects from a scene file (JSON):
/// <c>{"objects":[{"name":..,"active":..,"layer":..,"rect":{..},"components":[{"type":..,"fields":{..}}],"children":[..]}]}</c>.
/// Component fields take JSON values converted to the field's type; a value <c>{"$ref":"Root/Child"}</c>
/// (optionally with <c>"$component":"Type"</c>) refers to an object of the same file. Behaviours wake
/// only after every object and field is in place, parents before children, in file order.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// IncludeFields lets structs that keep their data in public fields be read, so a Vector2 can
    /// be written as {"x":1,"y":2}; the names match in spite of their case.
    /// </summary>
    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private sealed class HostFields
    {
        public bool IsDeferringWake;
        public string? CurrentSceneName;
        public bool FirstSceneLoaded;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    internal static bool IsDeferringWake
    {
        get => Host.IsDeferringWake;
        private set => Host.IsDeferringWake = value;
    }

    public static string? CurrentSceneName
    {
        get => Host.CurrentSceneName;
        private set => Host.CurrentSceneName = value;
    }

    /// <summary>
    /// Destroys every root not marked to survive, then loads the scene file. Around the first scene of a run
    /// the start-up hooks run (<see cref="StartupHookAttribute"/>).
    /// </summary>
    public static IReadOnlyList<SceneObject> LoadScene(string path)
    {
        var first = !Host.FirstSceneLoaded;
        // Set before the hooks run, so a hook that itself calls LoadScene counts as a later load
        // and does not start the hooks again.
        Host.FirstSceneLoaded = true;
        if (first)
        {
            StartupHooks.Run(StartupHookPoint.BeforeFirstSceneLoad);
        }

        // Walks a copy, so roots leaving or joining the registry during destruction cannot break
        // the loop.
        foreach (var root in SceneRegistry.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                EngineObject.Destroy(root);
            }
        }

        var roots = LoadFile(path);
        // Assigned only after the load, so behaviours woken by LoadFile still see the previous
        // scene's name.
        CurrentSceneName = Path.GetFileNameWithoutExtension(path);
        if (first)
        {
            StartupHooks.Run(StartupHookPoint.AfterFirstSceneLoad);
        }

        return roots;
    }

    /// <summary>Loads a scene file additively, first the files its "include" list names (relative to it).</summary>
    public static IReadOnlyList<SceneObject> LoadFile(string path)
    {
        var text = File.ReadAllText(path);
        var roots = new List<SceneObject>();
        var doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc?["include"] is JsonArray includes)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            // Each included file is loaded completely, with its own includes, before this file's
            // objects. Its objects get a separate path table, so a "$ref" cannot reach from one
            // file into another.
            foreach (var inc in includes)
            {
                roots.AddRange(LoadFile(Path.Combine(dir, inc!.GetValue<string>())));
            }
        }

        // LoadAdditive throws when "objects" is missing, so this test lets a file hold nothing but
        // includes.
        if (doc?["objects"] is not null)
        {
            roots.AddRange(LoadAdditive(text));
        }

        return roots;
    }

    /// <summary>Adds the objects of a scene document to the running scene.</summary>
    public static IReadOnlyList<SceneObject> LoadAdditive(string json)
    {
        var doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                  ?? throw new InvalidDataException("Scene file is empty.");
        var objects = doc["objects"]?.AsArray() ?? throw new InvalidDataException("Scene file has no \"objects\" array.");
        var created = new List<(SceneObject Obj, JsonObject Node)>();
        var roots = new List<SceneObject>();
        // The old value is restored rather than set to false, so a load started inside another one
        // does not end the outer load's deferral early.
        var wasDeferring = IsDeferringWake;
        IsDeferringWake = true;
        try
        {
            foreach (var node in objects)
            {
                roots.Add(Build(node!.AsObject(), null, created));
            }

            // Built only when all objects exist, so a reference may point to an object further
            // down the file. Paths must be unique within the document: two roots both named "A"
            // make ToDictionary throw.
            var byPath = created.ToDictionary(c => c.Obj.Transform.GetPath(), c => c.Obj);
            foreach (var (obj, node) in created)
            {
                ApplyFields(obj, node, byPath);
            }
        }
        finally
        {
            IsDeferringWake = wasDeferring;
        }

        if (!IsDeferringWake)
        {
            foreach (var (obj, _) in created)
            {
                // Tested at each object's turn, so an object that an earlier behaviour has just
                // deactivated is not woken here. The components are copied because OnAdded may add
                // more.
                if (obj.ActiveInHierarchy)
                {
                    foreach (var b in obj.Components.OfType<Behaviour>().ToArray())
                    {
                        b.OnAdded();
                    }
                }
            }
        }

        return roots;
    }

    /// <summary>
    /// Creates one object and then, recursively, its children. The object joins the created list
    /// before its children do, so for A with child B and a second root C the list reads A, B, C.
    /// </summary>
    private static SceneObject Build(JsonObject node, Transform? parent, List<(SceneObject, JsonObject)> created)
    {
        var name = node["name"]?.GetValue<string>() ?? throw new InvalidDataException("Scene object without a name.");
        var rect = node["rect"] as JsonObject;
        var obj = new SceneObject(name, rectTransform: rect is not null);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, notify: false);
        }

        if (node["active"] is JsonValue active && !active.GetValue<bool>())
        {
            obj.SetActive(false);
        }

        if (node["layer"] is JsonValue layer)
        {
            obj.Layer = layer.GetValue<int>();
        }

        if (rect is not null)
        {
            ApplyRect(obj.RectTransform!, rect);
        }

        created.Add((obj, node));
        foreach (var c in node["components"]?.AsArray() ?? new JsonArray())
        {
            var typeName = c!["type"]?.GetValue<string>() ?? throw new InvalidDataException($"Component without a type on '{name}'.");
            var type = TypeByName.Find(typeName) ?? throw new InvalidDataException($"Unknown component type '{typeName}' on '{name}'.");
            obj.AddComponent(type);
        }

        foreach (var child in node["children"]?.AsArray() ?? new JsonArray())
        {
            Build(child!.AsObject(), obj.Transform, created);
        }

        obj.RefreshActiveInHierarchy();
        return obj;
    }

    private static void ApplyRect(RectTransform rt, JsonObject rect)
    {
        // Anything but an array of exactly two entries keeps the current value, so a missing
        // "pivot" or a "pos" of [10] changes nothing.
        static System.Numerics.Vector2 V(JsonNode? n, System.Numerics.Vector2 fallback) =>
            n is JsonArray a && a.Count == 2 ? new System.Numerics.Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>()) : fallback;
        rt.AnchorMin = V(rect["anchorMin"], rt.AnchorMin);
        rt.AnchorMax = V(rect["anchorMax"], rt.AnchorMax);
        rt.Pivot = V(rect["pivot"], rt.Pivot);
        rt.AnchoredPosition = V(rect["pos"], rt.AnchoredPosition);
        rt.SizeDelta = V(rect["size"], rt.SizeDelta);
    }

    private static void ApplyFields(SceneObject obj, JsonObject node, Dictionary<string, SceneObject> byPath)
    {
        var comps = node["components"]?.AsArray();
        if (comps is null)
        {
            return;
        }

        // Components are matched to the file by position, leaving out the Transform, which the
        // file does not list. Entry 0 of "components" fills the first other component, so this
        // relies on AddComponent having kept file order.
        var behaviours = obj.Components.Where(c => c is not Transform).ToList();
        for (var i = 0; i < comps.Count && i < behaviours.Count; i++)
        {
            if (comps[i]!["fields"] is not JsonObject fields)
            {
                continue;
            }

            var target = behaviours[i];
            foreach (var (fieldName, value) in fields)
            {
                var member = FindMember(target.GetType(), fieldName)
                             ?? throw new InvalidDataException($"'{target.GetType().Name}' on '{obj.Name}' has no field '{fieldName}'.");
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                var converted = Convert(value, memberType, byPath, obj.Name);
                if (member is FieldInfo fi)
                {
                    fi.SetValue(target, converted);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(target, converted);
                }
            }
        }
    }

    /// <summary>
    /// Walks from the type up to its bases one level at a time, because reflection on a derived
    /// type does not return private fields of a base. The most derived match wins, and a field is
    /// tried before a property at each level. Non-public fields count only with
    /// SerializedAttribute.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() is not null))
            {
                return f;
            }

            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite)
            {
                return p;
            }
        }

        return null;
    }

    private static object? Convert(JsonNode? value, Type type, Dictionary<string, SceneObject> byPath, string owner)
    {
        if (value is null)
        {
            return null;
        }

        // Tested before the target type is looked at, so an object with a "$ref" string is treated
        // as a reference whatever the member's type.
        if (value is JsonObject o && o["$ref"] is JsonValue r)
        {
            return ResolveRef(r.GetValue<string>(), o["$component"]?.GetValue<string>(), type, byPath, owner);
        }

        // Arrays and lists of engine objects are converted item by item, since their items can be
        // references that the JSON serializer cannot resolve. For a SceneObject[] member,
        // [{"$ref":"A"}, null] gives an array of length 2 whose second item is null. Other
        // collections go whole to Deserialize.
        var elementType = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (elementType is not null && typeof(EngineObject).IsAssignableFrom(elementType) && value is JsonArray arr)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            foreach (var item in arr)
            {
                list.Add(Convert(item, elementType, byPath, owner));
            }

            if (type.IsArray)
            {
                var a = Array.CreateInstance(elementType, list.Count);
                list.CopyTo(a, 0);
                return a;
            }

            return list;
        }

        return value.Deserialize(type, s_Json);
    }

    private static object? ResolveRef(string path, string? componentType, Type wanted, Dictionary<string, SceneObject> byPath, string owner)
    {
        if (!byPath.TryGetValue(path, out var so))
        {
            throw new InvalidDataException($"'{owner}' refers to missing object '{path}'.");
        }

        if (wanted == typeof(SceneObject))
        {
            return so;
        }

        // Without "$component" the member's own type selects the component; with it, a member of a
        // base type can name the exact one. Naming SceneObject there yields the object itself.
        var ctype = componentType is null ? wanted : TypeByName.Find(componentType) ?? throw new InvalidDataException($"Unknown component type '{componentType}'.");
        if (ctype == typeof(SceneObject))
        {
            return so;
        }

        return so.GetComponent(ctype) ?? throw new InvalidDataException($"'{path}' has no component '{ctype.Name}' (wanted by '{owner}').");
    }
}

/// <summary>Finds a type by its full name in every loaded assembly.</summary>
public static class TypeByName
{
    /// <summary>
    /// Type.GetType with a plain full name searches only the calling assembly and the core library,
    /// so types from other assemblies need the loop. The first assembly that has the name wins.
    /// </summary>
    public static Type? Find(string name)
    {
        var t = Type.GetType(name, throwOnError: false);
        if (t is not null)
        {
            return t;
        }

        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(name, throwOnError: false);
            if (t is not null)
            {
                return t;
            }
        }

        return null;
    }
}
