using System.Text.Json;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The framework's JSON helper on the platform's JSON library with its usual settings; reading never throws.
/// </summary>
/// <remarks>Public fields are members too: the launcher's records (the resource version record among them) are field records.</remarks>
public class JsonHelper : IJsonHelper
{
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    public string ToJson(object obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

    public T ToObject<T>(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return default!;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, s_Options)!;
        }
        // Any failure while reading, a throwing constructor or converter of the type included, gives the default.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return default!;
        }
    }

    public object ToObject(Type objectType, string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null!;
        }

        try
        {
            return JsonSerializer.Deserialize(json, objectType, s_Options)!;
        }
        // Any failure while reading, a throwing constructor or converter of the type included, gives the default.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null!;
        }
    }
}
