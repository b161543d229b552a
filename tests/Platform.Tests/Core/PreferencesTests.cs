using Platform.Core;

namespace Platform.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zn-prefs-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _previous = AppPaths.PersistentDataPath;

    public PreferencesTests()
    {
        AppPaths.PersistentDataPath = _folder;
        Preferences.Reload();
    }

    public void Dispose()
    {
        AppPaths.PersistentDataPath = _previous;
        Preferences.Reload();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_SurviveASaveAndReload_AndKeepTheirKinds()
    {
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("size", 1.5f);
        Preferences.SetString("name", "老王");
        Preferences.Save();
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("count"));
        Assert.Equal(1.5f, Preferences.GetFloat("size"));
        Assert.Equal("老王", Preferences.GetString("name"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Preferences.DeleteKey("count");
        Assert.False(Preferences.HasKey("count"));
    }

    [Fact]
    public void UnreadableFile_IsKeptAside_AndStartsEmpty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Preferences.FilePath, "{ not json");
        bool quiet = EngineConsole.Quiet;
        EngineConsole.Quiet = true;
        try
        {
            Assert.False(Preferences.HasKey("anything"));
        }
        finally
        {
            EngineConsole.Quiet = quiet;
        }

        Assert.True(File.Exists(Preferences.FilePath + ".bad"));
    }
}
