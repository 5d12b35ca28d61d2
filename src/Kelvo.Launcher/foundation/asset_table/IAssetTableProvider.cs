/// <summary>A source of asset records that the asset table asks.</summary>
public interface IAssetTableProvider
{
    AssetInfo? AssetInfoByAssetID(int iAssetID);

    int CountOfAssetInfo();

    void Reload();
}
