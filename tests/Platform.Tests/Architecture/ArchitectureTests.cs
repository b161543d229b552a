using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Platform.Tests.Architecture;

/// <summary>
/// Keeps the layers from drifting: which project may reference which, where Raylib (the desktop backend alone) and
/// the platform's internal namespaces may be named, and no namespace cycle between the platform's folders. Reads the source tree.
/// </summary>
public sealed partial class ArchitectureTests
{
    /// <summary>The projects each project may reference (by project file name, without extension).</summary>
    private static readonly Dictionary<string, string[]> s_AllowedReferences = new(StringComparer.Ordinal)
    {
        ["Platform"] = [],
        ["Platform.Desktop"] = ["Platform"],
        ["Platform.Testing"] = ["Platform"],
        ["Platform.Content.Build"] = ["Platform"],
        ["Lumo"] = [],
        ["ZnEngine"] = ["Platform", "Platform.Content.Build", "Lumo"],
        ["Server"] = ["Lumo"],
        ["Client"] = ["Platform.Desktop", "ZnEngine", "Server"],
        ["ContentBuilder"] = ["Platform", "Platform.Content.Build"],
        ["Bench"] = ["Platform.Desktop", "ZnEngine", "Server", "QuicDouble"],
        ["TestSupport"] = ["Platform"],
        ["QuicDouble"] = ["Lumo"],
        ["Platform.Tests"] = ["Platform.Desktop", "Platform", "Platform.Content.Build", "TestSupport", "Platform.Testing"],
        ["Lumo.Tests"] = ["Lumo", "Server", "QuicDouble"],
        ["ZnEngine.Tests"] = ["Platform.Desktop", "ZnEngine", "TestSupport", "Server", "Platform.Testing"],
        ["Client.Tests"] = ["Platform.Desktop", "Client", "TestSupport", "Platform.Testing"],
    };

    /// <summary>Projects that may name Raylib at all: the desktop backend, its tests that read captured images back, and the
    /// benchmarks, whose frame floor is a bare program of the window library.</summary>
    private static readonly string[] s_RaylibProjects = ["Platform.Desktop", "Platform.Tests", "Bench"];

