using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The assembly manager against a real server on loopback, with content built by the test.</summary>
public sealed class AssembliesManagerTests : IDisposable
{
    // Made on first use, so a test can ask for a world on a fake time provider first.
    private StartupWorld? m_OwnWorld;

    private StartupWorld m_World => m_OwnWorld ??= new StartupWorld();

    public void Dispose() => m_OwnWorld?.Dispose();

    private string RwAssemblies => Path.Combine(m_World.ReadWrite, "Assemblies");

    /// <summary>Publishes the content and puts its verified version file and manifest in place, as the version check does.</summary>
    private IReadOnlyList<TestContent.Stored> Publish()
    {
        var stored = m_World.Content.WriteServerAssemblies(m_World.PlatformFolder);
        Directory.CreateDirectory(RwAssemblies);
        foreach (var name in new[] { "AssembliesVersion.dat", AssembliesManifest.FileName, AssembliesManifest.SignatureFileName })
        {
            File.Copy(Path.Combine(m_World.PlatformFolder, "Assemblies", name), Path.Combine(RwAssemblies, name), overwrite: true);
        }

        return stored;
    }

    private AssembliesComponent Start()
    {
        m_World.AddManagers();
        return GameEntryMain.Assemblies;
    }

    private CheckVersionListResult? CheckVersionList(AssembliesComponent c)
    {
        CheckVersionListResult? result = null;
        c.CheckVersionList(r => result = r);
        Assert.True(m_World.Pump(() => result is not null));
        return result;
    }

    private (int Count, long Total) CheckAssemblies(AssembliesComponent c)
    {
        (int, long)? got = null;
        c.CheckAssemblies(TestContent.Group, (n, t) => got = (n, t));
        Assert.NotNull(got);
        return got.Value;
    }

    private bool? Update(AssembliesComponent c)
    {
        var results = new List<bool>();
        c.UpdateAssemblies(TestContent.Group, (g, r) =>
        {
            Assert.Equal(TestContent.Group, g);
            results.Add(r);
        });
        m_World.Pump(() => results.Count > 0);
        m_World.Settle();
        Assert.True(results.Count <= 1, "the update callback fired more than once");
        return results.Count == 0 ? null : results[0];
    }

    /// <summary>
    /// Loads the group. A file that fails to load raises the framework's exception, which the engine logs, and the
    /// group can then never call back: the pump stops there rather than waiting out its limit.
    /// </summary>
    private OrderedTable<string, byte[]>? LoadHotfix(AssembliesComponent c, int frames = 600)
    {
        OrderedTable<string, byte[]>? table = null;
        var logged = m_World.Engine.Exceptions.Seen.Count;
        c.LoadHotUpdateAssembliesByGroupName(TestContent.Group, t => table = t);
        m_World.Pump(() => table is not null || m_World.Engine.Exceptions.Seen.Count > logged, 3_000);
        if (table is null)
        {
            m_World.Settle();
        }

        return table;
    }

    private OrderedTable<string, byte[]>? LoadMetadata(AssembliesComponent c)
    {
        OrderedTable<string, byte[]>? table = null;
        c.LoadMetadataForAOTAssembly(t => table = t);
        m_World.Pump(() => table is not null, 3_000);
        return table;
    }

    [Fact]
    public void Update_downloads_checks_and_loads_the_group_in_settings_order_with_the_metadata_images()
    {
        var stored = Publish();
        var c = Start();

        Assert.Equal(CheckVersionListResult.NeedUpdate, CheckVersionList(c));
        var (count, total) = CheckAssemblies(c);
        Assert.Equal(3, count);
        Assert.Equal(stored.Sum(s => (long)s.Bytes.Length), total);
        Assert.True(Update(c));

        foreach (var s in stored)
        {
            Assert.Equal(s.Bytes, File.ReadAllBytes(Path.Combine(RwAssemblies, s.PathRoot, s.Name + ".bytes")));
        }

        var hotfix = LoadHotfix(c);
        Assert.NotNull(hotfix);
        Assert.Equal([TestContent.ExtraName, TestContent.MainName], hotfix.Select(p => p.Key));
        Assert.Equal(m_World.Content.Assemblies.Select(a => a.Plain), hotfix.Select(p => p.Value));

        var meta = LoadMetadata(c);
        Assert.NotNull(meta);
        Assert.Equal(m_World.Content.AotImages.Select(i => i.Name), meta.Select(p => p.Key));
        Assert.Equal(m_World.Content.AotImages.Select(i => i.Image), meta.Select(p => p.Value));
    }

