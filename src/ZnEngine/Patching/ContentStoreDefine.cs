using Platform.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Constant names of the patch store, shared by the patch engine and the bundle provider.</summary>
/// <remarks>The persistent-data joins are read when first used, so the data folder must be set before that.</remarks>
public static class ContentStoreDefine
{
    /// <summary>Sub-folder of the packed data with the packed bundles.</summary>
    public const string k_StreamingAssetSubFolder = "AB";

    /// <summary>Sub-folder of the persistent-data folder with the downloaded bundles.</summary>
    public const string k_PersistentSubFolder = "Remote";

    /// <summary>File name of the content system's runtime data.</summary>
    public const string k_RuntimeDataFileName = "settings.json";

    public const string k_AssetBundleSuffix = ".bundle";

    public const ulong k_AssetBundleOffset = 0;

    public const string k_DefaultMultiVersionName = "Default";

    /// <summary>File name of the patch-setting document, the same in the persistent, packed and remote places.</summary>
    public const string k_PatchSettingName = "patchSetting.json";

    /// <summary>Folder of the client's own catalog and hash copies.</summary>
    public static string k_ZnEngineCatalogPath => Join(AppPaths.PersistentDataPath, "Catalog");

    /// <summary>The downloaded-bundle record.</summary>
    public static string k_downloadedBundlesRecordFile => Join(AppPaths.PersistentDataPath, "downloadedBundles.record");

    /// <summary>"/" between the parts unless the first already ends with one.</summary>
    internal static string Join(string first, string second) => first.EndsWith('/') ? first + second : first + "/" + second;
}
