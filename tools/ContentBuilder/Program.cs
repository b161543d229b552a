using Platform.Content.Build;

namespace ContentBuilder;

/// <summary>Builds the sample content: <c>ContentBuilder [--content DIR] [--out DIR]</c> (defaults: content/ and content/build/).</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? content = null;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: ContentBuilder [--content DIR] [--out DIR]");
                    return 2;
            }
        }

        content ??= FindContentFolder();
        if (content is null)
        {
            Console.Error.WriteLine("no content folder found (looked for content/manifest.json upwards from here); pass --content");
            return 2;
        }

        output ??= Path.Combine(content, "build");
        try
        {
            ContentBuildResult result = Platform.Content.Build.ContentBuilder.Build(content, output, Console.WriteLine);
            Console.WriteLine($"packed: {result.PackedFolder}");
            Console.WriteLine($"cdn:    {result.CdnFolder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"content build failed: {e.Message}");
            return 1;
        }
    }

    private static string? FindContentFolder()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentBuilderManifest)))
            {
                return candidate;
            }
        }

        return null;
    }

    private const string ContentBuilderManifest = Platform.Content.Build.ContentBuilder.ManifestFileName;
}
