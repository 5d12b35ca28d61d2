using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;

namespace Kelvo.Launcher.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly EngineFixture m_Engine;
    private readonly CapturingLogHelper m_Log = new();
    private string m_SettingsFolder = string.Empty;

    public SettingsTests()
    {
        m_Engine = new EngineFixture(RuntimePlatform.Android);
        FrameworkLog.SetLogHelper(m_Log);
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>Installs the shipped settings with the resources area changed.</summary>
    private void InstallArea(int serverType, string adminType, string adminCode, string inner = "http://inner:1", string extra = "http://extra:2", string formal = "http://formal:3")
    {
        m_SettingsFolder = m_Engine.InstallDefaultSettings();
        var path = Path.Combine(m_SettingsFolder, "KelvoGlobalSettings.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var area = doc["m_ResourcesArea"]!;
        area["m_ServerType"] = serverType;
        area["m_ResAdminType"] = adminType;
        area["m_ResAdminCode"] = adminCode;
        area["m_InnerResourceSourceUrl"] = inner;
        area["m_ExtraResourceSourceUrl"] = extra;
        area["m_FormalResourceSourceUrl"] = formal;
        File.WriteAllText(path, doc.ToJsonString());
    }

    public static TheoryData<RuntimePlatform, string?[], string> Joins => new()
    {
        { RuntimePlatform.Android, ["a", "b", "c"], "a/b/c" },
        { RuntimePlatform.Android, ["a/", "b"], "a/b" },
        { RuntimePlatform.Android, ["a", "", "b", null], "a/b" },
        { RuntimePlatform.Android, ["", "b"], "b" },
        { RuntimePlatform.Android, [], "" },
        { RuntimePlatform.Android, ["a", "/b", "c"], "/b/c" },
        { RuntimePlatform.Android, ["http://h:1", "Default0", "Android", ""], "http://h:1/Default0/Android" },
        { RuntimePlatform.Android, ["http://h:1/", "7", "IOS", "Dir/f.txt"], "http://h:1/7/IOS/Dir/f.txt" },
        // A backslash separates on the Windows player and editor only.
        { RuntimePlatform.Android, ["a\\", "b"], "a\\/b" },
        { RuntimePlatform.IPhonePlayer, ["a", "b", "\\c"], "a/b/\\c" },
        { RuntimePlatform.WindowsPlayer, ["a\\", "b"], "a\\b" },
        { RuntimePlatform.WindowsEditor, ["a", "b", "\\c"], "\\c" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Path_join_rule(RuntimePlatform platform, string?[] parts, string expected)
    {
        Application.Configure(m_Engine.Options with { Platform = platform });
        Assert.Equal(expected, KelvoSettingsUtils.JoinPath(parts));
    }

    public static TheoryData<int, string, string, string, string, string> Urls => new()
    {
        // server type, admin type, admin code, base URL, file name, URL
        { 0, "Default", "0", "http://inner:1", "ResourceVersion.txt", "http://inner:1/Default0/Android/ResourceVersion.txt" },
        { 1, "Default", "0", "http://inner:1", "ResourceVersion.txt", "http://inner:1/Default0/Android/ResourceVersion.txt" },
        { 2, "Default", "0", "http://extra:2", "ResourceVersion.txt", "http://extra:2/Default0/Android/ResourceVersion.txt" },
        { 3, "Default", "0", "http://formal:3", "ResourceVersion.txt", "http://formal:3/Default0/Android/ResourceVersion.txt" },
        { 2, "", "7", "http://extra:2", "a.txt", "http://extra:2/7/Android/a.txt" },
        { 2, "", "", "http://extra:2", "a.txt", "http://extra:2/Android/a.txt" },
        { 2, "Default", "0", "http://extra:2", "", "http://extra:2/Default0/Android" },
        { 2, "Default", "0", "http://extra:2/", "Assemblies/AssembliesVersion.dat", "http://extra:2/Default0/Android/Assemblies/AssembliesVersion.dat" },
        { 2, "Default", "0", "http:\\\\extra:2\\cdn", "Dir\\f.bytes", "http://extra:2/cdn/Default0/Android/Dir/f.bytes" },
        { 2, "Default", "0", "http://extra:2", "/f.txt", "/f.txt" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Download_url_rule(int serverType, string adminType, string adminCode, string baseUrl, string fileName, string expected)
    {
        InstallArea(serverType, adminType, adminCode, extra: serverType == 2 ? baseUrl : "http://extra:2");

        Assert.Equal(baseUrl, KelvoSettingsUtils.CompleteDownLoadPath);
        Assert.Equal(expected, KelvoSettingsUtils.GetResDownLoadPath(fileName));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows64")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows64")]
    [InlineData(RuntimePlatform.OSXPlayer, "MacOS")]
    [InlineData(RuntimePlatform.OSXEditor, "MacOS")]
    public void Platform_folder_names(RuntimePlatform platform, string folder)
    {
        Application.Configure(m_Engine.Options with { Platform = platform });
        Assert.Equal(folder, KelvoSettingsUtils.GetPlatformName());
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.LinuxEditor)]
    public void Unsupported_platform_fails_the_folder_name_and_every_url(RuntimePlatform platform)
    {
        InstallArea(1, "Default", "0");
        Application.Configure(m_Engine.Options with { Platform = platform });

        var expected = $"Platform '{platform}' is not supported.";
        Assert.Equal(expected, Assert.Throws<NotSupportedException>(KelvoSettingsUtils.GetPlatformName).Message);
        Assert.Equal(expected, Assert.Throws<NotSupportedException>(() => KelvoSettingsUtils.GetResDownLoadPath("a.txt")).Message);
    }

    [Fact]
    public void A_missing_settings_file_logs_a_clear_error_on_every_access_until_it_appears()
    {
        Assert.Null(KelvoSettingsUtils.KelvoGlobalSettings);
        Assert.Null(KelvoSettingsUtils.KelvoGlobalSettings);
        Assert.Null(KelvoSettingsUtils.KelvoHotUpdateSettings);
        Assert.Null(KelvoSettingsUtils.KelvoPathConfig);

        Assert.Equal(
            [
                (FrameworkLogLevel.Error, "没找到 KelvoGlobalSettings asset，自动创建创建一个:Settings/KelvoGlobalSettings."),
                (FrameworkLogLevel.Error, "没找到 KelvoGlobalSettings asset，自动创建创建一个:Settings/KelvoGlobalSettings."),
                (FrameworkLogLevel.Error, "没找到 KelvoHotUpdateSettings asset，自动创建创建一个:Settings/KelvoHotUpdateSettings."),
                (FrameworkLogLevel.Error, "没找到 KelvoPathSetting asset，自动创建创建一个:Settings/KelvoPathSetting."),
            ],
            m_Log.Lines);
        // The message announces a new asset, but none is written.
        Assert.Empty(Directory.GetFileSystemEntries(m_Engine.Options.ResourcesPath));

        m_Engine.InstallDefaultSettings();
        m_Log.Lines.Clear();
        var settings = KelvoSettingsUtils.KelvoGlobalSettings;
        Assert.NotNull(settings);
        Assert.Same(settings, KelvoSettingsUtils.KelvoGlobalSettings);
        Assert.Equal("ResourceVersion.txt", settings.ResourceVersionFileName);
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void A_settings_file_that_does_not_parse_is_reported_and_left_as_it_is()
    {
        var folder = m_Engine.InstallDefaultSettings();
        var path = Path.Combine(folder, "KelvoGlobalSettings.json");
        var broken = File.ReadAllText(path)[..40];
        File.WriteAllText(path, broken);

        Assert.Null(KelvoSettingsUtils.KelvoGlobalSettings);

        var engineError = Assert.Single(EngineLog.Entries);
        Assert.Equal(LogType.Error, engineError.Type);
        Assert.StartsWith("Resource 'Settings/KelvoGlobalSettings' is not a valid KelvoGlobalSettings: ", engineError.Text);
        Assert.Equal([(FrameworkLogLevel.Error, "没找到 KelvoGlobalSettings asset，自动创建创建一个:Settings/KelvoGlobalSettings.")], m_Log.Lines);
        Assert.Equal(broken, File.ReadAllText(path));
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void Shipped_records_load_with_their_values()
    {
        m_Engine.InstallDefaultSettings();

        var global = KelvoSettingsUtils.KelvoGlobalSettings;
        Assert.Equal("BaseAssets", global.BaseAssetsRootName);
        Assert.Equal("ConfigVersion.xml", global.ConfigVersionFileName);
        Assert.Equal("TealHarborKit7391", global.StringCipherKey);
        Assert.Equal("Default0", KelvoSettingsUtils.ResourcesArea.ResAdminType + KelvoSettingsUtils.ResourcesArea.ResAdminCode);
        Assert.Equal("127.0.0.1", KelvoSettingsUtils.GetServerIp());
        Assert.Equal(8000, KelvoSettingsUtils.GetServerPort("Default"));

        var hot = KelvoSettingsUtils.KelvoHotUpdateSettings;
        Assert.Equal("AssembliesVersion.dat", hot.AssembliesVersionTextFileName);
        Assert.NotNull(KelvoSettingsUtils.KelvoPathConfig);
    }

    [Fact]
    public void Every_field_of_the_shipped_records_is_in_the_file_and_takes_its_value()
    {
        // Unknown keys are skipped silently when a record loads, so a misspelt key would leave its default.
        var folder = m_Engine.InstallDefaultSettings();
        var records = new (string File, object Record)[]
        {
            ("KelvoGlobalSettings.json", KelvoSettingsUtils.KelvoGlobalSettings),
            ("KelvoHotUpdateSettings.json", KelvoSettingsUtils.KelvoHotUpdateSettings),
            ("KelvoPathSetting.json", KelvoSettingsUtils.KelvoPathConfig),
        };
        foreach (var (file, record) in records)
        {
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, file)))!.AsObject();
            var loaded = JsonSerializer.SerializeToNode(record, record.GetType(), new JsonSerializerOptions { IncludeFields = true })!.AsObject();
            foreach (var engineMember in new[] { nameof(EngineObject.Name), nameof(EngineObject.InstanceId), nameof(EngineObject.IsDestroyed) })
            {
                loaded.Remove(engineMember);
            }

            Assert.Equal(loaded.Select(p => p.Key).Order(), shipped.Select(p => p.Key).Order());
            Assert.True(JsonNode.DeepEquals(shipped, loaded), file + " loads as " + loaded.ToJsonString());
        }
    }
    [Fact]
    public void Server_channels_answer_the_current_server_and_take_new_ones()
    {
        m_Engine.InstallDefaultSettings();
        var channels = KelvoSettingsUtils.KelvoGlobalSettings.ServerChannelInfos;

        // A first channel of the name without its current server does not end the search.
        channels.Insert(0, new ServerChannelInfo("Test", "Main", [new ServerIpAndPort("Other", "10.0.0.1", 1)]));
        channels.Add(new ServerChannelInfo("Test", "Main", [new ServerIpAndPort("Main", "10.0.0.2", 2)]));
        Assert.Equal("10.0.0.2", KelvoSettingsUtils.GetServerIp("Test"));

        // A known server with isUse false: address and port change, the current server stays.
        KelvoSettingsUtils.AddServerChannel("10.9.9.9", 99, "Other", false, "Test");
        Assert.Equal("10.9.9.9", channels[0].ServerIpAndPorts![0].Ip);
        Assert.Equal("Main", channels[0].CurUseServerName);
        KelvoSettingsUtils.AddServerChannel("10.1.1.1", 11, "New", true, "Fresh");
        KelvoSettingsUtils.SetCurUseServerChannel("Fresh");
        Assert.Equal("10.1.1.1", KelvoSettingsUtils.GetServerIp());
        Assert.Equal(11, KelvoSettingsUtils.GetServerPort());

        // A new server with isUse true becomes current; a channel without a server list takes the server as
        // current whatever isUse says; an empty channel name changes nothing.
        KelvoSettingsUtils.AddServerChannel("10.3.3.3", 33, "Third", true, "Test");
        Assert.Equal(("Third", "10.3.3.3"), (channels[0].CurUseServerName, channels[0].ServerIpAndPorts![^1].Ip));
        channels.Add(new ServerChannelInfo("Bare", "Gone"));
        KelvoSettingsUtils.AddServerChannel("10.4.4.4", 44, "Only", false, "Bare");
        Assert.Equal(44, KelvoSettingsUtils.GetServerPort("Bare"));
        var count = channels.Count;
        KelvoSettingsUtils.AddServerChannel("10.5.5.5", 55, "Any", true, string.Empty);
        Assert.Equal(count, channels.Count);

        KelvoSettingsUtils.SetCurUseServerChannel(string.Empty);
        Assert.Equal(string.Empty, KelvoSettingsUtils.GetServerIp());
        Assert.Contains((FrameworkLogLevel.Error, "当前网络频道名为null"), m_Log.Lines);
    }

    [Fact]
    public void Hot_update_lists_by_group_and_as_edited_by_the_tools()
    {
        m_Engine.InstallDefaultSettings();
        var entries = KelvoSettingsUtils.KelvoHotUpdateSettings.HotUpdateAssemblies;
        entries.Clear();
        entries.AddRange([new HotUpdateAssemblie("Base", "A.dll"), new HotUpdateAssemblie("base", "B.dll"), new HotUpdateAssemblie("Base", "C.dll")]);

        Assert.Equal(["A.dll", "C.dll"], KelvoSettingsUtils.GetHotUpdateAssemblies("Base"));
        Assert.Empty(KelvoSettingsUtils.GetHotUpdateAssemblies("Other"));

        entries.Add(new HotUpdateAssemblie("Base", "A.dll"));
        KelvoSettingsUtils.SetHotUpdateAssemblies(["C.dll", "A.dll", "D.dll"]);
        Assert.Equal(["A.dll", "C.dll", "A.dll", "D.dll"], entries.Select(e => e.Assembly));
        Assert.Equal([(FrameworkLogLevel.Error, "HotUpdateAssemblie is repetition. Name:A.dll")], m_Log.Lines);

        KelvoSettingsUtils.SetHotUpdateAssemblies([]);
        Assert.Empty(entries);

        // Adding a known name keeps its group; removing an unknown one changes nothing.
        KelvoSettingsUtils.AddOrRemoveHotUpdateAssemblies(true, "Base", "A.dll");
        KelvoSettingsUtils.AddOrRemoveHotUpdateAssemblies(true, "Other", "A.dll");
        KelvoSettingsUtils.AddOrRemoveHotUpdateAssemblies(true, "Base", "B.dll");
        KelvoSettingsUtils.AddOrRemoveHotUpdateAssemblies(false, "Base", "C.dll");
        KelvoSettingsUtils.AddOrRemoveHotUpdateAssemblies(false, "Other", "B.dll");
        Assert.Equal([("Base", "A.dll")], entries.Select(e => (e.AssetGroupName, e.Assembly)));
    }

    [Fact]
    public void Editor_build_paths_join_from_the_data_folder()
    {
        m_Engine.InstallDefaultSettings();
        var assemblies = m_Engine.Options.DataPath + "/../HotUpdateData/Assemblies";

        Assert.Equal(assemblies, KelvoSettingsUtils.HotUpdateAssemblyPath);
        Assert.Equal(assemblies + "/Hotfix", KelvoSettingsUtils.HotfixAssemblyTextAssetPath());
        Assert.Equal(assemblies + "/AOT", KelvoSettingsUtils.AOTAssemblyTextAssetPath);
        Assert.Equal("HotUpdateData/iOSBuild/build", KelvoSettingsUtils.GetRuntimeLibBuildPath());
    }
}
