namespace Lumo;

/// <summary>Process-wide defaults, copied by each object at construction: changing one affects only later objects.</summary>
public static class Globals
{
    public static ISerializer DefaultSerializer { get; set; } = Lumo.DefaultSerializer.Instance;

    public static ILogger DefaultLogger { get; set; } = LoggerHelper.Compose(NullLogger.Instance, PrintLogger.Instance);

    /// <summary>Largest payload a peer's compressed data may inflate to; default 16 MiB.</summary>
    public static int MaxDecompressedSize { get; set; } = 16 * 1024 * 1024;
}
