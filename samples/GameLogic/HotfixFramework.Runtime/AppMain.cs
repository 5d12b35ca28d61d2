using System.Reflection;
using HotfixGame;

/// <summary>The game logic's entry, called by the launcher once its hot-update assemblies are loaded.</summary>
public static class AppMain
{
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
        }

        // Written to the terminal whatever the log filter says: the one line that tells a run reached the game.
        Console.WriteLine("AppMain.Entrance: " + string.Join(", ", HotfixAssemblies.Select(a => a.GetName().Name)));
        ProcedureGame.Start();
    }
}
