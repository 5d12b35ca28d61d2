namespace MainDefine;

/// <summary>Sound ids of the asset table.</summary>
public static class SoundId
{
    /// <summary>The common click sound.</summary>
    public const int CommonClick = 120122;
}
