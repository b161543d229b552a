using Platform.Content;

namespace ZnEngine.ResourceManagement;

public sealed partial class PatchManager
{
    /// <summary>True when a bundle load failed because its file could not be written to a full disk.</summary>
    internal static bool IsDiskFull(Exception? exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is ZnDownloadFileException fileError)
            {
                return Platform.Core.DiskFull.IsDiskFull(fileError.Exception);
            }
        }

        return false;
    }
}
