using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Platform.Tests.Architecture;

/// <summary>In the platform's projects a file's namespace is its folder path under the project's root namespace.</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>
    /// Folders whose files still use an enclosing namespace, with the namespace they use; each goes when its folder's
    /// files take the folder's namespace.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_NamespacesPendingRename = new(StringComparer.Ordinal)
    {
        ["src/Platform/UI/Core"] = ["Platform.UI"],
        ["src/Platform/UI/Events"] = ["Platform.UI"],
        ["src/Platform/UI/Layout"] = ["Platform.UI"],
        ["src/Platform/UI/Rendering"] = ["Platform.UI"],
        ["src/Platform/UI/Typography"] = ["Platform.UI"],
        ["src/Platform/UI/Widgets"] = ["Platform.UI"],
        ["src/Platform/Rendering/Pipeline"] = ["Platform.Rendering"],
        ["src/Platform/Rendering/Sky"] = ["Platform.Rendering"],
    };

    [Fact]
    public void InThePlatformProjects_EveryNamespaceIsItsFolder()
    {
        var faults = new List<string>();
        foreach (string project in ProjectFiles().Where(p => Relative(p).StartsWith("src/Platform", StringComparison.Ordinal)))
        {
            string folder = Path.GetDirectoryName(project)!;
            string root = (string?)XDocument.Load(project).Descendants("RootNamespace").FirstOrDefault() ?? Path.GetFileNameWithoutExtension(project);
            foreach (string file in SourceFiles(folder))
            {
                Match ns = AnyNamespace().Match(StripCommentsAndStrings(File.ReadAllText(file)));
                if (!ns.Success)
                {
                    continue;
                }

                string dir = Relative(Path.GetDirectoryName(file)!);
                string sub = Path.GetRelativePath(folder, Path.GetDirectoryName(file)!).Replace('\\', '/');
                string expected = sub == "." ? root : root + "." + sub.Replace('/', '.');
                string actual = ns.Groups[1].Value;
                if (actual != expected && !(s_NamespacesPendingRename.TryGetValue(dir, out string[]? pending) && pending.Contains(actual)))
                {
                    faults.Add($"{Relative(file)}: namespace {actual}, folder says {expected}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex AnyNamespace();
}
