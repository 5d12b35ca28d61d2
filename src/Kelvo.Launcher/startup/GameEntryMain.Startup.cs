using Main.Runtime;

/// <summary>The accessors of the start-up components: the hot-update assembly and configuration-table components.</summary>
public partial class GameEntryMain
{
    private static AssembliesComponent? _assemblies;
    private static ConfigTableComponent? _configTable;

    public static AssembliesComponent Assemblies => Get(ref _assemblies);

    public static ConfigTableComponent ConfigTable => Get(ref _configTable);

    static partial void ForgetStartupCaches()
    {
        _assemblies = null;
        _configTable = null;
    }
}
