using System.Reflection;

/// <summary>The game logic's entry, called by the launcher once its assemblies are loaded.</summary>
public static class AppMain
{
    /// <summary>The assembly list of the last start-up announced; the launcher calls the entry on every frame.</summary>
    private static object? s_Announced;

    public static void Entrance(object[] objects)
    {
        var assemblies = objects is { Length: > 0 } && objects[0] is List<Assembly> list ? list : [];

        // One line per start-up, so tools and tests can tell when the game logic took over.
        if (!ReferenceEquals(s_Announced, assemblies))
        {
            s_Announced = assemblies;
            Console.WriteLine($"AppMain.Entrance: game logic started with {assemblies.Count} assemblies");
        }
    }
}
