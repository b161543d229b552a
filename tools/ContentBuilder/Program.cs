using System.Reflection;
using System.Runtime.Loader;
using Platform.Content.Build;

namespace ContentBuilder;

/// <summary>
/// Builds content: <c>ContentBuilder [--content DIR] [--out DIR] [--extension ASSEMBLY]...</c> (defaults: content/ and
/// content/build/). Each extension assembly is loaded and its public <see cref="IContentBuilderExtension"/> types are
/// run before the build; without one named, the client's (its kinds, components and bundle format), which is built
/// with the builder.
/// </summary>
internal static class Program
{
    private const string k_Usage = "usage: ContentBuilder [--content DIR] [--out DIR] [--extension ASSEMBLY]...";

    private static int Main(string[] args)
    {
        string? content = null;
        string? output = null;
        var extensions = new List<string>();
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
                case "--extension" when i + 1 < args.Length:
                    extensions.Add(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; {k_Usage}");
                    return 2;
            }
        }

        if (extensions.Count == 0 && AppContext.GetData(k_ClientExtensionSwitch) is string client && client.Length > 0)
        {
            // Built with the builder: the client's extension unless others are named.
            extensions.Add(client);
        }

        foreach (string path in extensions)
        {
            if (!TryLoadExtension(path, out string? error))
            {
                Console.Error.WriteLine($"builder extension '{path}' not loaded: {error}");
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

    /// <summary>Loads an extension assembly (its dependencies from its own folder) and runs its extensions.</summary>
    private static bool TryLoadExtension(string path, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            error = "no such file";
            return false;
        }

        try
        {
            var resolver = new AssemblyDependencyResolver(full);
            AssemblyLoadContext.Default.Resolving += (context, name) =>
                resolver.ResolveAssemblyToPath(name) is { } p ? context.LoadFromAssemblyPath(p) : null;
            Assembly assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(full);
            int found = 0;
            foreach (Type t in assembly.GetExportedTypes())
            {
                if (typeof(IContentBuilderExtension).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
                {
                    ((IContentBuilderExtension)Activator.CreateInstance(t)!).Register();
                    found++;
                }
            }

            if (found == 0)
            {
                error = "it has no content builder extension";
                return false;
            }

            Console.WriteLine($"builder extension: {assembly.GetName().Name} ({found})");
            return true;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or TypeLoadException or MissingMethodException or TargetInvocationException)
        {
            error = e.Message;
            return false;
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

    /// <summary>The runtime setting that names the client's extension assembly, written by the builder's build.</summary>
    private const string k_ClientExtensionSwitch = "ContentBuilder.ClientExtension";

    private const string ContentBuilderManifest = Platform.Content.Build.ContentBuilder.ManifestFileName;
}
