/*
 * Takes sets of resources through the whole update against a loopback site, using the download
 * harness for engine, site and components. The order matters: UpdateList fetches the version list,
 * Check compares it with the files at hand, UpdateGroup downloads what is missing into the pending
 * area, and Promote moves the set into place and accepts it. The helpers wrap callbacks: they
 * start an operation, pump frames until the callback has set a result and return it. Resource
 * events are copied into m_ResourceEvents for later assertions.
 */
using System.Text;
using Kelvo.Engine;
using Kelvo.Framework.Tests.Download;
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests.Resource;

public sealed class ResourceComponentTests : IDisposable
{
    /// <summary>
    /// The one group that the published and packaged sets belong to, and the one UpdateGroup asks
    /// for.
    /// </summary>
    private const string Group = "BaseAssets";
    private readonly DownloadHarness m_H = new();
    private readonly List<GameEventArgsCopy> m_ResourceEvents = new();

    public ResourceComponentTests()
    {
        // Resource addresses are built from this prefix, so it must point at the site before a
        // test fetches a list.
        m_H.Resource.UpdatePrefixUri = m_H.Site.Url(ResourceSite.Prefix);
        m_H.Events.Subscribe(ResourceUpdateStartEventArgs.EventId, (_, e) => Copy(e));
        m_H.Events.Subscribe(ResourceUpdateChangedEventArgs.EventId, (_, e) => Copy(e));
        m_H.Events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, (_, e) => Copy(e));
        m_H.Events.Subscribe(ResourceUpdateFailureEventArgs.EventId, (_, e) => Copy(e));
    }

    public void Dispose() => m_H.Dispose();

    /// <summary>
    /// One shape for four kinds of event; what a kind does not carry is 0 or empty. Length is the
    /// current length for "start" and "changed" but the compressed length for "success".
    /// </summary>
    private sealed record GameEventArgsCopy(string Kind, string Name, long Length, int RetryCount, int TotalRetryCount, string Error);

    /// <summary>
    /// Copies the values out during delivery, because the pool clears the arguments afterwards.
    /// </summary>
    private void Copy(GameEventArgs e) => m_ResourceEvents.Add(e switch
    {
        ResourceUpdateStartEventArgs s => new("start", s.Name, s.CurrentLength, s.RetryCount, 0, ""),
        ResourceUpdateChangedEventArgs c => new("changed", c.Name, c.CurrentLength, 0, 0, ""),
        ResourceUpdateSuccessEventArgs s => new("success", s.Name, s.CompressedLength, 0, 0, ""),
        ResourceUpdateFailureEventArgs f => new("failure", f.Name, 0, f.RetryCount, f.TotalRetryCount, f.ErrorMessage),
        _ => throw new InvalidOperationException(),
    });

    /// <summary>
    /// The length of the name varies the pattern, so "good.bin" (8) and "bad.bin" (7) differ in
    /// content at the same size. Two names of equal length and equal size would get the same bytes.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params (string Name, int Length)[] files) =>
        files.ToDictionary(f => f.Name, f => LoopbackContent.Pattern(f.Length, f.Name.Length));

    /// <summary>
    /// The description holds the sizes and checksums that the downloaded list must match, both
    /// compressed and unpacked. A null result means that neither callback has run yet.
    /// </summary>
    private (bool Ok, string Error) UpdateList(ResourceVersionListDescription d)
    {
        (bool, string)? result = null;
        m_H.Resource.UpdateVersionList(d.Length, d.HashCode, d.CompressedLength, d.CompressedHashCode,
            new UpdateVersionListCallbacks((_, _) => result = (true, ""), (_, error) => result = (false, error)));
        Assert.True(m_H.Engine.PumpUntil(() => result is not null));
        return result!.Value;
    }

    /// <summary>
    /// Count, Length and Compressed describe what still has to be downloaded, and Removed the
    /// written files that are not wanted. Some tests ignore the result and call this for its
    /// effect, since it has to come before UpdateGroup.
    /// </summary>
    private (int Moved, int Removed, int Count, long Length, long Compressed) Check()
    {
        (int, int, int, long, long)? result = null;
        m_H.Resource.CheckResources((m, r, c, l, z) => result = (m, r, c, l, z));
        Assert.True(m_H.Engine.PumpUntil(() => result is not null));
        return result!.Value;
    }

    /// <summary>
    /// False means that at least one resource was given up after its retries; others in the group
    /// may still have been downloaded.
    /// </summary>
    private bool UpdateGroup()
    {
        bool? result = null;
        m_H.Resource.UpdateResources(Group, (_, ok) => result = ok);
        Assert.True(m_H.Engine.PumpUntil(() => result is not null));
        return result!.Value;
    }

    /// <summary>Moves the pending list and resources into place and accepts them, as the update does once it commits.</summary>
    private void Promote()
    {
        // The local version list is named so that it is moved last. AcceptPending follows the
        // move, when the files it accepts are in place.
        PendingSet.MoveInto(m_H.Resource.PendingPath, m_H.Resource.ReadWritePath, [ResourceVersionListSerializer.LocalFileName]);
        m_H.Resource.AcceptPending();
    }

    private string Pending(string name) => Path.Combine(m_H.Resource.ReadWritePath, ResourceComponent.PendingFolderName, "Resources", name);

    /// <summary>
    /// Returns the asset, or the error text as a string when loading fails. Callers tell the two
    /// apart by type, except in the editor test, where the asset is a string as well.
    /// </summary>
    private object LoadAsset(string name)
    {
        object? asset = null;
        string? error = null;
        m_H.Resource.LoadAsset(name, null, new LoadAssetCallbacks((_, a, _, _) => asset = a, (_, e, _) => error = e));
        Assert.True(m_H.Engine.PumpUntil(() => asset is not null || error is not null));
        return asset ?? error!;
    }

    /// <summary>
    /// The full path of an update, from no list at all to a second check that finds nothing left to
    /// do.
    /// </summary>
    [Fact]
    public void Updatable_road_brings_list_and_group_up_to_the_server_and_loads_the_checked_copies()
    {
        // The three sizes add up to the 73,000 bytes the check must report. The empty file still
        // counts as a resource to fetch.
        var files = Files(("ui/a.bin", 70_000), ("b.txt", 3000), ("empty.bin", 0));
        var d = ResourceSite.Publish(m_H.Site, 7, files, Group);

        Assert.Equal(CheckVersionListResult.NeedUpdate, m_H.Resource.CheckVersionList(7));
        Assert.Equal((true, ""), UpdateList(d));
        // Having the list is enough to be up to date for version 7, even though no resource has
        // been downloaded yet; asking for version 8 needs a new list.
        Assert.Equal(CheckVersionListResult.Updated, m_H.Resource.CheckVersionList(7));
        Assert.Equal(CheckVersionListResult.NeedUpdate, m_H.Resource.CheckVersionList(8));

        var check = Check();
        Assert.Equal(3, check.Count);
        Assert.Equal(73_000, check.Length);
        var group = m_H.Resource.GetResourceGroup(Group)!;
        Assert.False(group.Ready);
        // None of the files is present yet, so what the check wants to download equals the whole
        // unready part of the group.
        Assert.Equal(check.Compressed, group.TotalCompressedLength - group.ReadyCompressedLength);
        Assert.Null(m_H.Resource.GetResourceGroup("Other"));

        Assert.True(UpdateGroup());
        // The group object was obtained before the update and is not fetched again: it reflects
        // the progress of the component.
        Assert.True(group.Ready);
        Assert.Equal(3, group.ReadyCount);

        // Until the update as a whole is complete the new set waits in the pending area and is not loaded.
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Pending(name)));
            Assert.False(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, "Resources", name)));
        }

        Assert.False(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, ResourceVersionListSerializer.LocalFileName)));
        // The download is complete, but the list is not accepted yet, so the asset cannot be
        // found.
        Assert.Contains("Can not find asset", Assert.IsType<string>(LoadAsset("ui/a.bin")));

        Promote();
        Assert.False(Directory.Exists(Path.Combine(m_H.Resource.ReadWritePath, ResourceComponent.PendingFolderName)));
        Assert.True(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, ResourceVersionListSerializer.LocalFileName)));
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(m_H.Resource.ReadWritePath, "Resources", name)));
            var kinds = m_ResourceEvents.Where(e => e.Name == name).Select(e => e.Kind).ToList();
            Assert.Equal("start", kinds.First());
            Assert.Equal("success", kinds.Last());
        }

        // The "Updating" folder may be missing or may remain with empty folders; what must not
        // remain is a file.
        Assert.False(Directory.Exists(Path.Combine(m_H.Resource.ReadWritePath, "Updating")) &&
                     Directory.EnumerateFiles(Path.Combine(m_H.Resource.ReadWritePath, "Updating"), "*", SearchOption.AllDirectories).Any());
        var asset = Assert.IsType<FileAsset>(LoadAsset("ui/a.bin"));
        Assert.StartsWith(m_H.Resource.ReadWritePath, asset.FullPath);
        Assert.Equal(0, Check().Count);
    }

    [Fact]
    public void A_resource_that_fails_its_check_is_retried_then_given_up_and_never_counts_as_ready()
    {
        var files = Files(("good.bin", 5000), ("bad.bin", 5000));
        var d = ResourceSite.Publish(m_H.Site, 1, files, Group);
        // The remote name contains the checksum of the unpacked content, so the test has to
        // calculate it to find the file on disk.
        var badRemote = m_H.Site.Root + "/" + ResourceSite.Prefix + "/" + ResourceVersionListSerializer.GetRemoteResourceName("bad.bin", Utility.Verifier.GetCrc32(files["bad.bin"]));
        var tampered = File.ReadAllBytes(badRemote);
        // Flipping bits in one byte keeps the size the same, so comparing lengths cannot reveal
        // the damage.
        tampered[^5] ^= 0x55;
        File.WriteAllBytes(badRemote, tampered);
        m_H.Resource.UpdateRetryCount = 2;
        Assert.True(UpdateList(d).Ok);
        Check();

        Assert.False(UpdateGroup());

        var failures = m_ResourceEvents.Where(e => e.Kind == "failure").ToList();
        // Two retries allow three attempts, and the retry count in the events starts at 0 for the
        // first.
        Assert.Equal([0, 1, 2], failures.Select(f => f.RetryCount));
        Assert.All(failures, f => Assert.Equal(("bad.bin", 2), (f.Name, f.TotalRetryCount)));
        Assert.Contains("does not match", failures[0].Error);
        Assert.False(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, "Resources", "bad.bin")));
        Assert.False(File.Exists(Pending("bad.bin")));
        // The good file stays in the pending area although the group as a whole failed, and is
        // counted as ready.
        Assert.True(File.Exists(Pending("good.bin")));
        Assert.False(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, "Resources", "good.bin")));
        var group = m_H.Resource.GetResourceGroup(Group)!;
        Assert.Equal((false, 1), (group.Ready, group.ReadyCount));
    }

    [Fact]
    public void A_dropped_transfer_is_retried_and_the_group_still_completes()
    {
        var files = Files(("big.bin", 400_000));
        var d = ResourceSite.Publish(m_H.Site, 1, files, Group);
        // The pattern covers the resources but not the version list. The fault applies to one
        // request, so the second attempt gets the whole file.
        m_H.Site.Faults.DropAfter(ResourceSite.Prefix + "/Resources/*", 1000, requests: 1);
        Assert.True(UpdateList(d).Ok);
        Check();

        Assert.True(UpdateGroup());

        Assert.Equal(["failure", "success"], m_ResourceEvents.Where(e => e.Kind is "failure" or "success").Select(e => e.Kind));
        Assert.Equal([0, 1], m_ResourceEvents.Where(e => e.Kind == "start").Select(e => e.RetryCount));
    }

    /// <summary>
    /// The first value selects how the list is spoiled. Apart from "mismatch" it is also the start
    /// of the resource name, giving "../x" and "/etc/passwd/x".
    /// </summary>
    public static TheoryData<string, string> BadLists() => new()
    {
        // A list whose bytes differ from what "ResourceVersion.txt" describes.
        { "mismatch", "does not match" },
        // A list naming a resource outside its folder.
        { "..", "not a safe relative path" },
        { "/etc/passwd", "not a safe relative path" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_version_list_that_fails_its_checks_is_refused_and_nothing_is_put_in_place(string kind, string error)
    {
        ResourceVersionListDescription d;
        if (kind == "mismatch")
        {
            d = ResourceSite.Publish(m_H.Site, 2, Files(("a.bin", 10)), Group);
            // One flipped bit makes the description disagree with the list while its other values
            // stay right.
            d = d with { HashCode = d.HashCode ^ 1 };
            var right = ResourceSite.Publish(m_H.Site, 2, Files(("a.bin", 10)), Group);
            // The list's file name is derived from its hash, so the true bytes are stored under
            // the altered name. Otherwise the request would end in a 404 and the checksum would
            // not be tested.
            m_H.Site.WriteFile(ResourceSite.Prefix + "/" + ResourceVersionListSerializer.GetRemoteFileName(d.HashCode),
                File.ReadAllBytes(m_H.Site.Root + "/" + ResourceSite.Prefix + "/" + ResourceVersionListSerializer.GetRemoteFileName(right.HashCode)));
        }
        else
        {
            // "\/" is a valid JSON escape for "/", so the reader sees the plain name after
            // parsing. A check on the raw text would miss it.
            var json = Encoding.UTF8.GetBytes("{\"InternalResourceVersion\":2,\"Groups\":[],\"Resources\":[{\"Name\":\"" + kind.Replace("/", "\\/") + "/x\",\"Length\":1,\"HashCode\":1,\"CompressedLength\":1,\"CompressedHashCode\":1,\"Groups\":[]}]}");
            var zip = Utility.Compression.Compress(json);
            // Sizes and checksums are calculated from the spoiled list itself, so they match and
            // the refusal can come just from the resource name.
            d = new ResourceVersionListDescription(json.Length, Utility.Verifier.GetCrc32(json), zip.Length, Utility.Verifier.GetCrc32(zip));
            m_H.Site.WriteFile(ResourceSite.Prefix + "/" + ResourceVersionListSerializer.GetRemoteFileName(d.HashCode), zip);
        }

        var (ok, message) = UpdateList(d);

        Assert.False(ok);
        Assert.Contains(error, message);
        Assert.False(File.Exists(Path.Combine(m_H.Resource.ReadWritePath, ResourceVersionListSerializer.LocalFileName)));
        // Version 2 is still wanted: the refused list has not been taken over, not even in memory.
        Assert.Equal(CheckVersionListResult.NeedUpdate, m_H.Resource.CheckVersionList(2));
    }

    [Fact]
    public void Package_mode_uses_the_packaged_list_and_loads_from_the_read_only_area()
    {
        ResourceSite.Package(m_H.Resource.ReadOnlyPath, 4, Files(("sounds/click.wav", 900), ("UI/Form.json", 10)), Group);
        m_H.Resource.ResourceMode = ResourceMode.Package;
        var done = false;

        m_H.Resource.InitResources(() => done = true);
        // The callback does not run inside InitResources; frames have to be pumped first.
        Assert.False(done);
        Assert.True(m_H.Engine.PumpUntil(() => done));

        Assert.Equal(4, m_H.Resource.InternalResourceVersion);
        // Packaged files count as ready without a check or a download.
        Assert.True(m_H.Resource.GetResourceGroup(Group)!.Ready);
        var asset = Assert.IsType<FileAsset>(LoadAsset("sounds/click.wav"));
        Assert.StartsWith(m_H.Resource.ReadOnlyPath, asset.FullPath);
        Assert.Contains("Can not find asset", Assert.IsType<string>(LoadAsset("missing.wav")));
        // A name that leads out of the folder gives the same answer as a missing asset.
        Assert.Contains("Can not find asset", Assert.IsType<string>(LoadAsset("../outside.wav")));
    }

    /// <summary>
    /// Starts from three sources: a package with version 1, a site with version 2, and a written
    /// folder holding one damaged and one unlisted file.
    /// </summary>
    [Fact]
    public void The_check_counts_good_packaged_copies_as_ready_and_ignores_tampered_or_unlisted_written_files()
    {
        var files = Files(("same.bin", 2000), ("changed.bin", 2000));
        ResourceSite.Package(m_H.Resource.ReadOnlyPath, 1, files, Group);
        // Replaced after packaging and before publishing, so the package keeps the 2000-byte
        // content while the site offers 2100 bytes.
        files["changed.bin"] = LoopbackContent.Pattern(2100, 99);
        var d = ResourceSite.Publish(m_H.Site, 2, files, Group);
        var written = Path.Combine(m_H.Resource.ReadWritePath, "Resources");
        Directory.CreateDirectory(written);
        // The size is the one the new list asks for and the content is not, so a check that
        // compared sizes alone would accept this file.
        File.WriteAllBytes(Path.Combine(written, "changed.bin"), LoopbackContent.Pattern(2100, 98));
        File.WriteAllText(Path.Combine(written, "stale.bin"), "left over from an older version");
        Assert.True(UpdateList(d).Ok);

        var check = Check();

        // The written files belong to the accepted set while the new list is pending: counted now, removed after the move.
        Assert.Equal((1, 1, 2100L), (check.Removed, check.Count, check.Length));
        Assert.True(File.Exists(Path.Combine(written, "stale.bin")));
        Assert.StartsWith(m_H.Resource.ReadOnlyPath, Assert.IsType<FileAsset>(LoadAsset("same.bin")).FullPath);
        // The old packaged copy is served while the new list is pending, and the damaged written
        // file is passed over.
        Assert.StartsWith(m_H.Resource.ReadOnlyPath, Assert.IsType<FileAsset>(LoadAsset("changed.bin")).FullPath);
        Assert.True(UpdateGroup());
        Assert.Equal(files["changed.bin"], File.ReadAllBytes(Pending("changed.bin")));
        // Downloading alone does not switch the source: the packaged copy is used until Promote.
        Assert.StartsWith(m_H.Resource.ReadOnlyPath, Assert.IsType<FileAsset>(LoadAsset("changed.bin")).FullPath);
        Promote();
        Assert.Equal(files["changed.bin"], File.ReadAllBytes(Path.Combine(written, "changed.bin")));
        Assert.StartsWith(m_H.Resource.ReadWritePath, Assert.IsType<FileAsset>(LoadAsset("changed.bin")).FullPath);
        Assert.Equal(["changed.bin"], m_ResourceEvents.Where(e => e.Kind == "success").Select(e => e.Name));
        var after = Check();
        // Now that the new list is accepted, the check really deletes "stale.bin", and nothing is
        // left to download.
        Assert.Equal((1, 0), (after.Removed, after.Count));
        Assert.False(File.Exists(Path.Combine(written, "stale.bin")));
    }

    private sealed class EditorAssets : IResourceManager
    {
        public List<string> Asked { get; } = new();

        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        {
            Asked.Add(assetName);
            // Answers within the call and marks the result with "editor:", which shows that the
            // asset came from this helper.
            loadAssetCallbacks.LoadAssetSuccessCallback(assetName, "editor:" + assetName, 0f, userData);
        }

        public void UnloadAsset(object asset)
        {
        }

        public bool HasAsset(string assetName) => true;
    }

    [Fact]
    public void In_the_editor_resource_mode_assets_come_from_the_editor_helper()
    {
        var baseComponent = m_H.Resource.SceneObject.AddComponent<BaseComponent>();
        var editor = new EditorAssets();
        baseComponent.EditorResourceHelper = editor;
        baseComponent.EditorResourceMode = true;

        Assert.Equal("editor:Assets/UI/Form.prefab", LoadAsset("Assets/UI/Form.prefab"));
        // The name reaches the helper unchanged and is asked for once.
        Assert.Equal(["Assets/UI/Form.prefab"], editor.Asked);
    }
}
