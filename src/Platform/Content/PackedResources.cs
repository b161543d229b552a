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
        if (!IsSafeName(name))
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

    /// <summary>
    /// The packed resource of the name as <paramref name="type"/>: a texture type reads "{name}.png", anything else
    /// "{name}.json". Null when the name is not safe, nothing of that name is packed, or what is packed is of another type.
    /// </summary>
    public static object? Load(string? name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsSafeName(name))
        {
            return null;
        }

        if (typeof(Rendering.Texture).IsAssignableFrom(type))
        {
            string png = Path.Combine(Folder, name + ".png");
            if (!File.Exists(png))
            {
                return null;
            }

            Rendering.Texture2D? texture = Rendering.Texture2D.LoadFromBytes(File.ReadAllBytes(png), name!);
            return texture is not null && type.IsInstanceOfType(texture) ? texture : null;
        }

        string path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        object target = Activator.CreateInstance(type)!;
        using System.Text.Json.JsonDocument doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonAssetSerializer.Populate(target, doc.RootElement, path);
        return target;
    }

    private static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal);
}
