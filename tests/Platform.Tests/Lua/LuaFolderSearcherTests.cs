using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaFolderSearcherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-luafolder-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _root;

    public LuaFolderSearcherTests()
    {
        _root = Path.Combine(_dir, "editor");
        Directory.CreateDirectory(Path.Combine(_root, "SkillEditor"));
        File.WriteAllText(Path.Combine(_root, "SkillEditor", "Util.lua"), "return { value = 7 }");
        File.WriteAllText(Path.Combine(_dir, "secret.lua"), "return { value = 'outside' }");
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "x");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ReadsOnlyLuaFilesInsideTheFolder()
    {
        var searcher = new LuaFolderSearcher(_root);
        LuaSearchResult found = searcher.Search("SkillEditor.Util");
        Assert.True(found.Found);
        Assert.Equal("@SkillEditor/Util.lua", found.ChunkName);
        Assert.True(searcher.Search("SkillEditor/Util.lua").Found);

        foreach (string name in new[] { "../secret.lua", "..", "SkillEditor/../../secret.lua", Path.Combine(_dir, "secret.lua"), "notes", "none" })
        {
            LuaSearchResult missing = searcher.Search(name);
            Assert.False(missing.Found, name);
            Assert.Contains("no file '", missing.NotFoundMessage, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void LinksOutOfTheFolderAreNotFollowed()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.CreateSymbolicLink(Path.Combine(_root, "leak.lua"), Path.Combine(_dir, "secret.lua"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "up"), _dir);
        File.CreateSymbolicLink(Path.Combine(_root, "alias.lua"), Path.Combine(_root, "SkillEditor", "Util.lua"));
        var searcher = new LuaFolderSearcher(_root);
        Assert.False(searcher.Search("leak").Found);
        Assert.False(searcher.Search("up.secret").Found);
        Assert.True(searcher.Search("alias").Found);
    }

    [Fact]
    public void RequireThroughTheSearcherRunsTheModule()
    {
        using var env = new LuaEnv();
        env.AddSearcher(new LuaFolderSearcher(_root).Search);
        Assert.Equal(7, env.DoString<double>("return require('SkillEditor.Util').value", "@t"));
        Assert.Throws<LuaException>(() => env.DoString("require('..secret')", "@t"));
    }
}
