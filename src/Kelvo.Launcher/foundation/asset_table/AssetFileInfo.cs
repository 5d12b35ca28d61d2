using Kelvo.Engine;

/// <summary>
/// Reads the asset-file naming convention from a path: notes, "__", the asset id, then the extension, in a
/// folder below the art root.
/// </summary>
public class AssetFileInfo
{
    private const string ResourcesAssetsPath = "Assets/Resources/";

    public static readonly string AssetsRoot;

    private readonly FileInfo mFileInfo;

    static AssetFileInfo()
    {
        AssetsRoot = Application.DataPath.Replace("\\", "/");
    }

    public AssetFileInfo(string iPath)
    {
        var path = iPath.Replace("\\", "/");
        if (path.StartsWith(AssetsRoot, StringComparison.Ordinal))
        {
            path = CutToProject(path);
        }

        OriginPath = path;
        mFileInfo = new FileInfo(OriginPath);
    }

    public string OriginPath { get; private set; }

    public bool IsDirectoryExists => Directory.Exists(OriginPath);

    public bool IsFileExists => File.Exists(OriginPath);

    /// <summary>The file's folder from the project's "Assets" on.</summary>
    public string FullDirectoryName => CutToProject((mFileInfo.DirectoryName ?? string.Empty).Replace("\\", "/"));

    public string FileName => mFileInfo.Name;

    public string DotExtension => mFileInfo.Extension;

    public string Extension => DotExtension.Length >= 2 ? DotExtension[1..] : DotExtension;

    public string FileNameWithoutExtension => DotExtension.Length == 0 ? FileName : FileName.Replace(DotExtension, string.Empty);

    public bool IsMeta => Extension.ToLowerInvariant() == "meta";

    public bool IsResourcesAsset => FullDirectoryName.StartsWith(AssetTable.ART_RESOURCE_ASSETS_PATH, StringComparison.Ordinal);

    public int AssetID
    {
        get
        {
            var name = FileNameWithoutExtension;
            var at = name.IndexOf(AssetTable.AssetTableSymbol, StringComparison.Ordinal);
            if (at < 0)
            {
                return -1;
            }

            var rest = name[(at + AssetTable.AssetTableSymbol.Length)..];
            return int.TryParse(rest, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : -1;
        }
    }

    public string Notes
    {
        get
        {
            var name = FileNameWithoutExtension;
            var at = name.IndexOf(AssetTable.AssetTableSymbol, StringComparison.Ordinal);
            return at < 0 ? name : name[..at];
        }
    }

    public AssetExtension AssetExtension
    {
        get
        {
            var ext = Extension.ToLowerInvariant();
            foreach (var value in Enum.GetValues<AssetExtension>())
            {
                if (string.Equals(value.ToString(), ext, StringComparison.OrdinalIgnoreCase))
                {
                    return value;
                }
            }

            return AssetExtension.none;
        }
    }

    public bool IsDynamicAsset => IsResourcesAsset && AssetID != -1;

    public bool IsGUIDTrash => FullDirectoryName == "Assets/__DELETED_GUID_Trash";

    public string MultiBundleName =>
        IsDynamicAsset ? FullDirectoryName.Replace(AssetTable.ART_RESOURCE_ASSETS_PATH, string.Empty).Replace("/", "_") : string.Empty;

    public string SigleBundleName => IsDynamicAsset ? MultiBundleName + "_" + FileNameWithoutExtension : string.Empty;

    public string ResourceDirectory => IsResourcesAsset ? FullDirectoryName.Replace(ResourcesAssetsPath, string.Empty) : string.Empty;

    public string ResourcePath => IsResourcesAsset ? ResourceDirectory + "/" + FileNameWithoutExtension : string.Empty;

    // The root ends in the project's "Assets" folder: dropping all before it leaves "Assets/...".
    private static string CutToProject(string path)
    {
        var cut = AssetsRoot.Length - 6;
        return cut > 0 && path.Length >= cut ? path[cut..] : path;
    }
}

public enum AssetTableModifyType
{
    Import = 0,
    Delete = 1,
    Update = 2,
}

/// <summary>One change to the asset table: what happened and the paths involved.</summary>
public class AssetTableModify
{
    public AssetTableModify(AssetTableModifyType iModifyType, string iPathA, string iPathB)
    {
        ModifyType = iModifyType;
        PathA = iPathA;
        PathB = iPathB;
    }

    public AssetTableModifyType ModifyType { get; private set; }

    public string PathA { get; private set; }

    public string PathB { get; private set; }
}
