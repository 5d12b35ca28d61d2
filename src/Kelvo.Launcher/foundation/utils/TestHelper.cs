using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>Test switches kept in the player preferences (1 for on), cached on first read or on set.</summary>
public static class TestHelper
{
    public const string TEST_HELPER_IsEnabled = "TEST_HELPER_IsEnabled";
    public const string TEST_HELPER_IsGuideSkip = "TEST_HELPER_IsGuideSkip";

    private sealed class HostFields
    {
        public bool? isEnabled;
        public bool? isGuideSkip;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static bool IsEnableLog => false;

    public static bool IsEnabled
    {
        get => Read(ref Host.isEnabled, TEST_HELPER_IsEnabled);
        set => Write(ref Host.isEnabled, TEST_HELPER_IsEnabled, value);
    }

    public static bool IsGuideSkip
    {
        get => Read(ref Host.isGuideSkip, TEST_HELPER_IsGuideSkip);
        set => Write(ref Host.isGuideSkip, TEST_HELPER_IsGuideSkip, value);
    }

    private static bool Read(ref bool? cache, string key)
    {
        cache ??= PlayerPrefs.GetInt(key, 0) == 1;
        return cache.Value;
    }

    private static void Write(ref bool? cache, string key, bool value)
    {
        PlayerPrefs.SetInt(key, value ? 1 : 0);
        cache = PlayerPrefs.GetInt(key, 0) == 1;
    }
}