    [Fact]
    public void Equal_lists_report_current_and_load_from_the_package_with_hashed_names()
    {
        m_World.Content.WritePackageAssemblies(m_World.StreamingAssets);
        var packaged = File.ReadAllBytes(Path.Combine(m_World.StreamingAssets, "Assemblies", "AssembliesVersion.dat"));
        Publish();
        File.WriteAllBytes(Path.Combine(RwAssemblies, "AssembliesVersion.dat"), packaged);
        var c = Start();

        Assert.Equal(CheckVersionListResult.Updated, CheckVersionList(c));
        Assert.Equal((0, 0L), CheckAssemblies(c));
        Assert.True(Update(c));
        Assert.False(Directory.Exists(Path.Combine(RwAssemblies, "Hotfix")));

        var info = c.FindAssemblyInfoByName(TestContent.MainName)!;
        Assert.True(info.IsLoadReadOnly);
        Assert.StartsWith("file://", AssembliesManager.GetLoadUri(info));
        Assert.EndsWith("Assemblies/Hotfix/" + TestContent.MainName + "." + info.HashCode + ".bytes", AssembliesManager.GetLoadUri(info));
        Assert.Equal(2, LoadHotfix(c)!.Count);
    }

    [Fact]
    public void Package_road_reads_only_the_package_list_and_calls_back_once()
    {
        m_World.Content.WritePackageAssemblies(m_World.StreamingAssets);
        var c = Start();
        var calls = 0;
        c.InitAssembliesVersion(() => calls++);
        Assert.True(m_World.Pump(() => calls > 0));
        m_World.Settle(5);
        Assert.Equal(1, calls);
        Assert.True(c.FindAssemblyInfoByName(TestContent.MainName)!.IsLoadReadOnly);
        Assert.Equal(2, LoadHotfix(c)!.Count);
        Assert.Equal(2, LoadMetadata(c)!.Count);
    }

    [Fact]
    public void A_missing_package_copy_still_calls_the_init_callback()
    {
        var c = Start();
        var calls = 0;
        c.InitAssembliesVersion(() => calls++);
        Assert.True(m_World.Pump(() => calls > 0));
        Assert.Null(c.FindAssemblyInfoByName(TestContent.MainName));
    }

    public enum Fault
    {
        CorruptSameLength,
        LongerThanRecord,
        NoResponse,
        NotFound,
        WrongManifestHash,
    }

