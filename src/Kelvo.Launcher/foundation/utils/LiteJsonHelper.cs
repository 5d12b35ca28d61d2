using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The framework's JSON helper on the launcher's strict JSON reader; its failures reach the caller.</summary>
public class LiteJsonHelper : IJsonHelper
{
    public string ToJson(object obj) => LiteJson.Write(obj);

    public T ToObject<T>(string json) => LiteJson.Read<T>(json);

    public object ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
