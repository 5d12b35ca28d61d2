/*
 * Copies the launcher's scene folder and edits the JSON of the copies, so the player's own scenes
 * stay untouched. WithField parses each copied scene and hands its root to Set, which walks the
 * whole tree and returns how many components it changed. That count decides whether a file is
 * written back, and a total of zero fails the test, so a misspelt type cannot pass unnoticed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A copy of the player's scene folder with fields of chosen components changed, as a team would author another build.</summary>
public static class SceneCopy
{
    /// <summary>Copies the launcher's scene folder into <paramref name="folder"/>, sets the field on every component of that type, returns the top scene.</summary>
    public static string WithField(string folder, string componentType, string field, JsonNode value)
    {
        var source = Path.GetDirectoryName(RepoPaths.LauncherScene)!;
        PublishedContent.CopyTree(source, folder);
        var changed = 0;
        // Searches the top folder only: scene files in subfolders are copied but keep their
        // values.
        foreach (var file in Directory.GetFiles(folder, "*.scene.json"))
        {
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            var here = Set(root, componentType, field, value);
            if (here > 0)
            {
                File.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                changed += here;
            }
        }

        Assert.True(changed > 0, $"No component {componentType} in the launcher scenes.");
        return Path.Combine(folder, Path.GetFileName(RepoPaths.LauncherScene));
    }

    private static int Set(JsonNode? node, string type, string field, JsonNode value)
    {
        var count = 0;
        switch (node)
        {
            case JsonObject obj:
                if (obj["type"] is JsonValue t && t.TryGetValue<string>(out var name) && name == type)
                {
                    // A component without a "fields" object gets a new one, so the field can be
                    // set even where the scene lists none.
                    var fields = obj["fields"] as JsonObject ?? new JsonObject();
                    obj["fields"] = fields;
                    // A JsonNode can have only one parent, so each match needs its own clone; a
                    // second match would throw otherwise.
                    fields[field] = value.DeepClone();
                    count++;
                }

                foreach (var (_, child) in obj.ToList())
                {
                    count += Set(child, type, field, value);
                }

                break;
            case JsonArray array:
                foreach (var child in array.ToList())
                {
                    count += Set(child, type, field, value);
                }

                break;
        }

        return count;
    }
}
