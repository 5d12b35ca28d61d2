using System.Globalization;
using Kelvo.Engine;
using Main.Runtime.Xml;
using XmlUtility = Main.Runtime.Xml.Utility;

/// <summary>
/// Answers asset ids from an asset table XML text handed over by the game logic; records are built on first
/// request and kept.
/// </summary>
public class AssetTableXMLProvider : IAssetTableProvider
{
    public const string TAG_ASSET_TABLE = "AssetTable";
    public const string TAG_ASSET_INFO = "AssetInfo";
    public const string TAG_ASSET_ID = "AID";
    public const string TAG_NAME_WITHOUT_EXT = "NWE";
    public const string TAG_GUID = "GID";
    public const string TAG_BUNDLE_NAME = "BDN";
    public const string TAG_RESOURCE_PATH = "RPA";
    public const string TAG_EXTENSION = "EXT";

    private XMLNode[]? mAssetInfos;
    private readonly Dictionary<int, AssetInfo> mAssetTableCache;

    private sealed class HostFields
    {
        public AssetTableXMLProvider? Instance;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public AssetTableXMLProvider(string assetTable)
    {
        mAssetTableCache = new Dictionary<int, AssetInfo>();
        Parse(assetTable);
    }

    public static AssetTableXMLProvider? Instance
    {
        get => Host.Instance;
        private set => Host.Instance = value;
    }

    /// <summary>Creates the provider from the first text given and registers it read-only; later texts are ignored.</summary>
    public static void Init(string assetTable)
    {
        if (Instance is not null)
        {
            return;
        }

        var provider = new AssetTableXMLProvider(assetTable);
        Instance = provider;
        AssetTable.RegisterReadonlyProvider(provider);
    }

    private void Parse(string assetTable)
    {
        var root = new XMLParser().Parse(assetTable);
        var tables = root.GetNodeList(TAG_ASSET_TABLE);
        if (tables is null || tables.Count == 0)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "Can not find '{0}' node in AssetTable.", TAG_ASSET_TABLE));
            return;
        }

        var infos = ((XMLNode)tables[0]!).GetNodeList(TAG_ASSET_INFO);
        if (infos is null)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "Can not find '{0}' node in AssetTable.", TAG_ASSET_INFO));
            return;
        }

        mAssetInfos = infos.Cast<XMLNode>().ToArray();
        mAssetTableCache.Clear();
    }

    public AssetInfo? AssetInfoByAssetID(int iAssetID)
    {
        if (mAssetInfos is null)
        {
            return null;
        }

        if (mAssetTableCache.TryGetValue(iAssetID, out var cached))
        {
            return cached;
        }

        var id = iAssetID.ToString(CultureInfo.InvariantCulture);
        foreach (var node in mAssetInfos)
        {
            if (XmlUtility.Xml.GetStringAttribute(node, TAG_ASSET_ID, string.Empty) != id)
            {
                continue;
            }

            var info = Build(iAssetID, node);
            mAssetTableCache[iAssetID] = info;
            return info;
        }

        return null;
    }

    private static AssetInfo Build(int iAssetID, XMLNode node)
    {
        var name = XmlUtility.Xml.GetStringAttribute(node, TAG_NAME_WITHOUT_EXT, string.Empty);
        var guid = XmlUtility.Xml.GetStringAttribute(node, TAG_GUID, string.Empty);
        var bundle = XmlUtility.Xml.GetStringAttribute(node, TAG_BUNDLE_NAME, string.Empty);
        var dir = XmlUtility.Xml.GetStringAttribute(node, TAG_RESOURCE_PATH, string.Empty);
        var ext = XmlUtility.Xml.GetStringAttribute(node, TAG_EXTENSION, string.Empty);
        if (!Enum.TryParse<AssetExtension>(ext, ignoreCase: true, out var extension))
        {
            extension = AssetExtension.none;
        }

        return new AssetInfo(iAssetID, guid, name, bundle, dir, extension);
    }

    public int CountOfAssetInfo() => mAssetInfos?.Length ?? 0;

    public void Reload()
    {
    }

    public AssetInfo[] AssetInfosByAssetIDRange(int iMinAssetID, int iMaxAssetID) =>
        throw new NotSupportedException("AssetTableXMLProvider Not Support Range Query AssetInfo Method.");

    public AssetInfo[] AssetInfosByKeywords(string iKeyword) =>
        throw new NotSupportedException("AssetTableXMLProvider Not Support Keyword Query AssetInfo Method.");

    public bool AddAssetInfo(AssetInfo iAssetInfo, bool iRebuilding = false) =>
        throw new NotSupportedException("AssetTableXMLProvider Not Support Add AssetInfo Method.");

    public void UpdateAssetInfo(AssetInfo iNewAssetInfo, AssetInfo iOriginAssetInfo) =>
        throw new NotSupportedException("AssetTableXMLProvider Not Support Update AssetInfo Method.");

    public void DeleteAssetInfo(AssetInfo iAssetInfo) =>
        throw new NotSupportedException("AssetTableXMLProvider Not Support Delete AssetInfo Method.");

    public void ClearAll() => throw new NotSupportedException("AssetTableXMLProvider Not Support Clear All Method.");

    public void DelaySave(int iCount = 1) => throw new NotSupportedException("AssetTableXMLProvider Not Support Delay Save Method.");

    public void Save() => throw new NotSupportedException("AssetTableXMLProvider Not Support Save Method.");
}
