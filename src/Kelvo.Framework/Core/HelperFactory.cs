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

    /// <summary>
    /// Creates a helper behaviour: from <paramref name="helperTypeName"/> on a new scene object when a name is
    /// given, otherwise from <paramref name="customHelper"/> (the first one as it is, later ones new objects
    /// with the same helper type). Null, with an error log, when neither is given.
    /// </summary>
    public static T? CreateHelper<T>(string? helperTypeName, T? customHelper, int index = 0) where T : Behaviour
    {
        if (!string.IsNullOrEmpty(helperTypeName))
        {
            var type = TypeByName.Find(helperTypeName);
            if (type is null)
            {
                FrameworkLog.Error("Can not find helper type '{0}'.", helperTypeName);
                return null;
            }

            if (!typeof(T).IsAssignableFrom(type))
            {
                FrameworkLog.Error("Can not create helper type '{0}': it is not a '{1}'.", helperTypeName, typeof(T).FullName);
                return null;
            }

            return (T)new SceneObject(type.Name).AddComponent(type);
        }

        if (customHelper is null)
        {
            FrameworkLog.Error("You must set custom helper with '{0}' type first.", typeof(T).FullName);
            return null;
        }

        if (index == 0)
        {
            return customHelper;
        }

        return (T)new SceneObject(customHelper.GetType().Name).AddComponent(customHelper.GetType());
    }
}
