using Platform.Core;

namespace Platform.Rendering;

/// <summary>Where the render layer reads shader sources and textures from.</summary>
/// <remarks>
/// Paths are relative, with '/' separators ("Shaders/Lit.shader", "Textures/checker.png"). The content system
/// plugs in here; until then <see cref="FileRenderAssetSource"/> reads the repository's content folder.
/// </remarks>
public interface IRenderAssetSource
{
    /// <summary>The text of a file, or null when it does not exist.</summary>
    string? ReadText(string path);

    /// <summary>The bytes of a file, or null when it does not exist.</summary>
    byte[]? ReadBytes(string path);

    /// <summary>Relative paths of the files under a folder with an extension ("Shaders", ".shader").</summary>
    IEnumerable<string> List(string folder, string extension);
}

/// <summary>Reads render assets from a folder on disk.</summary>
public sealed class FileRenderAssetSource : IRenderAssetSource
{
    public FileRenderAssetSource(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The "content" folder found at or above the application folder or the working folder.</summary>
    public static FileRenderAssetSource? FindDefault()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            string? dir = start;
            while (!string.IsNullOrEmpty(dir))
            {
                string candidate = Path.Combine(dir, "content");
                if (Directory.Exists(Path.Combine(candidate, "Shaders")))
                {
                    return new FileRenderAssetSource(candidate);
                }

                dir = Path.GetDirectoryName(dir);
            }
        }

        return null;
    }

    public string? ReadText(string path)
    {
        string? full = Resolve(path);
        return full is not null && File.Exists(full) ? File.ReadAllText(full) : null;
    }

    public byte[]? ReadBytes(string path)
    {
        string? full = Resolve(path);
        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public IEnumerable<string> List(string folder, string extension)
    {
        string? full = Resolve(folder);
        if (full is null || !Directory.Exists(full))
        {
            yield break;
        }

        foreach (string file in Directory.EnumerateFiles(full, "*" + extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            yield return Path.GetRelativePath(Root, file).Replace('\\', '/');
        }
    }

    /// <summary>Keeps every lookup inside the root: absolute paths and ".." segments are refused.</summary>
    private string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path))
        {
            EngineConsole.LogWarning($"[FileRenderAssetSource](Resolve)path refused:[{path}]");
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != Root)
        {
            EngineConsole.LogWarning($"[FileRenderAssetSource](Resolve)path outside content refused:[{path}]");
            return null;
        }

        return full;
    }
}
