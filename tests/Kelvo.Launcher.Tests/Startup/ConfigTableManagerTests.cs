/*
 * Drives configuration-table updates from the version lists to the files on disk. A test prepares
 * content and faults first, then Start reads the lists, Check compares them and queues tables, and
 * Update downloads the queue; this order matters, because each step works on what the one before
 * it left. Results are judged by the callbacks, the files under the read-write Configs folder and
 * the number of requests the server saw.
 */
using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The configuration-table manager against a real server on loopback.</summary>
public sealed class ConfigTableManagerTests : IDisposable
{
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private string RwConfigs => Path.Combine(m_World.ReadWrite, "Configs");

    /// <summary>Publishes the tables and puts the downloaded version file in place, as the version check does.</summary>
    private void Publish()
    {
        m_World.Content.WriteServerConfigs(m_World.PlatformFolder);
        Directory.CreateDirectory(RwConfigs);
        // Only the version list is copied; the tables themselves have to arrive by download.
        File.Copy(Path.Combine(m_World.PlatformFolder, "Configs", "ConfigVersion.xml"), Path.Combine(RwConfigs, "ConfigVersion.xml"), overwrite: true);
    }

    /// <summary>
    /// Call it after the version file is in place. It pumps frames until the version lists have
    /// been answered, so the returned component is ready for Check.
    /// </summary>
    private ConfigTableComponent Start()
    {
        m_World.AddManagers();
        var c = GameEntryMain.ConfigTable;
        CheckVersionListResult? result = null;
        c.CheckVersionList(r => result = r);
        Assert.True(m_World.Pump(() => result is not null));
        return c;
    }

    /// <summary>
    /// The callback has to run before CheckConfigVersion returns: no frame is pumped here, and
    /// without an answer reading Value throws.
    /// </summary>
    private static (int, long) Check(ConfigTableComponent c)
    {
        (int, long)? got = null;
        c.CheckConfigVersion((n, t) => got = (n, t));
        return got!.Value;
    }

    /// <summary>
    /// Returns the reported result, or null when no callback came; Assert.True and Assert.False
    /// both fail on null, so a missing answer can't pass as either.
    /// </summary>
    private bool? Update(ConfigTableComponent c)
    {
        var results = new List<bool>();
        c.UpdateConfigs(results.Add);
        m_World.Pump(() => results.Count > 0);
        // Frames go on after the first answer so that a second callback would show up and fail the
        // count below.
        m_World.Settle();
        Assert.True(results.Count <= 1);
        return results.Count == 0 ? null : results[0];
    }

    [Fact]
    public void Different_versions_download_every_table_to_its_local_name_and_answer_from_the_downloaded_list()
    {
        // A table with no bytes is added to the two that the content already has.
        m_World.Content.Configs.Add(("Empty.txt", []));
        Publish();
        var c = Start();

        // Sizes count whole KiB, and a table of size 0 counts 1 KiB.
        Assert.Equal((3, 3L * 1024), Check(c));
        Assert.True(Update(c));
        foreach (var (name, bytes) in m_World.Content.Configs)
        {
            // The local file carries the plain table name, although the server stores it under a
            // name from ServerConfigName.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(RwConfigs, "Datas", name)));
        }

        Assert.False(c.FindConfigInfoByName("Item.xml")!.IsLoadReadOnly);

        // A second check finds the local files by their CRC-32 and queues nothing.
        Assert.Equal((0, 0L), Check(c));
        // With nothing queued, the update still reports success.
        Assert.True(Update(c));
    }

    [Fact]
    public void Equal_versions_answer_nothing_to_do()
    {
        // Package and server are written from the same content, so their versions match and the
        // tables stay marked as read from the package.
        m_World.Content.WritePackageConfigs(m_World.StreamingAssets);
        Publish();
        var c = Start();
        Assert.Equal((0, 0L), Check(c));
        Assert.True(c.FindConfigInfoByName("Item.xml")!.IsLoadReadOnly);
    }

