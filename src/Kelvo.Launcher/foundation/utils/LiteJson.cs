using System.Text.Json;

namespace Main.Runtime;

/// <summary>
/// The launcher's small strict JSON reader and writer: exact key names, no comments or trailing commas, numbers
/// as numbers. Public fields count as members, as the launcher's records are plain field records.
/// </summary>
internal static class LiteJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    public static string Write(object obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

    /// <summary>Reads a value; malformed text throws <see cref="JsonException"/>.</summary>
    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)!;
}
