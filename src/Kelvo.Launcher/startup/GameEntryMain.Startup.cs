using Main.Runtime;

/// <summary>The accessors of the start-up components: the hot-update assembly and configuration-table components.</summary>
public partial class GameEntryMain
{
    public static AssembliesComponent Assemblies => Get(ref Host._assemblies);

    public static ConfigTableComponent ConfigTable => Get(ref Host._configTable);
}