    [Fact]
    public void A_new_version_queues_only_the_tables_whose_hash_differs_from_the_package()
    {
        // The package has to be written before the content changes. It then keeps the old version
        // and the old Hero.json; written afterwards, it would equal the server and nothing would
        // be queued.
        m_World.Content.WritePackageConfigs(m_World.StreamingAssets);
        m_World.Content.ConfigVersion = "2";
        m_World.Content.Configs[1] = ("Hero.json", Encoding.UTF8.GetBytes("{\"heroes\":[4]}"));
        Publish();
        var c = Start();
        // Only Hero.json is queued, and its 14 bytes count as 1024.
        Assert.Equal((1, 1024L), Check(c));
        Assert.True(c.FindConfigInfoByName("Item.xml")!.IsLoadReadOnly);
        Assert.False(c.FindConfigInfoByName("Hero.json")!.IsLoadReadOnly);
        Assert.True(Update(c));
        Assert.False(File.Exists(Path.Combine(RwConfigs, "Datas", "Item.xml")));
    }

    public enum Fault
    {
        WrongContent,
        NotFound,
        Dropped,
    }

    [Theory]
    [InlineData(Fault.WrongContent)]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Dropped)]
    public void A_table_that_keeps_failing_is_tried_four_times_and_leaves_no_file(Fault fault)
    {
        Publish();
        var (name, bytes) = m_World.Content.Configs[0];
        var serverName = TestContent.ServerConfigName(name, bytes);
        var serverFile = Path.Combine(m_World.PlatformFolder, "Configs", "Datas", serverName);
        var rel = StartupWorld.ServerPath("Configs/Datas/" + serverName);
        switch (fault)
        {
            case Fault.WrongContent:
                // Reversing keeps the length, so a comparison of sizes alone would not notice the
                // wrong content.
                File.WriteAllBytes(serverFile, [.. bytes.Reverse()]);
                break;
            case Fault.NotFound:
                File.Delete(serverFile);
                break;
            case Fault.Dropped:
                // The fault has to outlast all attempts; with a limit of 3 the fourth request
                // would succeed.
                m_World.Faults.DropAfter(rel, 5, requests: int.MaxValue);
                break;
        }

        var c = Start();
        // The counts don't matter here, but the call fills the queue that Update works through.
        Check(c);
        Assert.False(Update(c));
        // One first attempt and three retries.
        Assert.Equal(4, m_World.Server.Requests.Count(rel));
        Assert.False(File.Exists(Path.Combine(RwConfigs, "Datas", name)));
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("update config failure ！！ errormessage:", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_failures_then_a_success_completes_with_the_file_where_the_first_attempt_would_put_it()
    {
        Publish();
        var (name, bytes) = m_World.Content.Configs[0];
        var rel = StartupWorld.ServerPath("Configs/Datas/" + TestContent.ServerConfigName(name, bytes));
        // Three failures are the most that still leave an attempt, so this is the last case that
        // succeeds.
        m_World.Faults.DropAfter(rel, 5, requests: 3);
        var c = Start();
        Check(c);
        Assert.True(Update(c));
        Assert.Equal(4, m_World.Server.Requests.Count(rel));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(RwConfigs, "Datas", name)));
    }

    [Fact]
    public void A_table_name_that_would_leave_its_folder_is_refused()
    {
        // The version file is written by hand, because the published content has no such name.
        Directory.CreateDirectory(RwConfigs);
        File.WriteAllText(Path.Combine(RwConfigs, "ConfigVersion.xml"),
            "<Root version=\"9\"><FileVersion name=\"../../evil.txt\" file=\"evil\" hashCode=\"1\" size=\"1\" nameWithoutExtension=\"evil\" extension=\".txt\"/></Root>");
        // Start is not used, since it asserts that an answer arrives and here none may.
        m_World.AddManagers();
        // The refusal is raised as the framework's exception, which the engine logs.
        m_World.Engine.Exceptions.Expect<FrameworkException>("the name would leave its folder");
        CheckVersionListResult? result = null;
        GameEntryMain.ConfigTable.CheckVersionList(r => result = r);
        // There is no event to wait for, so a stretch of frames passes before the missing answer
        // is asserted.
        m_World.Settle(20);
        Assert.Null(result);
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("would leave its folder", StringComparison.Ordinal));
    }
}
