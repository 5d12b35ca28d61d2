/*
 * Builds asset paths by putting a bare name into a fixed folder template with its extension.
 * Nothing checks that the asset exists, and names are expected without folder or extension.
 */
namespace Main.Runtime;

/// <summary>Asset path templates.</summary>
public static class AssetUtility
{
    /// <summary>Paths of UI assets.</summary>
    public static class UI
    {
        // The engine's file extensions of form templates, generic serialised assets and render textures.
        private const string FormTemplateExtension = ".prefab";
        private const string SerialisedAssetExtension = ".asset";
        private const string RenderTextureExtension = ".renderTexture";

        /// <summary>
        /// The folder is the form name with each "Form" removed, so "ShopForm" gives
        /// "Assets/GameMain/AssetsHotfix/UI/UIForms/Shop/ShopForm.prefab". The match is
        /// case-sensitive, and a name without "Form" serves as both folder and file.
        /// </summary>
        public static string GetUIFormAsset(string assetName) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/GameMain/AssetsHotfix/UI/UIForms/{0}/{1}" + FormTemplateExtension,
                assetName.Replace("Form", string.Empty, StringComparison.Ordinal), assetName);

        public static string GetSpritePath(string spriteName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/UITemp/{0}.png", spriteName);

        public static string GetSpriteCollectionPath(string collectionName) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/GameMain/Asset/UI/UIArt/AtlasCollection/{0}" + SerialisedAssetExtension, collectionName);

        public static string GetTexturePath(string textureName) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/GameMain/Asset/UI/UIArt/Texture/{0}.png", textureName);

        /// <summary>
        /// Shares its folder with GetTexturePath; the extension alone tells the two kinds apart.
        /// </summary>
        public static string GetRenderTexturePath(string textureName) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/GameMain/Asset/UI/UIArt/Texture/{0}" + RenderTextureExtension, textureName);
    }
}
