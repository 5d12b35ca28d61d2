using System.Reflection;
using HotfixGame;

/// <summary>The game logic's entry, called by the launcher once its hot-update assemblies are loaded.</summary>
public static class AppMain
{
    /// <summary>The assembly list of the last start-up announced; the launcher calls the entry on every frame.</summary>
    private static object? s_Announced;

    /// <summary>The hot-update assemblies the launcher loaded, in load order.</summary>
    public static IReadOnlyList<Assembly> HotfixAssemblies { get; private set; } = [];

    /// <summary>
    /// The launcher calls this on every frame until the current procedure changes; the game takes over on the
    /// first call by changing to its own procedure.
    /// </summary>
    public static void Entrance(object[] objects)
    {
        var assemblies = objects is { Length: > 0 } && objects[0] is List<Assembly> list ? list : [];

        // One line per start-up, written whatever the log filter says, so tools and tests can tell when the
        // game logic took over.
        if (!ReferenceEquals(s_Announced, assemblies))
        {
            s_Announced = assemblies;
            HotfixAssemblies = assemblies.ToList();
            Console.WriteLine($"AppMain.Entrance: game logic started with {assemblies.Count} assemblies ({string.Join(", ", HotfixAssemblies.Select(a => a.GetName().Name))})");
        }

        ProcedureGame.Start();
    }
}
