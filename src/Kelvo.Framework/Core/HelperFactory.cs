using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>Creates helper plug-ins by type name, as the scene's framework settings name them.</summary>
public static class HelperFactory
{
    public static T? Create<T>(string? typeName) where T : class
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var type = TypeByName.Find(typeName) ?? throw new FrameworkException($"Can not find helper type '{typeName}'.");
        if (!typeof(T).IsAssignableFrom(type))
        {
            throw new FrameworkException($"Helper type '{typeName}' is not a '{typeof(T).Name}'.");
        }

        return (T)Activator.CreateInstance(type, nonPublic: true)!;
    }
}
