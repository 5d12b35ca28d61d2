namespace Kelvo.Engine;

/// <summary>The engine's named object layers.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>The layer of UI objects.</summary>
    public const int UI = 5;

    /// <summary>Layer number of a name, -1 when the engine has no layer of that name.</summary>
    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        _ => -1,
    };

    public static string LayerToName(int layer) => layer switch
    {
        Default => "Default",
        UI => "UI",
        _ => string.Empty,
    };
}
