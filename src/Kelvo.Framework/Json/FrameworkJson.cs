/*
 * Gives the framework one static entry to JSON and leaves the conversion to an installed
 * IJsonHelper. SetHelper has to come before the first conversion, since each call forwards to the
 * helper held in the host's fields.
 */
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
    private sealed class HostFields
    {
        public IJsonHelper? Helper;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static void SetHelper(IJsonHelper? helper) => Host.Helper = helper;

    public static string ToJson(object obj) => Helper.ToJson(obj);

    public static T ToObject<T>(string json) => Helper.ToObject<T>(json);

    public static object ToObject(Type objectType, string json) => Helper.ToObject(objectType, json);

    /// <summary>
    /// Read on each call, so SetHelper(null) makes the next conversion throw.
    /// </summary>
    private static IJsonHelper Helper => Host.Helper ?? throw new FrameworkException("JSON helper is invalid.");
}
