using System.Text.RegularExpressions;

namespace Platform.Tests.Architecture;

/// <summary>One owner per facility, and one place per assembly that says what it registers and when it runs.</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>The pool types of the product, each the one owner of its kind.</summary>
    private static readonly Dictionary<string, string> s_PoolOwners = new(StringComparer.Ordinal)
    {
        ["BasePool"] = "base of the registered class pools",
        ["ClassObjectPool"] = "bounded main-thread stack of one type, handed out by ObjectPoolManager",
        ["ObjPool"] = "keyed pool",
        ["Pool"] = "spin-locked stack of one type for the HTTP jobs, reached through ClassPool",
        ["ClassPool"] = "the one Pool of each type",
        ["CommandBufferPool"] = "the render pipeline's command buffers",
        ["SharingObjectPool"] = "the QUIC transport's shared stream pool",
        ["PollingSharingObjectPool"] = "the QUIC transport's polling stream pool",
    };

    /// <summary>The classes that may declare extension methods of vectors.</summary>
    private static readonly string[] s_VectorExtensionOwners = ["Vector3Ext", "Vector3Extension", "VectorIndexExtensions"];

    private static IEnumerable<string> ProductSourceFiles() =>
        SourceFiles(Path.Combine(Root, "src")).Concat(SourceFiles(Path.Combine(Root, "tools")));

    [Fact]
    public void PoolsScreenshotsAndVectorExtensions_HaveOneOwnerEach()
    {
        var faults = new List<string>();
        foreach (string file in ProductSourceFiles())
        {
            string code = StripCommentsAndStrings(File.ReadAllText(file));
            string rel = Relative(file);
            foreach (Match m in PoolType().Matches(code))
            {
                if (!s_PoolOwners.ContainsKey(m.Groups[1].Value))
                {
                    faults.Add($"{rel}: declares the pool {m.Groups[1].Value}; take objects from the pool of its kind ({string.Join(", ", s_PoolOwners.Keys)})");
                }
            }

            if (VectorExtension().IsMatch(code))
            {
                string? owner = StaticClass().Matches(code).Select(c => c.Groups[1].Value).FirstOrDefault(s_VectorExtensionOwners.Contains);
                if (owner is null)
                {
                    faults.Add($"{rel}: extends vectors outside {string.Join(", ", s_VectorExtensionOwners)}");
                }
            }

            if (ScreenshotDeclaration().IsMatch(code) && Path.GetFileName(file) != "ScreenCapture.cs")
            {
                faults.Add($"{rel}: declares a screenshot capture; ask ScreenCapture");
            }

            if (SaveScreenshotCall().IsMatch(code) && !Path.GetFileName(file).EndsWith("Host.cs", StringComparison.Ordinal))
            {
                faults.Add($"{rel}: writes the back buffer itself; the host presenting the frame writes what ScreenCapture holds");
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void EachAssembly_RegistersOnLoadFromItsModuleClassAlone()
    {
        var faults = new List<string>();
        foreach (string project in ProjectFiles().Where(p => Relative(p).StartsWith("src/", StringComparison.Ordinal)))
        {
            string folder = Path.GetDirectoryName(project)!;
            List<string> initialisers = SourceFiles(folder)
                .Where(f => ModuleInitializer().IsMatch(StripCommentsAndStrings(File.ReadAllText(f))))
                .Select(Relative)
                .ToList();
            if (initialisers.Count > 1 || initialisers.Any(f => !f.EndsWith("Module.cs", StringComparison.Ordinal)))
            {
                faults.Add($"{Relative(project)}: registers on load from {string.Join(", ", initialisers)}; declare it in the assembly's module class");
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void NoProductProject_ReachesTheTestDoubles()
    {
        Dictionary<string, string> projects = ProjectFiles().ToDictionary(p => Path.GetFileNameWithoutExtension(p), StringComparer.Ordinal);
        var faults = new List<string>();
        foreach ((string name, string project) in projects)
        {
            string rel = Relative(project);
            bool product = (rel.StartsWith("src/", StringComparison.Ordinal) || rel.StartsWith("tools/", StringComparison.Ordinal)) && name != "Platform.Testing";
            if (product && Reaches(name, "Platform.Testing", projects, new HashSet<string>(StringComparer.Ordinal)))
            {
                faults.Add($"{rel}: reaches Platform.Testing; test doubles stay out of the product");
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static bool Reaches(string from, string target, Dictionary<string, string> projects, HashSet<string> seen)
    {
        if (!seen.Add(from) || !projects.TryGetValue(from, out string? file))
        {
            return false;
        }

        return System.Xml.Linq.XDocument.Load(file).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? string.Empty).Replace('\\', '/')))
            .Any(to => to == target || Reaches(to, target, projects, seen));
    }

    [GeneratedRegex(@"\b(?:class|struct|record)\s+(\w*Pool)\b")]
    private static partial Regex PoolType();

    [GeneratedRegex(@"\(\s*this\s+(?:in\s+|ref\s+)?(?:System\.Numerics\.)?Vector[234]\b")]
    private static partial Regex VectorExtension();

    [GeneratedRegex(@"\bstatic\s+(?:partial\s+)?class\s+(\w+)")]
    private static partial Regex StaticClass();

    [GeneratedRegex(@"\b(?:public|internal|private|protected)\b[^;{}=()]*\bCaptureScreenshot\w*\s*\(")]
    private static partial Regex ScreenshotDeclaration();

    [GeneratedRegex(@"\.\s*SaveScreenshot\s*\(")]
    private static partial Regex SaveScreenshotCall();

    [GeneratedRegex(@"\[\s*(?:System\.Runtime\.CompilerServices\.)?ModuleInitializer\s*\]")]
    private static partial Regex ModuleInitializer();
}
