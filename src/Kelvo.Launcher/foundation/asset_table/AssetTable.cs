using Kelvo.Engine;

/// <summary>
/// The registry of asset table providers: lookups ask the writable providers, newest first, then the
/// read-only ones, newest first.
/// </summary>
public class AssetTable : Singleton<AssetTable>
{
    public const string AssetTableSymbol = "__";
    public const string ART_RESOURCE_ASSETS_PATH = "Assets/GameMain/AssetsHotfix/";

    private readonly List<IAssetTableProvider> mReadonlyProviders;
    private readonly List<IAssetTableProvider> mProviders;

    private AssetTable()
    {
        mReadonlyProviders = new List<IAssetTableProvider>();
        mProviders = new List<IAssetTableProvider>();
    }

    public static bool HasAnyProvider => Instance.mReadonlyProviders.Count > 0 || Instance.mProviders.Count > 0;

    public static void RegisterReadonlyProvider(IAssetTableProvider iProvider)
    {
        ArgumentNullException.ThrowIfNull(iProvider);
        var list = Instance.mReadonlyProviders;
        if (list.Contains(iProvider))
        {
            throw new Exception("重複註冊唯讀的 AssetTableProvider : " + iProvider);
        }

        list.Add(iProvider);
    }

    public static void RegisterProvider(IAssetTableProvider iProvider)
    {
        ArgumentNullException.ThrowIfNull(iProvider);
        var list = Instance.mProviders;
        if (list.Contains(iProvider))
        {
            throw new Exception("重複註冊 AssetTableProvider : " + iProvider);
        }

        list.Add(iProvider);
    }

    public static void UnregisterProvider(IAssetTableProvider iProvider)
    {
        ArgumentNullException.ThrowIfNull(iProvider);
        if (!Instance.mProviders.Remove(iProvider) && !Instance.mReadonlyProviders.Remove(iProvider))
        {
            throw new Exception("取消註冊 AssetTableProvider : " + iProvider + " 但這個提供者尚未註冊");
        }
    }

    /// <summary>Whether the writable list holds the provider (a read-only registration does not count).</summary>
    public static bool IsRegisterProvider(IAssetTableProvider iProvider) => Instance.mProviders.Contains(iProvider);

    public static AssetInfo? AssetInfoByAssetID(int iAssetID)
    {
        var info = Ask(Instance.mProviders, iAssetID) ?? Ask(Instance.mReadonlyProviders, iAssetID);
        if (info is null)
        {
            EngineLog.LogError("has not assetId:" + iAssetID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return info;
    }

    public static void Reload()
    {
        for (var i = Instance.mProviders.Count - 1; i >= 0; i--)
        {
            Instance.mProviders[i].Reload();
        }

        for (var i = Instance.mReadonlyProviders.Count - 1; i >= 0; i--)
        {
            Instance.mReadonlyProviders[i].Reload();
        }
    }

    private static AssetInfo? Ask(List<IAssetTableProvider> providers, int iAssetID)
    {
        for (var i = providers.Count - 1; i >= 0; i--)
        {
            var info = providers[i].AssetInfoByAssetID(iAssetID);
            if (info is not null)
            {
                return info;
            }
        }

        return null;
    }
}
