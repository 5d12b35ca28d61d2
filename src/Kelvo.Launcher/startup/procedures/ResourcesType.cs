/// <summary>The content kinds that the version check and the update walk through.</summary>
public enum ResourcesType
{
    None = 0,
    Resources = 1,
    Config = 2,
    Assemblies = 3,
}
