using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>The framework's JSON plug-in.</summary>
public interface IJsonHelper
{
    string ToJson(object obj);

    T ToObject<T>(string json);

    object ToObject(Type objectType, string json);
}

/// <summary>The framework's JSON utility: forwards to the installed helper.</summary>
public static class FrameworkJson
{
    private sealed class State
    {
        public IJsonHelper? Helper;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    public static void SetHelper(IJsonHelper? helper) => s_State.Value.Helper = helper;

    public static string ToJson(object obj) => Helper.ToJson(obj);

    public static T ToObject<T>(string json) => Helper.ToObject<T>(json);

    public static object ToObject(Type objectType, string json) => Helper.ToObject(objectType, json);

    private static IJsonHelper Helper => s_State.Value.Helper ?? throw new FrameworkException("JSON helper is invalid.");
}
