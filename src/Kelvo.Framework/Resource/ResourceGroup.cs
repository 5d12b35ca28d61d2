namespace Kelvo.Framework;

/// <summary>One resource of the current version list and where its checked copy lives.</summary>
internal sealed class ResourceState
{
    public ResourceState(ResourceEntry entry) => Entry = entry;

    public ResourceEntry Entry { get; }

    public string Name => Entry.Name;

    /// <summary>Set only once a copy with the listed length and CRC-32 is in place.</summary>
    public bool Ready { get; set; }

    /// <summary>The checked copy is the packaged one (read-only area).</summary>
    public bool InReadOnly { get; set; }

    /// <summary>The checked copy waits in the pending area with the new list; it is not loaded before the move.</summary>
    public bool InPending { get; set; }

    /// <summary>An update of this resource is in flight.</summary>
    public bool Updating { get; set; }
}

/// <summary>A resource group: counts and lengths are worked out from its members on every read.</summary>
internal sealed class ResourceGroup : IResourceGroup
{
    private readonly List<ResourceState> m_Members = new();

    public ResourceGroup(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<ResourceState> Members => m_Members;

    public void Add(ResourceState state) => m_Members.Add(state);

    public bool Ready => m_Members.All(m => m.Ready);

    public int TotalCount => m_Members.Count;

    public int ReadyCount => m_Members.Count(m => m.Ready);

    public long TotalLength => m_Members.Sum(m => (long)m.Entry.Length);

    public long TotalCompressedLength => m_Members.Sum(m => (long)m.Entry.CompressedLength);

    public long ReadyLength => m_Members.Where(m => m.Ready).Sum(m => (long)m.Entry.Length);

    public long ReadyCompressedLength => m_Members.Where(m => m.Ready).Sum(m => (long)m.Entry.CompressedLength);

    public float Progress => TotalLength > 0 ? (float)ReadyLength / TotalLength : 1f;
}
