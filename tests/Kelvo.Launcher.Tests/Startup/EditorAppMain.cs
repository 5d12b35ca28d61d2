using System.Reflection;

/// <summary>
/// The entry that the editor road finds among the assemblies already in the running domain: this test
/// assembly stands in for game logic compiled into the editor.
/// </summary>
public static class AppMain
{
    public static int Calls;

    public static List<Assembly>? Handed;

    public static void Entrance(object[] objects)
    {
        Calls++;
        Handed = (List<Assembly>)objects[0];
    }
}
