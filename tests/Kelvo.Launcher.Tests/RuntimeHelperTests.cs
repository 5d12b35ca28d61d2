using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class XorEncryptUtilsTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public XorEncryptUtilsTests() => m_Engine.InstallDefaultSettings();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Without_the_settings_record_the_cipher_uses_the_default_key_and_the_missing_record_is_said_once()
    {
        File.Delete(Path.Combine(m_Engine.Options.ResourcesPath, "Settings", "KelvoGlobalSettings.json"));
        var log = new CapturingLogHelper();
        FrameworkLog.SetLogHelper(log);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("plain", XorEncryptUtils.Decrypt(XorEncryptUtils.Encrypt("plain"), XorEncryptUtils.DEFAULT_KEY));
            Assert.Equal(XorEncryptUtils.Encrypt("plain", XorEncryptUtils.DEFAULT_KEY), XorEncryptUtils.Encrypt("plain"));
        }

        Assert.Single(log.Lines, l => l.Text.Contains("KelvoGlobalSettings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("版本更新 ✓ émoji 🎮")]
    [InlineData("a")]
    [InlineData("a text longer than the seventeen-byte key, so the key repeats several times")]
    public void Round_trips_with_the_configured_and_explicit_keys(string text)
    {
        Assert.Equal(text, XorEncryptUtils.Decrypt(XorEncryptUtils.Encrypt(text)));
        Assert.Equal(text, XorEncryptUtils.Decrypt(XorEncryptUtils.Encrypt(text, "k"), "k"));
        Assert.True(XorEncryptUtils.ValidateEncryption(text, null));
        Assert.NotEqual(text, XorEncryptUtils.Encrypt(text));
    }

    [Fact]
    public void Default_key_is_the_shipped_setting_and_known_vectors_hold()
    {
        Assert.Equal(17, XorEncryptUtils.DEFAULT_KEY.Length);
        Assert.Equal(XorEncryptUtils.DEFAULT_KEY, KelvoSettingsUtils.KelvoGlobalSettings.StringCipherKey);

        // "ab" XOR "TealHarborKit7391": 'a'^'T' = 0x35, 'b'^'e' = 0x07.
        Assert.Equal(Convert.ToBase64String([0x35, 0x07]), XorEncryptUtils.Encrypt("ab"));
        // A one-byte key XORs every byte with it; a longer key uses only its first bytes.
        Assert.Equal(Convert.ToBase64String([0x61 ^ 0x01, 0x62 ^ 0x01, 0x63 ^ 0x01]), XorEncryptUtils.Encrypt("abc", "\u0001"));
        Assert.Equal(Convert.ToBase64String([0x61 ^ 0x01]), XorEncryptUtils.Encrypt("a", "\u0001\u0002\u0003"));
    }

    [Fact]
    public void The_one_argument_forms_follow_the_key_setting()
    {
        KelvoSettingsUtils.KelvoGlobalSettings.StringCipherKey = "another-key";
        var cipher = XorEncryptUtils.Encrypt("secret");

        Assert.Equal(XorEncryptUtils.Encrypt("secret", "another-key"), cipher);
        Assert.Equal("secret", XorEncryptUtils.Decrypt(cipher, "another-key"));
        Assert.NotEqual("secret", XorEncryptUtils.Decrypt(cipher, XorEncryptUtils.DEFAULT_KEY));

        KelvoSettingsUtils.KelvoGlobalSettings.StringCipherKey = string.Empty;
        Assert.Equal(XorEncryptUtils.Encrypt("secret", XorEncryptUtils.DEFAULT_KEY), XorEncryptUtils.Encrypt("secret"));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("====")]
    // Valid Base64 whose XOR with the key is not UTF-8 text ("TealHarb" XOR 0xFF bytes stays invalid UTF-8).
    [InlineData("q5qenreeja0=")]
    public void Decrypt_of_text_that_is_not_cipher_text_returns_it_unchanged(string input)
    {
        Assert.Equal(input, XorEncryptUtils.Decrypt(input));
    }

    [Fact]
    public void Empty_input_and_empty_key_edges()
    {
        Assert.Equal(string.Empty, XorEncryptUtils.Encrypt(string.Empty));
        Assert.Null(XorEncryptUtils.Encrypt(null!));
        Assert.Equal(string.Empty, XorEncryptUtils.Decrypt(string.Empty));
        Assert.True(XorEncryptUtils.ValidateEncryption(string.Empty, null));

        Assert.Throws<ArgumentException>(() => XorEncryptUtils.Encrypt("x", string.Empty));
        Assert.Throws<ArgumentException>(() => XorEncryptUtils.Encrypt("x", null!));
        Assert.Equal("eA==", XorEncryptUtils.Decrypt("eA==", string.Empty));
        Assert.False(XorEncryptUtils.ValidateEncryption("x", string.Empty));
    }
}

public sealed class VersionAndScreenTests : IDisposable
{
    private readonly string m_Persistent = Directory.CreateTempSubdirectory("kelvo-prefs-").FullName;
    private EngineFixture m_Engine = new();

    public void Dispose()
    {
        m_Engine.Dispose();
        Directory.Delete(m_Persistent, recursive: true);
    }

    /// <summary>A new run of the application with its player preferences kept from the last one.</summary>
    private void Restart(RuntimePlatform platform, string version)
    {
        m_Engine.Dispose();
        m_Engine = new EngineFixture(platform);
        Application.Configure(m_Engine.Options with { Version = version, PersistentDataPath = m_Persistent });
        PlayerPrefs.Reload();
    }

    [Theory]
    [InlineData("1.2.3", 123, "1.2.3.123")]
    [InlineData("2.0", 20, "2.0.20")]
    [InlineData("1.2-beta", 0, "1.2-beta.0")]
    public void Desktop_version_code_is_the_version_without_dots(string version, int code, string shown)
    {
        Restart(RuntimePlatform.WindowsPlayer, version);
        Assert.Equal(version, VersionHelper.GetVersionName());
        Assert.Equal(code, VersionHelper.AppVersionCode());
        Assert.Equal(shown, VersionHelper.GetVersionShow());
    }

    [Fact]
    public void Android_version_code_comes_from_the_package_and_is_read_anew()
    {
        Restart(RuntimePlatform.Android, "1.2.3");
        JavaVirtualMachine.PackageVersionCode = 42;
        var handles = JavaVirtualMachine.LiveHandleCount;
        Assert.Equal(42, VersionHelper.AppVersionCode());
        Assert.Equal("1.2.3.42", VersionHelper.GetVersionShow());
        Assert.Equal(handles, JavaVirtualMachine.LiveHandleCount);

        JavaVirtualMachine.PackageVersionCode = 43;
        Assert.Equal(43, VersionHelper.AppVersionCode());
        Assert.Equal(123, VersionHelper.AppVersion());

        JavaVirtualMachine.RemoveClass(JavaVirtualMachine.PlayerClassName);
        Assert.Equal(1, VersionHelper.GetAndroidBundleVersionCode());
    }

    [Fact]
    public void User_version_is_the_first_seen_code_and_outlives_an_update()
    {
        Restart(RuntimePlatform.WindowsPlayer, "1.0.0");
        Assert.Equal(100, VersionHelper.UserVersionCode());
        Assert.Equal(100, PlayerPrefs.GetInt("UserVersion"));

        Restart(RuntimePlatform.WindowsPlayer, "1.1.0");
        Assert.Equal(110, VersionHelper.AppVersionCode());
        Assert.Equal(100, VersionHelper.UserVersionCode());
    }

    [Fact]
    public void Test_switches_persist_to_the_next_run()
    {
        Restart(RuntimePlatform.Android, "1.0.0");
        Assert.False(TestHelper.IsEnabled);
        Assert.False(TestHelper.IsEnableLog);
        TestHelper.IsEnabled = true;
        TestHelper.IsGuideSkip = false;
        Assert.Equal(1, PlayerPrefs.GetInt("TEST_HELPER_IsEnabled"));
        Assert.Equal(0, PlayerPrefs.GetInt("TEST_HELPER_IsGuideSkip", -5));

        Restart(RuntimePlatform.Android, "1.0.0");
        Assert.True(TestHelper.IsEnabled);
        Assert.False(TestHelper.IsGuideSkip);

        // Cached after the first read: a later change of the stored value is not seen.
        PlayerPrefs.SetInt(TestHelper.TEST_HELPER_IsEnabled, 0);
        Assert.True(TestHelper.IsEnabled);
    }

    public static TheoryData<int, int, string, bool, bool, bool, bool, int, int> Screens => new()
    {
        // width, height, ratio text, 16:9, less, greater, landscape, short, long
        { 1920, 1080, "1920x1080 (1.78)", true, false, false, true, 1080, 1920 },
        { 1080, 1920, "1080x1920 (0.56)", false, true, false, false, 1080, 1920 },
        { 2400, 1080, "2400x1080 (2.22)", false, false, true, true, 1080, 2400 },
        { 1000, 1000, "1000x1000 (1.00)", false, true, false, true, 1000, 1000 },
        { 1280, 721, "1280x721 (1.78)", true, true, false, true, 721, 1280 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_shape_facts(int w, int h, string text, bool is16By9, bool less, bool greater, bool landscape, int shortSide, int longSide)
    {
        Screen.Width = w;
        Screen.Height = h;
        try
        {
            Assert.Equal(text, ScreenHelper.GetAspectRatioString());
            Assert.Equal(is16By9, ScreenHelper.IsAspectRatio16_9());
            Assert.Equal(less, ScreenHelper.IsAspectRatioLessThan16_9());
            Assert.Equal(greater, ScreenHelper.IsAspectRatioGreaterThan16_9());
            Assert.Equal(landscape, ScreenHelper.IsLandscape());
            Assert.Equal(!landscape, ScreenHelper.IsPortrait());
            Assert.Equal(shortSide, ScreenHelper.GetShortSide());
            Assert.Equal(longSide, ScreenHelper.GetLongSide());
        }
        finally
        {
            Screen.Width = 1280;
            Screen.Height = 720;
        }
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(2f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(0f, 1f)]
    public void Speed_key_toggles_the_game_speed(float from, float to)
    {
        var framework = new SceneObject("Framework");
        var baseComponent = framework.AddComponent<BaseComponent>();
        var helper = framework.AddComponent<EditorHelper>();
        baseComponent.GameSpeed = from;

        helper.SwitchAddSpeed();
        Assert.Equal(to, baseComponent.GameSpeed);
    }

    [Fact]
    public void Left_control_and_g_pressed_in_a_frame_switch_the_speed_once()
    {
        var framework = new SceneObject("Framework");
        var baseComponent = framework.AddComponent<BaseComponent>();
        framework.AddComponent<EditorHelper>();
        m_Engine.Step();

        Input.SetKeys([KeyCode.G]);
        m_Engine.Step();
        Assert.Equal(1f, baseComponent.GameSpeed);

        Input.SetKeys([KeyCode.LeftControl]);
        m_Engine.Step();
        Input.SetKeys([KeyCode.LeftControl, KeyCode.G]);
        m_Engine.Step();
        Assert.Equal(5f, baseComponent.GameSpeed);

        // Held, not pressed again: no further switch.
        Input.SetKeys([KeyCode.LeftControl, KeyCode.G]);
        m_Engine.Step();
        Assert.Equal(5f, baseComponent.GameSpeed);
    }

    [Fact]
    public void Place_holders_are_behaviour_singletons()
    {
        var viewer = LogViewerHelper.Instance;
        viewer.Init();
        Assert.Equal(nameof(LogViewerHelper), viewer.SceneObject.Name);
        Assert.Equal(nameof(SpriteAtlasHelper), SpriteAtlasHelper.Instance.SceneObject.Name);
        Assert.True(SpriteAtlasHelper.Instance.SceneObject.SurvivesSceneLoad);
    }
}
