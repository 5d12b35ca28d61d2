using System.Reflection;

/// <summary>The game logic's entry, called by the launcher once its assemblies are loaded.</summary>
public static class AppMain
{
    public static void Entrance(object[] objects)
    {
        var assemblies = objects is { Length: > 0 } && objects[0] is List<Assembly> list ? list : [];
        _ = assemblies;
    }
}