    [Theory]
    [InlineData(Fault.CorruptSameLength)]
    [InlineData(Fault.LongerThanRecord)]
    [InlineData(Fault.NoResponse)]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.WrongManifestHash)]
    public void A_file_that_keeps_failing_is_tried_four_times_then_the_update_fails_and_nothing_counts_as_arrived(Fault fault)
    {
        var stored = Publish();
        var main = stored.Single(s => s.Name == TestContent.MainName);
        var serverFile = Path.Combine(m_World.PlatformFolder, "Assemblies", main.PathRoot, main.HashedName);
        var rel = StartupWorld.ServerPath("Assemblies/" + main.PathRoot + "/" + main.HashedName);
        switch (fault)
        {
            case Fault.CorruptSameLength:
                var bad = (byte[])main.Bytes.Clone();
                bad[^3] ^= 0x5A;
                File.WriteAllBytes(serverFile, bad);
                break;
            case Fault.LongerThanRecord:
                File.WriteAllBytes(serverFile, [.. main.Bytes, .. new byte[4096]]);
                break;
            case Fault.NoResponse:
                m_World.Faults.CloseWithoutResponse(rel);
                break;
            case Fault.NotFound:
                File.Delete(serverFile);
                break;
            case Fault.WrongManifestHash:
                // The version file matches the server file; the signed manifest expects other bytes.
                var other = stored.Select(s => s.Name == main.Name ? s with { Bytes = [.. s.Bytes, 1] } : s).ToList();
                var version = File.ReadAllBytes(Path.Combine(RwAssemblies, "AssembliesVersion.dat"));
                var (manifest, sig) = m_World.Content.BuildManifest(version, other);
                File.WriteAllBytes(Path.Combine(RwAssemblies, AssembliesManifest.FileName), manifest);
                File.WriteAllText(Path.Combine(RwAssemblies, AssembliesManifest.SignatureFileName), sig);
                break;
        }

        var c = Start();
        CheckVersionList(c);
        CheckAssemblies(c);
        Assert.False(Update(c));

        // A connection closed without a response may be retried by the HTTP client itself.
        Assert.True(fault == Fault.NoResponse ? m_World.Server.Requests.Count(rel) >= 4 : m_World.Server.Requests.Count(rel) == 4);
        Assert.False(File.Exists(Path.Combine(RwAssemblies, main.PathRoot, main.Name + ".bytes")));
        Assert.Equal(4, c.FindAssemblyInfoByName(TestContent.MainName)!.RetryCount + 1);
    }

    [Fact]
    public void Three_failures_then_a_success_completes_on_the_fourth_attempt()
    {
        var stored = Publish();
        var main = stored.Single(s => s.Name == TestContent.MainName);
        var rel = StartupWorld.ServerPath("Assemblies/" + main.PathRoot + "/" + main.HashedName);
        m_World.Faults.DropAfter(rel, 10, requests: 3);
        var c = Start();
        CheckVersionList(c);
        CheckAssemblies(c);
        Assert.True(Update(c));
        Assert.Equal(4, m_World.Server.Requests.Count(rel));
        Assert.Equal(3, c.FindAssemblyInfoByName(TestContent.MainName)!.RetryCount);
        Assert.Equal(main.Bytes, File.ReadAllBytes(Path.Combine(RwAssemblies, main.PathRoot, main.Name + ".bytes")));
    }

    [Fact]
    public void A_downloaded_file_changed_on_disk_after_its_check_is_refused_at_load()
    {
        var stored = Publish();
        var c = Start();
        CheckVersionList(c);
        CheckAssemblies(c);
        Assert.True(Update(c));
        var local = Path.Combine(RwAssemblies, "Hotfix", TestContent.MainName + ".bytes");
        var bytes = File.ReadAllBytes(local);
        bytes[0] ^= 1;
        File.WriteAllBytes(local, bytes);
        m_World.Engine.Exceptions.Expect<FrameworkException>("does not match its signed manifest");

        Assert.Null(LoadHotfix(c));
        Assert.Contains(EngineLog.Entries, e => e.Text.Contains("does not match its signed manifest", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_key_downloaded_assemblies_are_refused_unless_unsigned_content_is_allowed(bool allowUnsigned, bool expected)
    {
        Publish();
        m_World.PatchSettings("KelvoHotUpdateSettings", h =>
        {
            h["ManifestPublicKey"] = string.Empty;
            h["AllowUnsignedAssemblies"] = allowUnsigned;
        });
        var c = Start();
        CheckVersionList(c);
        Assert.Equal(3, CheckAssemblies(c).Count);
        Assert.Equal(expected, Update(c));
        if (!expected)
        {
            // Nothing was put in place, so the load raises the framework's exception for each missing file.
            m_World.Engine.Exceptions.Expect<FrameworkException>("Could not find a part of the path");
        }

        Assert.Equal(expected, LoadHotfix(c) is not null);
    }

    [Fact]
    public void Entries_of_another_group_are_neither_counted_nor_downloaded_and_a_zero_length_counts_one()
    {
        Publish();
        var path = Path.Combine(RwAssemblies, "AssembliesVersion.dat");
        var text = File.ReadAllText(path, Encoding.UTF8);
        var parts = text.Split(AssemblyFileData.GetSeparator());
        var list = System.Text.Json.Nodes.JsonNode.Parse(parts[0])!.AsArray();
        list[0]!["GroupName"] = "Other";
        list[1]!["CompressedLength"] = 0;
        File.WriteAllText(path, list.ToJsonString() + AssemblyFileData.GetSeparator() + parts[1]);
        m_World.PatchSettings("KelvoHotUpdateSettings", h => h["AllowUnsignedAssemblies"] = true);
        m_World.PatchSettings("KelvoHotUpdateSettings", h => h["ManifestPublicKey"] = string.Empty);

        var c = Start();
        CheckVersionList(c);
        var merged = c.FindAssemblyInfoByName("Merged.dll")!;
        Assert.Equal((2, 1 + merged.CompressedLength), CheckAssemblies(c));
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_counts_as_a_failed_attempt()
    {
        // The frames and the stall timers run off one fake provider: each frame moves it by 1/60 s, so a
        // half-second time-out passes in thirty frames whatever the machine's load.
        m_OwnWorld = new StartupWorld(time: new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        var stored = Publish();
        var c = Start();
        CheckVersionList(c);
        CheckAssemblies(c);

        // Headers and then no byte, with a half-second time-out: every attempt stalls.
        GameEntryMain.Download.Timeout = 0.5f;
        m_World.Faults.Stall(StartupWorld.ServerPath("Assemblies/*"));
        Assert.False(Update(c));
        Assert.Equal(3, c.FindAssemblyInfoByName(stored[0].Name)!.RetryCount);
        Assert.False(File.Exists(Path.Combine(RwAssemblies, stored[0].PathRoot, stored[0].Name + ".bytes")));
    }
}
