/// <summary>Release stage of the application.</summary>
public enum AppStageEnum
{
    Debug = 1,
    Alpha = 2,
    Beta = 3,
    Rc = 4,
    Release = 5,
}

/// <summary>Which base URL downloads use.</summary>
public enum ServerTypeEnum
{
    None = 0,
    Intranet = 1,
    Extranet = 2,
    Formal = 3,
}
