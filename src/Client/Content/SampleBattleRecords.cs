namespace Client.Content;

/// <summary>
/// Publishes the sample battle records: every content/BattleRecords/*.json, zstd-compressed, into the CDN folder
/// "BattleRecords/" (the record server the scripts point the battle-record manager at).
/// </summary>
public static class SampleBattleRecords
{
    public const string FolderName = "BattleRecords";

    /// <summary>Compresses the records that are missing or older than their source; returns how many it wrote.</summary>
    public static int Publish(string contentFolder, string cdnFolder)
    {
        string source = Path.Combine(contentFolder, FolderName);
        if (!Directory.Exists(source))
        {
            return 0;
        }

        string target = Path.Combine(cdnFolder, FolderName);
        Directory.CreateDirectory(target);
        int written = 0;
        using var compressor = new ZstdSharp.Compressor(19);
        foreach (string file in Directory.EnumerateFiles(source, "*.json"))
        {
            string output = Path.Combine(target, Path.GetFileName(file));
            if (File.Exists(output) && File.GetLastWriteTimeUtc(output) >= File.GetLastWriteTimeUtc(file))
            {
                continue;
            }

            File.WriteAllBytes(output, compressor.Wrap(File.ReadAllBytes(file)).ToArray());
            written++;
        }

        return written;
    }
}
