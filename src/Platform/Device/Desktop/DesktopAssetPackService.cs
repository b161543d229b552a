using Platform.Core;

namespace Platform.Device.Desktop;

/// <summary>
/// Asset packs on the desktop: a pack is the folder "AssetPacks/&lt;name&gt;" of the packed data. A present folder is
/// delivered at once (loaded, progress 1) with that folder as its location; an absent one fails at once.
/// </summary>
public sealed class DesktopAssetPackService : IAssetPackService
{
    public const string PacksFolder = "AssetPacks";

    private readonly string? _root;

    /// <param name="root">The folder holding the packs; null uses the packed data's "AssetPacks" at each call.</param>
    public DesktopAssetPackService(string? root = null)
    {
        _root = root;
    }

    private string Root => _root ?? Path.Combine(AppPaths.PackedDataPath, PacksFolder);

    public IAssetPackBatchRequest RetrieveAssetPackBatch(IReadOnlyList<string> assetPackNames)
    {
        ArgumentNullException.ThrowIfNull(assetPackNames);
        return new Batch(assetPackNames.Select(RetrieveAssetPack).ToArray());
    }

    public IAssetPackRequest RetrieveAssetPack(string assetPackName)
    {
        bool present = GetAssetPackPath(assetPackName) is not null;
        return new Request(assetPackName ?? string.Empty, present);
    }

    public string? GetAssetPackPath(string assetPackName)
    {
        if (!IsPlainName(assetPackName))
        {
            return null;
        }

        string folder = Path.Combine(Root, assetPackName);
        return Directory.Exists(folder) ? Path.GetFullPath(folder) : null;
    }

    // Over mobile data nothing is ever asked on a desktop.
    public IConfirmationOperation? ShowCellularDataConfirmation() => null;

    // A pack name is one folder name: no separators, no "." or "..".
    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    private sealed class Batch(IReadOnlyList<IAssetPackRequest> requests) : IAssetPackBatchRequest
    {
        public IReadOnlyList<IAssetPackRequest> Requests { get; } = requests;
    }

    private sealed class Request(string name, bool present) : IAssetPackRequest
    {
        public string AssetPackName { get; } = name;

        public bool IsDone => true;

        public AssetPackErrorCode Error => present ? AssetPackErrorCode.NoError : AssetPackErrorCode.PackUnavailable;

        public AssetPackStatus Status => present ? AssetPackStatus.Loaded : AssetPackStatus.Failed;

        public float DownloadProgress => present ? 1f : 0f;
    }
}
