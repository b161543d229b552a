using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Platform.Tests.Architecture;

/// <summary>In the platform's projects a file's namespace is its folder path under the project's root namespace.</summary>
public sealed partial class ArchitectureTests
{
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

                string sub = Path.GetRelativePath(folder, Path.GetDirectoryName(file)!).Replace('\\', '/');
                string expected = sub == "." ? root : root + "." + sub.Replace('/', '.');
                string actual = ns.Groups[1].Value;
                if (actual != expected)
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
