namespace Kelvo.HotUpdate;

/// <summary>How strictly a metadata image must match the assembly compiled into the application.</summary>
public enum MetadataSupplementMode
{
    /// <summary>The image must be the very assembly the application runs (same name and module id).</summary>
    Consistent = 0,

    /// <summary>The image may be any well-formed assembly image that holds at least the application's types.</summary>
    SuperSet = 1,
}

/// <summary>Result code of a metadata supplement; <see cref="Ok"/> is 0, every other value is an error.</summary>
public enum MetadataSupplementResult
{
    Ok = 0,
    BadImageFormat = 1,
    AssemblyNotInApplication = 2,
    AlreadySupplemented = 3,
    InvalidMode = 4,
}

public static partial class HotUpdateRuntime
{
    private static readonly Dictionary<string, Guid> s_Supplemented = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Supplements metadata for generic code compiled into the application from an assembly image. The
    /// runtime here runs generic code natively, so the supplement validates the image and records it; a bad
    /// image gives an error code, never an exception.
    /// </summary>
    public static MetadataSupplementResult LoadMetadataForAOTAssembly(byte[] image, MetadataSupplementMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataSupplementMode.Consistent or MetadataSupplementMode.SuperSet))
        {
            return MetadataSupplementResult.InvalidMode;
        }

        if (!AssemblyImage.TryRead(image, out var name, out var mvid) || name is null)
        {
            return MetadataSupplementResult.BadImageFormat;
        }

        if (mode == MetadataSupplementMode.Consistent)
        {
            var running = AppDomain.CurrentDomain.GetAssemblies()
                .FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
            if (running is null || running.ManifestModule.ModuleVersionId != mvid)
            {
                return MetadataSupplementResult.AssemblyNotInApplication;
            }
        }

        lock (s_Lock)
        {
            if (s_Supplemented.TryGetValue(name, out var had) && had == mvid)
            {
                return MetadataSupplementResult.AlreadySupplemented;
            }

            s_Supplemented[name] = mvid;
        }

        return MetadataSupplementResult.Ok;
    }
}
