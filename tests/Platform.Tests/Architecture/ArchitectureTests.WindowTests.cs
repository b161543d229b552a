using System.Text.RegularExpressions;

namespace Platform.Tests.Architecture;

// Window tests are skipped without a display; a test that opens a window under a plain Fact fails there instead.
public sealed partial class ArchitectureTests
{
    private const string WindowTrait = "[Trait(\"Category\", \"Window\")]";

    [Fact]
    public void TestsThatOpenAWindow_AreWindowTests_AndWindowTestsCheckForADisplay()
    {
        var faults = new List<string>();
        string tests = Path.Combine(Root, "tests");
        var files = SourceFiles(tests).Select(f => (Path: f, Code: CommentsOnly().Replace(File.ReadAllText(f), " "))).ToList();

        // The attributes that make a window test: each one skips itself when no display is set.
        var windowAttributes = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string path, string code) in files)
        {
            foreach (Match m in WindowAttributeClass().Matches(code))
            {
                string name = m.Groups[1].Value;
                windowAttributes.Add(name.EndsWith("Attribute", StringComparison.Ordinal) ? name[..^"Attribute".Length] : name);
                if (!code.Contains("GetEnvironmentVariable(\"DISPLAY\")", StringComparison.Ordinal) || !code.Contains("Skip =", StringComparison.Ordinal))
                {
                    faults.Add($"{Relative(path)}: {name} does not skip its test when DISPLAY is not set");
                }
            }
        }

        Assert.Contains("WindowFact", windowAttributes);

        // Helpers that open windows for the tests that call them (a shared scene kit): naming one opens a window too.
        var openers = new List<string>();
        foreach ((string _, string code) in files)
        {
            if (OpensAWindow().IsMatch(code) && !TestAttribute().IsMatch(code))
            {
                openers.AddRange(TypeDeclaration().Matches(code).Select(m => m.Groups[1].Value));
            }
        }

        foreach ((string path, string code) in files)
        {
            MatchCollection attributes = TestAttribute().Matches(code);
            for (int i = 0; i < attributes.Count; i++)
            {
                Match attribute = attributes[i];
                bool windowTest = windowAttributes.Contains(attribute.Groups[1].Value);
                int end = i + 1 < attributes.Count ? attributes[i + 1].Index : code.Length;
                string body = code[attribute.Index..end];
                string method = MethodName().Match(body) is { Success: true } mm ? mm.Groups[1].Value : "?";
                bool opens = OpensAWindow().IsMatch(body) || openers.Any(o => Regex.IsMatch(body, $@"\b{o}\s*\."));
                bool marked = AttributeBlock(body).Contains(WindowTrait, StringComparison.Ordinal) || ClassIsMarked(code, attribute.Index);
                if (!windowTest && (opens || marked))
                {
                    faults.Add($"{Relative(path)}: {method} {(opens ? "opens a window" : "is in a window test class")} but is a plain [{attribute.Groups[1].Value}], so it fails without a display");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void TheWindowTestGuard_SeesAPlainFactThatOpensAWindow()
    {
        const string code = "[Trait(\"Category\", \"Window\")]\npublic sealed class T\n{\n    [Fact]\n    public void A() { }\n}\n";
        Match attribute = TestAttribute().Match(code);
        Assert.True(ClassIsMarked(code, attribute.Index));
        Assert.Equal("A", MethodName().Match(code[attribute.Index..]).Groups[1].Value);
        Assert.False(ClassIsMarked("public sealed class T\n{\n    [Fact]\n    public void A() { }\n}\n", 30));
    }

    /// <summary>The attribute lines at the start of a test's text (up to its declaration).</summary>
    private static string AttributeBlock(string body)
    {
        int declaration = MethodName().Match(body) is { Success: true } m ? m.Index : body.Length;
        return body[..declaration];
    }

    /// <summary>Whether the class around <paramref name="position"/> carries the window trait.</summary>
    private static bool ClassIsMarked(string code, int position)
    {
        Match? owner = null;
        foreach (Match m in ClassDeclaration().Matches(code[..position]))
        {
            owner = m;
        }

        if (owner is null)
        {
            return false;
        }

        // The attributes written right above the class's declaration.
        string before = code[..owner.Index];
        int blockStart = before.Length;
        foreach (string line in before.Split('\n').Reverse().Skip(1))
        {
            string t = line.Trim();
            if (t.Length > 0 && !t.StartsWith('['))
            {
                break;
            }

            blockStart -= line.Length + 1;
        }

        return before[Math.Max(0, blockStart)..].Contains(WindowTrait, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentsOnly();

    [GeneratedRegex(@"\bnew\s+WindowHost\s*\(")]
    private static partial Regex OpensAWindow();

    [GeneratedRegex(@"\[(\w*(?:Fact|Theory))\b")]
    private static partial Regex TestAttribute();

    [GeneratedRegex(@"class\s+(Window\w*Attribute)\s*:\s*(?:Fact|Theory)Attribute")]
    private static partial Regex WindowAttributeClass();

    [GeneratedRegex(@"^[ \t]*(?:(?:public|internal|private|protected|static|sealed|abstract|partial)\s+)*class\s+\w+", RegexOptions.Multiline)]
    private static partial Regex ClassDeclaration();

    [GeneratedRegex(@"(?:class|struct|record)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"(?:public|internal|private)\s+(?:async\s+)?(?:static\s+)?[\w<>\[\]?]+\s+(\w+)\s*\(")]
    private static partial Regex MethodName();
}
