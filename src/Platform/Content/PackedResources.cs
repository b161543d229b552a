using Platform.Content.Serialization;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Settings assets shipped inside the packed content's "Resources" folder, loaded synchronously by name. They sit
/// outside the catalog, so a patch never replaces them.
/// </summary>
/// <remarks>Any thread. The content build copies content/Resources/ into the packed folder.</remarks>
public static class PackedResources
{
    public const string FolderName = "Resources";

    /// <summary>The folder the assets are read from: "Resources" under the packed-data path.</summary>
    public static string Folder => Path.Combine(AppPaths.PackedDataPath, FolderName);

    /// <summary>The asset of the name ("LumoConfig" reads Resources/LumoConfig.json), or null when there is none.</summary>
    /// <remarks>A name that is empty or reaches outside the folder answers null. A file that does not parse raises
    /// <see cref="System.Text.Json.JsonException"/> naming it.</remarks>
    public static T? Load<T>(string? name) where T : class, new()
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        string path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path))
        {
            return null;
        }

        return JsonAssetSerializer.Deserialize<T>(File.ReadAllText(path), path);
    }
}
