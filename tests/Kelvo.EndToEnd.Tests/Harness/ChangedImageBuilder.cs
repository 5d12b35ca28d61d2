using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Kelvo.ContentBuilder;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>
/// Builds like the real builder, but hands back a changed image of one assembly: the same code under a new
/// module version id, as a rebuild after a code change would give, without touching the sample's sources.
/// </summary>
public sealed class ChangedImageBuilder(IProjectBuilder inner, string assemblyFileName, string workFolder) : IProjectBuilder
{
    public string Build(string projectPath)
    {
        var built = inner.Build(projectPath);
        if (!string.Equals(Path.GetFileName(built), assemblyFileName, StringComparison.Ordinal))
        {
            return built;
        }

        var image = File.ReadAllBytes(built);
        int offset;
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            var reader = pe.GetMetadataReader();
            var mvid = reader.GetModuleDefinition().Mvid;
            offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Guid) + ((MetadataTokens.GetHeapOffset(mvid) - 1) * 16);
        }

        image[offset] ^= 0xFF;
        var folder = Directory.CreateDirectory(Path.Combine(workFolder, "changed")).FullName;
        var changed = Path.Combine(folder, assemblyFileName);
        File.WriteAllBytes(changed, image);
        return changed;
    }
}
