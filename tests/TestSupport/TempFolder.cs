namespace TestSupport;

/// <summary>A fresh folder under the temp path, deleted (best effort) when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "zn-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Places in the repository the tests read from.</summary>
public static class Repo
{
    /// <summary>The sample content folder (content/ with its manifest), found upwards from the test binaries.</summary>
    public static string ContentFolder
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(d.FullName, "content", "manifest.json")))
                {
                    return System.IO.Path.Combine(d.FullName, "content");
                }
            }

            throw new InvalidOperationException("content/manifest.json not found above the test binaries");
        }
    }
}
