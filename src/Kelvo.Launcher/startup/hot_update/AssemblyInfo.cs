namespace Main.Runtime;

/// <summary>One hot-update assembly file of the assembly version list.</summary>
public class AssemblyInfo
{
    public string Name;
    public string PathRoot;
    public string GroupName;
    public int HashCode;
    public long Length;
    public int CompressedHashCode;
    public long CompressedLength;
    public bool IsLoadReadOnly;
    public int RetryCount;

    public AssemblyInfo(string name, string pathRoot, string groupName, int hashCode, long length, int compressedHashCode, long compressedLength)
    {
        IsLoadReadOnly = true;
        Name = name;
        PathRoot = pathRoot;
        GroupName = groupName;
        HashCode = hashCode;
        Length = length;
        CompressedHashCode = compressedHashCode;
        CompressedLength = compressedLength;
    }

    /// <summary>The stored file name: name, hash code and extension ("Logic.dll.1234.bytes").</summary>
    internal string HashedName(string extension) => Kelvo.Framework.Utility.Text.Format("{0}.{1}{2}", Name, HashCode, extension);
}

/// <summary>The byte range of one metadata image inside the decompressed merged metadata file (both ends included).</summary>
public class AssemblyFileData
{
    private const string MergedFileName = "Merged.dll";
    private const string Separator = "\n---------------------\n";

    public string Name;
    public long StartPosition;
    public long EndPosition;

    public AssemblyFileData(string name, long startPosition, long endPosition)
    {
        Name = name;
        StartPosition = startPosition;
        EndPosition = endPosition;
    }

    public static string GetMergedFileName() => MergedFileName;

    public static string GetSeparator() => Separator;
}

/// <summary>Two entries are the same assembly when their names and hash codes are equal.</summary>
public class AssembliesComparer : IEqualityComparer<AssemblyInfo>
{
    public bool Equals(AssemblyInfo? obj1, AssemblyInfo? obj2)
    {
        if (obj1 is null || obj2 is null)
        {
            return false;
        }

        return string.Equals(obj1.Name, obj2.Name, StringComparison.Ordinal) && obj1.HashCode == obj2.HashCode;
    }

    public int GetHashCode(AssemblyInfo obj) => System.HashCode.Combine(obj.Name is null ? 0 : StringComparer.Ordinal.GetHashCode(obj.Name), obj.HashCode);
}
