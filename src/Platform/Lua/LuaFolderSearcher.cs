namespace Platform.Lua;

/// <summary>
/// A <see cref="LuaSearcher"/> that reads ".lua" files under one folder on disk and nowhere else: a module name
/// or file name that would leave the folder ("..", a rooted path, a drive) is not found, and neither is a file
/// reached through a link that points out of it.
/// </summary>
/// <remarks>
/// Used for the preview tools' script folder only; the game's own scripts never come from disk. Module names
/// ("a.b.c") map to "a/b/c.lua"; a name that already ends in ".lua" is taken as a relative file name.
/// </remarks>
public sealed class LuaFolderSearcher
{
    private readonly string _root;

    public LuaFolderSearcher(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _root = Path.GetFullPath(folder);
    }

    public string Folder => _root;

    /// <summary>The searcher to hand to <see cref="LuaEnv.AddSearcher"/>.</summary>
    public LuaSearchResult Search(string moduleName)
    {
        string relative = ToRelativeFile(moduleName);
        string? path = Resolve(relative);
        if (path is null)
        {
            return LuaSearchResult.NotFound("\n\tno file '" + Path.Combine(_root, relative) + "'");
        }

        return LuaSearchResult.FromBytes(File.ReadAllBytes(path), "@" + relative.Replace('\\', '/'));
    }

    /// <summary>The full path of <paramref name="relativeFile"/> when it is a file inside the folder; null otherwise.</summary>
    public string? Resolve(string relativeFile)
    {
        if (string.IsNullOrEmpty(relativeFile) || relativeFile.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(relativeFile) ||
            relativeFile.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (string part in relativeFile.Split('/', '\\'))
        {
            if (part is ".." or "." or "")
            {
                return null;
            }
        }

        string full = Path.GetFullPath(Path.Combine(_root, relativeFile));
        if (!IsUnder(full, _root) || !File.Exists(full))
        {
            return null;
        }

        // Every step from the folder down must be a plain directory or file, or a link that stays inside.
        string? real = RealPath(full);
        string? realRoot = RealPath(_root);
        return real is not null && realRoot is not null && IsUnder(real, realRoot) ? full : null;
    }

    private static string ToRelativeFile(string moduleName)
    {
        if (moduleName.EndsWith(".lua", StringComparison.Ordinal))
        {
            return moduleName;
        }

        return moduleName.Replace('.', '/') + ".lua";
    }

    private static bool IsUnder(string path, string root)
    {
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    // The path with every link on the way resolved; null when a link cannot be followed.
    private static string? RealPath(string path)
    {
        try
        {
            string? parent = Path.GetDirectoryName(path);
            string resolvedParent = parent is null || parent == path ? path : RealPath(parent) ?? parent;
            string name = Path.GetFileName(path);
            string candidate = name.Length == 0 ? resolvedParent : Path.Combine(resolvedParent, name);
            FileSystemInfo info = Directory.Exists(candidate) ? new DirectoryInfo(candidate) : new FileInfo(candidate);
            if (info.LinkTarget is null)
            {
                return candidate;
            }

            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is null ? null : RealPath(Path.GetFullPath(target.FullName));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
