using System.Globalization;
using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class FileUtilsTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();
    private readonly CapturingLogHelper m_Log = new();

    public FileUtilsTests()
    {
        FrameworkLog.SetLogHelper(m_Log);
    }

    public void Dispose() => m_Engine.Dispose();

    private string Temp(string relative) => Path.Combine(m_Engine.Root, "files", relative);

    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(512L, "512 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1099511627776L, "1024.00 GB")]
    [InlineData(long.MaxValue, "8589934592.00 GB")]
    public void First_size_text(long length, string expected) => Assert.Equal(expected, FileUtils.GetLengthString(length));

    [Theory]
    [InlineData(-1L, "-1 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1099511627776L, "1.00 TB")]
    [InlineData(1125899906842624L, "1.00 PB")]
    [InlineData(1152921504606846976L, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void Second_size_text(long length, string expected) => Assert.Equal(expected, FileUtils.GetByteLengthString(length));

    [Fact]
    public void Size_texts_do_not_follow_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.50 KB", FileUtils.GetLengthString(1536));
            Assert.Equal("1.50 KB", FileUtils.GetByteLengthString(1536));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, "A\uFEFF")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    public void Byte_order_mark_is_dropped_only_at_the_start(byte[] bytes, string expected) =>
        Assert.Equal(expected, FileUtils.BinToUtf8(bytes));

    [Fact]
    public void Md5_of_a_file_is_lower_case_hex_and_a_missing_file_gives_Error()
    {
        var path = Temp("a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.Md5ByPathName(path));

        Assert.Equal("Error", FileUtils.Md5ByPathName(Temp("missing.txt")));
        Assert.StartsWith("to md5 fail,error:", Assert.Single(m_Log.Messages));
    }

    [Fact]
    public void Writers_refuse_a_missing_folder_unless_allowed_to_create_it()
    {
        var path = Temp("deep/er/f.txt");
        Assert.False(FileUtils.CreateFile(path, false));
        Assert.False(FileUtils.CreateFile(path, "x", false));
        Assert.False(FileUtils.CreateFileByByte(path, [1], false));
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
        var folder = Path.GetDirectoryName(path);
        Assert.Equal(Enumerable.Repeat("文件夹不存在 Path=" + folder, 3), m_Log.Messages);

        Assert.True(FileUtils.CreateFile(path, true));
        Assert.Empty(File.ReadAllBytes(path));
        Assert.True(FileUtils.CreateFile(path, false)); // exists: nothing changes
    }

    [Fact]
    public void Text_writer_appends_lines_and_byte_writer_replaces_content()
    {
        var path = Temp("log/lines.txt");
        Assert.True(FileUtils.CreateFile(path, "one", true));
        Assert.True(FileUtils.CreateFile(path, "二", false));
        Assert.Equal("one" + Environment.NewLine + "二" + Environment.NewLine, File.ReadAllText(path, Encoding.UTF8));

        var bin = Temp("bin/data.bin");
        Assert.True(FileUtils.CreateFileByByte(bin, [1, 2, 3, 4], true));
        Assert.True(FileUtils.CreateFileByByte(bin, [9], false));
        Assert.Equal([9], File.ReadAllBytes(bin));
        // No temporary file is left beside the target.
        Assert.Equal([bin], Directory.GetFiles(Path.GetDirectoryName(bin)!));
    }

    [Fact]
    public void Directory_operations_and_recursive_file_listing()
    {
        var root = Temp("tree");
        FileUtils.CreateDirectory(Path.Combine(root, "sub", "leaf"));
        File.WriteAllText(Path.Combine(root, "a"), "");
        File.WriteAllText(Path.Combine(root, "sub", "b"), "");
        File.WriteAllText(Path.Combine(root, "sub", "leaf", "c"), "");

        Assert.True(FileUtils.Exists(root));
        Assert.Equal([Path.Combine(root, "a")], FileUtils.FindFiles(root, false));
        Assert.Equal(
            [Path.Combine(root, "a"), Path.Combine(root, "sub", "b"), Path.Combine(root, "sub", "leaf", "c")],
            FileUtils.FindFiles(root, true));
        Assert.Empty(FileUtils.FindFiles(Temp("none"), true));

        Assert.True(FileUtils.Delete(root, true));
        Assert.False(FileUtils.Exists(root));
        Assert.False(FileUtils.Delete(root, true));
    }

    [Fact]
    public void Local_cache_paths_are_created_and_names_taken_after_the_last_slash()
    {
        var persistent = m_Engine.Options.PersistentDataPath;
        var local = FileUtils.GetLocalFilePath();
        Assert.Equal(persistent + FileUtils.localFilePath, local);
        Assert.True(Directory.Exists(local));

        Assert.Equal(local + "/b.bin", FileUtils.GetLocalPathByUri("http://host/a/b.bin"));
        Assert.Equal(local + "/plain", FileUtils.GetLocalPathByUri("plain"));
        Assert.Null(FileUtils.GetLocalPathByUri(""));
        Assert.Null(FileUtils.GetLocalPathByUri(null));

        var bundles = FileUtils.GetAssetBundleLocalFilePath();
        Assert.Equal(persistent + FileUtils.localFilePath + "/Android", bundles);
        Assert.True(Directory.Exists(bundles));
        Assert.Equal("whole", FileUtils.GetAssetBundleNameByUrl("whole"));
        Assert.Equal("x.ab", FileUtils.GetAssetBundleNameByUrl("http://h/x.ab"));
        Assert.Equal(bundles + "/x.ab", FileUtils.GetAssetBundleLocalPathByUrl("http://h/x.ab"));
        Assert.Equal("x", FileUtils.GetLocalFileNameWithoutExtension("http://h/x.ab"));
        Assert.Null(FileUtils.GetAssetBundleNameByUrl(null));
        Assert.Null(FileUtils.GetAssetBundleLocalPathByUrl(""));
        Assert.Null(FileUtils.GetLocalFileNameWithoutExtension(null));

        Assert.Equal("a/b/c", FileUtils.GetPath(@"a\b/c"));
        Assert.Equal(m_Engine.Options.DataPath + "!assets/x.bin", FileUtils.GetStreamingAssetsPlatformPath("x.bin"));
        Assert.Equal(m_Engine.Options.DataPath + "!assets/x.bin", FileUtils.GetPersistentDataPlatformPath("x.bin"));
        Assert.Equal(persistent + "/x.bin", FileUtils.GetPlatformPath("x.bin", PlatformPathType.persistentDataPath, false));
        Assert.Equal("file://" + m_Engine.Options.StreamingAssetsPath + "/x.bin",
            FileUtils.GetPlatformPath("x.bin", PlatformPathType.streamingAssetsPath, true));
    }
}

public sealed class PlatformUrlTests
{
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, @"C:\game\data\a.bin", "file:///C:/game/data/a.bin")]
    [InlineData(RuntimePlatform.WindowsEditor, @"C:\x\y", "file:///C:/x/y")]
    [InlineData(RuntimePlatform.Android, "/data/user/a.bin", "file:///data/user/a.bin")]
    [InlineData(RuntimePlatform.IPhonePlayer, @"/var/a\b", @"file:///var/a\b")]
    [InlineData(RuntimePlatform.OSXPlayer, "/Users/a", "file:///Users/a")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/home/a", "/home/a")]
    public void File_url_by_platform(RuntimePlatform platform, string path, string expected)
    {
        using var engine = new EngineFixture(platform);
        Assert.Equal(expected, FileUtils.GetPlatformCompatibleUrl(path));
        var warnings = EngineLog.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Text).ToArray();
        if (expected == path)
        {
            Assert.Equal(["当前平台可能不支持打开本地文件：LinuxPlayer"], warnings);
        }
        else
        {
            Assert.Empty(warnings);
        }
    }
}
