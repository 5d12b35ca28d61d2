using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Launcher.Tests;

public sealed class AssetTableTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>Answers the ids it was given, each with its own label in the name.</summary>
    private sealed class FakeProvider(string label, params int[] ids) : IAssetTableProvider
    {
        public AssetInfo? AssetInfoByAssetID(int iAssetID) =>
            ids.Contains(iAssetID) ? new AssetInfo(iAssetID, "g", label, "b", "d") : null;

        public int CountOfAssetInfo() => ids.Length;

        public void Reload()
        {
            ReloadOrder.Add(label);
        }

        public static readonly List<string> ReloadOrder = new();

        public override string ToString() => "Fake(" + label + ")";
    }

    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <AssetTable>
          <AssetInfo AID="1001" NWE="click" GID="a1b2-c3d4" BDN="sound\ui/click" RPA="Assets/GameMain/AssetsHotfix/Sound" EXT="ogg" />
          <AssetInfo AID="1002" NWE="logo" GID="g2" BDN="ui" RPA="Assets/Art/Resources/UI/Logo" EXT="PNG" />
          <AssetInfo AID="1003" NWE="raw" GID="g3" BDN="misc" RPA="Assets/Resources" EXT="nothing" />
          <AssetInfo AID="1001" NWE="second" GID="g4" BDN="x" RPA="y" EXT="txt" />
          <AssetInfo AID="1004" NWE="num" GID="g5" BDN="x" RPA="y" EXT="23" />
        </AssetTable>
        """;

    [Fact]
    public void Writable_providers_answer_before_read_only_ones_and_newer_before_older()
    {
        var ro = new FakeProvider("ro", 1, 2, 3);
        var older = new FakeProvider("older", 1, 2);
        var newer = new FakeProvider("newer", 1);
        Assert.False(AssetTable.HasAnyProvider);
        AssetTable.RegisterReadonlyProvider(ro);
        Assert.True(AssetTable.HasAnyProvider);
        AssetTable.RegisterProvider(older);
        AssetTable.RegisterProvider(newer);

        Assert.Equal("newer", AssetTable.AssetInfoByAssetID(1)!.NameWithoutExtension);
        Assert.Equal("older", AssetTable.AssetInfoByAssetID(2)!.NameWithoutExtension);
        Assert.Equal("ro", AssetTable.AssetInfoByAssetID(3)!.NameWithoutExtension);
        Assert.Empty(EngineLog.Entries);

        Assert.Null(AssetTable.AssetInfoByAssetID(-9));
        var entry = Assert.Single(EngineLog.Entries);
        Assert.Equal((LogType.Error, "has not assetId:-9"), (entry.Type, entry.Text));

        FakeProvider.ReloadOrder.Clear();
        AssetTable.Reload();
        Assert.Equal(["newer", "older", "ro"], FakeProvider.ReloadOrder);
    }

    [Fact]
    public void Registration_rules()
    {
        var p = new FakeProvider("p");
        AssetTable.RegisterReadonlyProvider(p);
        Assert.False(AssetTable.IsRegisterProvider(p));
        var ex = Assert.Throws<Exception>(() => AssetTable.RegisterReadonlyProvider(p));
        Assert.Equal("重複註冊唯讀的 AssetTableProvider : Fake(p)", ex.Message);

        AssetTable.RegisterProvider(p); // one in each list is allowed
        Assert.True(AssetTable.IsRegisterProvider(p));
        ex = Assert.Throws<Exception>(() => AssetTable.RegisterProvider(p));
        Assert.Equal("重複註冊 AssetTableProvider : Fake(p)", ex.Message);

        AssetTable.UnregisterProvider(p); // writable first
        Assert.False(AssetTable.IsRegisterProvider(p));
        Assert.True(AssetTable.HasAnyProvider);
        AssetTable.UnregisterProvider(p); // then read-only
        Assert.False(AssetTable.HasAnyProvider);
        ex = Assert.Throws<Exception>(() => AssetTable.UnregisterProvider(p));
        Assert.Equal("取消註冊 AssetTableProvider : Fake(p) 但這個提供者尚未註冊", ex.Message);
    }

    [Fact]
    public void Xml_provider_builds_records_from_the_first_matching_element()
    {
        AssetTableXMLProvider.Init(Table);
        var provider = AssetTableXMLProvider.Instance!;
        Assert.NotNull(provider);
        Assert.False(AssetTable.IsRegisterProvider(provider)); // registered read-only
        Assert.Equal(5, provider.CountOfAssetInfo());

        var click = AssetTable.AssetInfoByAssetID(1001)!;
        Assert.Equal(1001, click.AssetID);
        Assert.Equal("click", click.NameWithoutExtension);
        Assert.Equal("a1b2c3d4", click.GUID);
        Assert.Equal("sound_ui_click", click.BundleName);
        Assert.Equal("ogg", click.Extension);
        Assert.Equal("click.ogg", click.Name);
        Assert.Equal("Assets/GameMain/AssetsHotfix/Sound/click.ogg", click.ProjectPath);
        Assert.Equal("Assets/GameMain/AssetsHotfix/Sound/click", click.ResourcePath);
        Assert.Same(click, provider.AssetInfoByAssetID(1001)); // cached

        var logo = provider.AssetInfoByAssetID(1002)!;
        Assert.Equal("png", logo.Extension); // matched ignoring letter case
        Assert.Equal("UI/Logo/logo", logo.ResourcePath);

        var raw = provider.AssetInfoByAssetID(1003)!;
        Assert.Equal("", raw.Extension);
        Assert.Equal("raw", raw.Name);
        Assert.Equal("Assets/Resources/raw", raw.ProjectPath);
        Assert.Equal("Assets/Resources/raw", raw.ResourcePath);

        Assert.Equal("json", provider.AssetInfoByAssetID(1004)!.Extension); // a number names the value
        Assert.Null(provider.AssetInfoByAssetID(5));

        AssetTableXMLProvider.Init("<AssetTable><AssetInfo AID=\"7\" /></AssetTable>");
        Assert.Same(provider, AssetTableXMLProvider.Instance);
        Assert.Null(provider.AssetInfoByAssetID(7));
    }

    [Theory]
    [InlineData("<Other/ >", "AssetTable")]
    [InlineData("", "AssetTable")]
    [InlineData("<AssetTable></AssetTable>", "AssetInfo")]
    [InlineData("<AssetTable AssetInfo=\"x\"></AssetTable>", "AssetInfo")]
    public void Table_without_its_elements_logs_and_stays_empty_but_registered(string text, string missing)
    {
        AssetTableXMLProvider.Init(text);
        var provider = AssetTableXMLProvider.Instance!;
        Assert.Equal(0, provider.CountOfAssetInfo());
        Assert.Null(provider.AssetInfoByAssetID(1));
        Assert.True(AssetTable.HasAnyProvider);
        Assert.Equal(["Can not find '" + missing + "' node in AssetTable."], EngineLog.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Malformed_table_leaves_nothing_registered()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetTableXMLProvider.Init("</AssetTable>"));
        Assert.Null(AssetTableXMLProvider.Instance);
        Assert.False(AssetTable.HasAnyProvider);
    }

    [Fact]
    public void Unsupported_operations_refuse()
    {
        var provider = new AssetTableXMLProvider(Table);
        var info = new AssetInfo(1, "", "", "", "");
        var calls = new (Action Call, string Message)[]
        {
            (() => provider.AssetInfosByAssetIDRange(1, 2), "AssetTableXMLProvider Not Support Range Query AssetInfo Method."),
            (() => provider.AssetInfosByKeywords("k"), "AssetTableXMLProvider Not Support Keyword Query AssetInfo Method."),
            (() => provider.AddAssetInfo(info), "AssetTableXMLProvider Not Support Add AssetInfo Method."),
            (() => provider.UpdateAssetInfo(info, info), "AssetTableXMLProvider Not Support Update AssetInfo Method."),
            (() => provider.DeleteAssetInfo(info), "AssetTableXMLProvider Not Support Delete AssetInfo Method."),
            (provider.ClearAll, "AssetTableXMLProvider Not Support Clear All Method."),
            (() => provider.DelaySave(), "AssetTableXMLProvider Not Support Delay Save Method."),
            (provider.Save, "AssetTableXMLProvider Not Support Save Method."),
        };
        foreach (var (call, message) in calls)
        {
            Assert.Equal(message, Assert.Throws<NotSupportedException>(call).Message);
        }

        provider.Reload(); // does nothing
        Assert.Equal(5, provider.CountOfAssetInfo());
    }

    [Fact]
    public void Record_text_form_and_extension_out_of_range()
    {
        var info = new AssetInfo(3, "ab-cd", "hero", "ui\\hero", "Assets/Res/Resources/Hero", AssetExtension.png);
        Assert.Equal(
            "[AssetInfo:\n AssetID=3, GUID=abcd,\n Name=hero.png,\n NameWithoutExtension=hero,\n Extension=png,\n BundleName=ui_hero,\n ProjectPath=Assets/Res/Resources/Hero/hero.png,\n ResourcePath=Hero/hero\n]",
            info.ToString());

        var bad = new AssetInfo(4, "", "x", "", "", (AssetExtension)99);
        Assert.Throws<IndexOutOfRangeException>(() => bad.Extension);
    }
}

public sealed class AssetFileInfoTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly string m_Root;

    public AssetFileInfoTests()
    {
        // The editor's data path is the project's "Assets" folder, and the project folder is the working folder.
        Application.Configure(m_Engine.Options with { DataPath = Path.Combine(Directory.GetCurrentDirectory(), "Assets") });
        m_Root = AssetFileInfo.AssetsRoot;
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Dynamic_asset_named_by_the_convention()
    {
        Assert.Equal(Directory.GetCurrentDirectory().Replace('\\', '/') + "/Assets", m_Root);
        var file = new AssetFileInfo(m_Root + "/GameMain/AssetsHotfix/UI/Icons/hero__1001.png");

        Assert.Equal("Assets/GameMain/AssetsHotfix/UI/Icons/hero__1001.png", file.OriginPath);
        Assert.Equal("Assets/GameMain/AssetsHotfix/UI/Icons", file.FullDirectoryName);
        Assert.Equal(("hero__1001.png", ".png", "png", "hero__1001"), (file.FileName, file.DotExtension, file.Extension, file.FileNameWithoutExtension));
        Assert.Equal(1001, file.AssetID);
        Assert.Equal("hero", file.Notes);
        Assert.Equal(AssetExtension.png, file.AssetExtension);
        Assert.True(file.IsResourcesAsset);
        Assert.True(file.IsDynamicAsset);
        Assert.Equal("UI_Icons", file.MultiBundleName);
        Assert.Equal("UI_Icons_hero__1001", file.SigleBundleName);
        Assert.Equal("Assets/GameMain/AssetsHotfix/UI/Icons", file.ResourceDirectory);
        Assert.Equal("Assets/GameMain/AssetsHotfix/UI/Icons/hero__1001", file.ResourcePath);
        Assert.False(file.IsMeta);
        Assert.False(file.IsFileExists);
    }

    [Theory]
    [InlineData("/GameMain/AssetsHotfix/UI/Icons/hero.png", -1, "hero", false)]
    [InlineData("/GameMain/AssetsHotfix/UI/Icons/hero__x1.png", -1, "hero", false)]
    [InlineData("/GameMain/AssetsHotfix/hero__7.png", 7, "hero", false)] // directly in the art root: not a resources asset
    [InlineData("/Other/hero__7.png", 7, "hero", false)]
    public void Not_dynamic_without_an_id_or_outside_the_art_root(string relative, int id, string notes, bool dynamic)
    {
        var file = new AssetFileInfo(m_Root + relative);
        Assert.Equal(id, file.AssetID);
        Assert.Equal(notes, file.Notes);
        Assert.Equal(dynamic, file.IsDynamicAsset);
        Assert.Equal("", file.MultiBundleName);
        Assert.Equal("", file.SigleBundleName);
    }

    [Fact]
    public void Meta_files_trash_folder_and_unknown_extensions()
    {
        var meta = new AssetFileInfo(m_Root + "/GameMain/AssetsHotfix/UI/a__1.png.META");
        Assert.True(meta.IsMeta);
        Assert.Equal(AssetExtension.meta, meta.AssetExtension);
        Assert.Equal("a__1.png", meta.FileNameWithoutExtension);
        Assert.Equal(-1, meta.AssetID); // "1.png" is no number

        Assert.True(new AssetFileInfo(m_Root + "/__DELETED_GUID_Trash/x.asset").IsGUIDTrash);

        var bare = new AssetFileInfo("relative\\noext");
        Assert.Equal("relative/noext", bare.OriginPath);
        Assert.Equal(("", "", "noext"), (bare.DotExtension, bare.Extension, bare.FileNameWithoutExtension));
        Assert.Equal(AssetExtension.none, bare.AssetExtension);
        Assert.Equal(AssetExtension.none, new AssetFileInfo(m_Root + "/x.psd").AssetExtension);
    }

    [Fact]
    public void Existence_checks_use_the_kept_path()
    {
        var dir = Path.Combine(m_Root, "GameMain", "Existing");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "f.txt"), "");
            Assert.True(new AssetFileInfo(Path.Combine(dir, "f.txt")).IsFileExists);
            Assert.True(new AssetFileInfo(dir).IsDirectoryExists);
            Assert.False(new AssetFileInfo(dir).IsFileExists);
        }
        finally
        {
            Directory.Delete(m_Root, recursive: true);
        }
    }

    [Fact]
    public void Modify_record_keeps_its_values()
    {
        var modify = new AssetTableModify(AssetTableModifyType.Delete, "a", "b");
        Assert.Equal((AssetTableModifyType.Delete, "a", "b"), (modify.ModifyType, modify.PathA, modify.PathB));
    }
}
