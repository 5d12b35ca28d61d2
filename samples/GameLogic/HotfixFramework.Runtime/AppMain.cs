using System.Reflection;
using HotfixGame;

/// <summary>The game logic's entry, called by the launcher once its hot-update assemblies are loaded.</summary>
public static class AppMain
{
    /// <summary>The assembly list of the last start-up announced on the console.</summary>
    private static object? s_Announced;

    /// <summary>The hot-update assemblies the launcher loaded, in load order.</summary>
    public static IReadOnlyList<Assembly> HotfixAssemblies { get; private set; } = [];

    /// <summary>
    /// The launcher calls this on every frame until the current procedure changes; the game takes over on the
    /// first call by changing to its own procedure.
    /// </summary>
    public static void Entrance(object[] objects)
    {
        if (objects is { Length: > 0 } && objects[0] is IEnumerable<Assembly> assemblies)
        {
            HotfixAssemblies = assemblies.ToList();

            // One console line per start-up (the launcher keeps its own log to errors), so tools and tests can
            // tell when the game logic took over.
            if (!ReferenceEquals(s_Announced, objects[0]))
            {
                s_Announced = objects[0];
                Console.WriteLine($"AppMain.Entrance: game logic started with {HotfixAssemblies.Count} assemblies");
            }
        }

        ProcedureGame.Start();
    }
}