    private static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "ZnClient.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("ZnClient.slnx not found above the test binaries");
    }

    private static readonly string[] s_CodeFolders = ["src", "tools", "tests", "bench"];

    private static IEnumerable<string> ProjectFiles() =>
        s_CodeFolders
            .Select(d => Path.Combine(Root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.csproj", SearchOption.AllDirectories))
            .Where(p => !IsBuildOutput(p));

    private static bool IsBuildOutput(string path) =>
        path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ||
        path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal);

    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Where(p => !IsBuildOutput(p));

    private static string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    [Fact]
    public void Projects_ReferenceOnlyTheLayersBelowThem_AndOnlyThePlatformReferencesRaylib()
    {
        var faults = new List<string>();
        foreach (string project in ProjectFiles())
        {
            string name = Path.GetFileNameWithoutExtension(project);
            XDocument doc = XDocument.Load(project);
            if (!s_AllowedReferences.TryGetValue(name, out string[]? allowed))
            {
                faults.Add($"{Relative(project)}: a project the layer rules do not know; add it to the table");
                continue;
            }

            foreach (XElement r in doc.Descendants("ProjectReference"))
            {
                string target = Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? string.Empty).Replace('\\', '/'));
                if (!allowed.Contains(target))
                {
                    faults.Add($"{Relative(project)}: references {target}");
                }
            }

            foreach (XElement r in doc.Descendants("PackageReference"))
            {
                if ((string?)r.Attribute("Include") == "Raylib-cs" && !s_RaylibProjects.Contains(name))
                {
                    faults.Add($"{Relative(project)}: references Raylib-cs");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void RaylibAndThePlatformsInternalNamespaces_AreNamedOnlyInsideTheirLayer()
    {
        var faults = new List<string>();
        string platform = Path.Combine(Root, "src", "Platform");
        string desktop = Path.Combine(Root, "src", "Platform.Desktop");
        foreach (string file in SourceFiles(Path.Combine(Root, "src")).Concat(SourceFiles(Path.Combine(Root, "tools"))))
        {
            string code = StripCommentsAndStrings(File.ReadAllText(file));
            string rel = Relative(file);
            bool inDesktop = file.StartsWith(desktop + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            bool inPlatform = inDesktop || file.StartsWith(platform + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (RaylibName().IsMatch(code) && !inDesktop)
            {
                faults.Add($"{rel}: names Raylib");
            }

            if (!inPlatform && InternalNamespace().Match(code) is { Success: true } m)
            {
                faults.Add($"{rel}: names {m.Value}");
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void PlatformFolders_HaveNoNamespaceCycle()
    {
        string platform = Path.Combine(Root, "src", "Platform");
        var edges = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (string file in SourceFiles(platform))
        {
            string code = StripCommentsAndStrings(File.ReadAllText(file));
            Match ns = FileNamespace().Match(code);
            if (!ns.Success)
            {
                continue;
            }

            string from = ns.Groups[1].Value;
            foreach (Match used in PlatformName().Matches(code))
            {
                string to = used.Groups[1].Value;
                if (to != from && Directory.Exists(Path.Combine(platform, to)))
                {
                    Dictionary<string, string> targets = edges.TryGetValue(from, out Dictionary<string, string>? t) ? t : edges[from] = new(StringComparer.Ordinal);
                    targets.TryAdd(to, Relative(file));
                }
            }
        }

        List<List<string>> cycles = StronglyConnected(edges).Where(c => c.Count > 1).ToList();
        Assert.True(cycles.Count == 0, string.Join('\n', cycles.Select(c => Describe(c, edges))));
    }

    [Theory]
    [InlineData("using Platform.Rendering;\nnamespace Platform.Hosting;", "Platform.Rendering")]
    [InlineData("namespace Platform.Rendering;\nclass A { object B => Platform.Hosting.Host.Current; }", "Platform.Hosting")]
    [InlineData("namespace Platform.UI;\n// Platform.Hosting in a comment\nclass A { string s = \"Platform.Hosting\"; }", null)]
    public void TheSourceScan_FindsUsingsAndQualifiedNames_NotCommentsOrTexts(string code, string? expected)
    {
        string stripped = StripCommentsAndStrings(code);
        string? ns = FileNamespace().Match(stripped).Groups[1].Value;
        string? found = PlatformName().Matches(stripped).Select(m => m.Groups[1].Value).FirstOrDefault(n => n != ns);
        Assert.Equal(expected, found is null ? null : "Platform." + found);
    }

    private static string Describe(List<string> cycle, Dictionary<string, Dictionary<string, string>> edges)
    {
        var parts = new List<string>();
        foreach (string from in cycle)
        {
            foreach ((string to, string file) in edges.GetValueOrDefault(from) ?? new())
            {
                if (cycle.Contains(to))
                {
                    parts.Add($"Platform.{from} -> Platform.{to} ({file})");
                }
            }
        }

        return "namespace cycle: " + string.Join("; ", parts);
    }

    private static List<List<string>> StronglyConnected(Dictionary<string, Dictionary<string, string>> edges)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (string w in edges.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.TryGetValue(w, out int wIndex))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], wIndex);
                }
            }

            if (low[v] == index[v])
            {
                var component = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    component.Add(w);
                }
                while (w != v);
                result.Add(component);
            }
        }

        foreach (string v in edges.Keys.ToList())
        {
            if (!index.ContainsKey(v))
            {
                Visit(v);
            }
        }

        return result;
    }

    /// <summary>Blanks comments and string or character literals, so names in them do not count.</summary>
    private static string StripCommentsAndStrings(string code) =>
        CommentsAndStrings().Replace(code, m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? " " : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex(@"\bRaylib_cs\b|\bRaylib\s*\.|\bRlgl\s*\.")]
    private static partial Regex RaylibName();

    [GeneratedRegex(@"\bPlatform\.\w+(?:\.\w+)*\.Internal\b")]
    private static partial Regex InternalNamespace();

    [GeneratedRegex(@"^\s*namespace\s+Platform\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    [GeneratedRegex(@"(?<![\w.])Platform\.(\w+)")]
    private static partial Regex PlatformName();
}
