using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Kelvo.HotUpdate;

/// <summary>Reads an assembly image's metadata without loading it.</summary>
internal static class AssemblyImage
{
    /// <summary>The simple name of the assembly the image defines, or null when it is no well-formed assembly image.</summary>
    public static string? ReadName(byte[] image)
    {
        return TryRead(image, out var name, out _) ? name : null;
    }

    /// <summary>Checks the PE headers, the metadata root and the assembly definition, and walks the type and method tables.</summary>
    public static bool TryRead(byte[] image, out string? simpleName, out Guid mvid)
    {
        simpleName = null;
        mvid = Guid.Empty;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false), PEStreamOptions.PrefetchEntireImage);
            if (!pe.HasMetadata)
            {
                return false;
            }

            var md = pe.GetMetadataReader();
            if (!md.IsAssembly)
            {
                return false;
            }

            simpleName = md.GetString(md.GetAssemblyDefinition().Name);
            mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            foreach (var th in md.TypeDefinitions)
            {
                var td = md.GetTypeDefinition(th);
                _ = md.GetString(td.Name);
                foreach (var mh in td.GetMethods())
                {
                    _ = md.GetString(md.GetMethodDefinition(mh).Name);
                }
            }

            return !string.IsNullOrEmpty(simpleName);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            simpleName = null;
            return false;
        }
    }
}
