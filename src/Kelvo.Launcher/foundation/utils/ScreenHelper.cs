using System.Globalization;
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>Facts about the screen's shape, read from the current screen size at each call.</summary>
public static class ScreenHelper
{
    private const float Ratio16By9 = 16f / 9f;

    public static float GetAspectRatio() => (float)Screen.Width / Screen.Height;

    public static bool IsAspectRatioLessThan16_9() => GetAspectRatio() < Ratio16By9;

    public static bool IsAspectRatioGreaterThan16_9() => GetAspectRatio() > Ratio16By9;

    public static bool IsAspectRatio16_9(float tolerance = 0.01f) => MathF.Abs(GetAspectRatio() - Ratio16By9) <= tolerance;

    public static string GetAspectRatioString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}x{1} ({2:F2})", Screen.Width, Screen.Height, GetAspectRatio());

    public static bool IsPortrait() => Screen.Width < Screen.Height;

    /// <summary>A square screen counts as landscape.</summary>
    public static bool IsLandscape() => Screen.Width >= Screen.Height;

    public static int GetShortSide() => Math.Min(Screen.Width, Screen.Height);

    public static int GetLongSide() => Math.Max(Screen.Width, Screen.Height);
}
