/// <summary>Asset file extensions; the value names are the extension texts.</summary>
public enum AssetExtension
{
    none = 0,
    meta = 1,
    template = 2,
    asset = 3,
    bytes = 4,
    txt = 5,
    xml = 6,
    anim = 7,
    controller = 8,
    mat = 9,
    otf = 10,
    ttf = 11,
    shader = 12,
    fbx = 13,
    scene = 14,
    png = 15,
    tga = 16,
    jpg = 17,
    jpeg = 18,
    exr = 19,
    ogg = 20,
    mp3 = 21,
    wav = 22,
    json = 23,
}

/// <summary>One asset of the asset table: id, GUID, name, extension, bundle and folder, with derived paths.</summary>
public class AssetInfo
{
    private static string[]? mAssetExtensions;

    private readonly string mNameWithotExtension;
    private readonly int mAssetID = -1;
    private readonly string mGUID;
    private readonly string mBundleName;
    private readonly string mResourceDir;
    private readonly AssetExtension mExtension;
    private string? mName;
    private string? mProjectPath;
    private string? mResourcePath;

    public AssetInfo(int iAssetID, string iGUID, string iNameWithotExtension, string iBundleName, string iResourceDir, AssetExtension iExtension = AssetExtension.none)
    {
        mAssetID = iAssetID;
        mGUID = iGUID.Replace("-", string.Empty);
        mNameWithotExtension = iNameWithotExtension;
        // Bundle names are flat: folder separators of either kind become "_".
        mBundleName = iBundleName.Replace("\\", "/").Replace("/", "_");
        mResourceDir = iResourceDir;
        mExtension = iExtension;
    }

    public int AssetID => mAssetID;

    public string GUID => mGUID;

    public string NameWithoutExtension => mNameWithotExtension;

    public string BundleName => mBundleName;

    public string ResourceDir => mResourceDir;

    /// <summary>The extension's name, or the empty text for none.</summary>
    public string Extension
    {
        get
        {
            if (mExtension == AssetExtension.none)
            {
                return string.Empty;
            }

            mAssetExtensions ??= Enum.GetNames<AssetExtension>();
            return mAssetExtensions[(int)mExtension];
        }
    }

    public string Name
    {
        get
        {
            if (string.IsNullOrEmpty(mName))
            {
                mName = WithExtension(mNameWithotExtension);
            }

            return mName;
        }
    }

    /// <summary>The project path the asset is loaded by: folder, "/", name and extension.</summary>
    public string ProjectPath
    {
        get
        {
            if (string.IsNullOrEmpty(mProjectPath))
            {
                mProjectPath = WithExtension(mResourceDir + "/" + mNameWithotExtension);
            }

            return mProjectPath;
        }
    }

    /// <summary>The folder below the last "/Resources/" (or the whole folder), "/" and the name.</summary>
    public string ResourcePath
    {
        get
        {
            if (string.IsNullOrEmpty(mResourcePath))
            {
                const string resources = "/Resources/";
                var at = mResourceDir.LastIndexOf(resources, StringComparison.Ordinal);
                var dir = at >= 0 ? mResourceDir[(at + resources.Length)..] : mResourceDir;
                mResourcePath = dir + "/" + mNameWithotExtension;
            }

            return mResourcePath;
        }
    }

    private string WithExtension(string path) => mExtension == AssetExtension.none ? path : path + "." + Extension;

    public override string ToString() =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "[AssetInfo:\n AssetID={0}, GUID={1},\n Name={2},\n NameWithoutExtension={3},\n Extension={4},\n BundleName={5},\n ProjectPath={6},\n ResourcePath={7}\n]",
            AssetID, GUID, Name, NameWithoutExtension, Extension, BundleName, ProjectPath, ResourcePath);
}
