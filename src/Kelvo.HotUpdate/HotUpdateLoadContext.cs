using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Kelvo.HotUpdate;

/// <summary>
/// The load context of downloaded code: an assembly it holds answers references to its name; anything else
/// comes from the application's default context.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, (Assembly Assembly, byte[] Hash)> m_ByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Assembly> m_Order = new();

    public HotUpdateLoadContext(int generation)
        : base("Kelvo.HotUpdate." + generation, isCollectible: false)
    {
        Generation = generation;
    }

    public int Generation { get; }

    public IReadOnlyList<Assembly> LoadedInOrder => m_Order;

    public Assembly? Find(string simpleName, byte[] image, out bool sameImage)
    {
        sameImage = false;
        if (!m_ByName.TryGetValue(simpleName, out var entry))
        {
            return null;
        }

        sameImage = entry.Hash.AsSpan().SequenceEqual(SHA256.HashData(image));
        return entry.Assembly;
    }

    public Assembly LoadImage(string simpleName, byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        var assembly = LoadFromStream(stream);
        m_ByName[simpleName] = (assembly, SHA256.HashData(image));
        m_Order.Add(assembly);
        return assembly;
    }

    public bool TryGet(string simpleName, out Assembly assembly)
    {
        var found = m_ByName.TryGetValue(simpleName, out var entry);
        assembly = entry.Assembly;
        return found;
    }

    // Own assemblies first, then those of earlier contexts (an unchanged image stays where it was first loaded),
    // then the application's.
    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is null ? null : HotUpdateRuntime.FindLoaded(assemblyName.Name, this);
}
