/*
 * Runs one Lua script against the bound patch manager and reads the results back through Lua
 * globals. The script reads properties, converts enum values, installs callbacks and starts a
 * catalog check; frames then run until that check answers, and the C# side compares the globals.
 */
using Platform.Lua;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class PatchManagerLuaTests : IDisposable
{
    private readonly PatchTestEnvironment _env = new();
    private readonly LuaEnv _lua = new();

    public PatchManagerLuaTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        // Lua is closed first, while the manager its script reached still exists.
        _lua.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_ReadTheManager_SetItsCallbacks_CheckTheCatalog_AndSeeTheSilentStages()
    {
        _env.Initialize();
        _lua.DoString("""
            local PM = ZnEngine.ResourceManagement.PatchManager
            local pm = PM.Instance
            remote = pm.EnableRemoteMode
            url = pm.RemoteURL
            init = pm.IsInitialize
            same = pm == PM.Instance
            stage = ZnEngine.ResourceManagement.PatchManager.SilentDownloadStage.Pause:ToInt()
            fromInt = ZnEngine.ResourceManagement.PatchManager.SilentDownloadStage.IntToEnum(3):ToInt()
            pm.OnError = function(code) lastError = code end
            PM.AddCatalogURLTransformFunc(function(u) transformed = u; return u end, 0)
            pm:CheckNeedUpdateCatalog(function(ok, need) checked = ok; needed = need end, 5)
            """);
        // Only the check's callback sets this global, so the globals it fills are read after this
        // wait.
        Assert.True(_env.RunUntil(() => _lua.GetGlobal<bool>("checked")));
        Assert.True(_lua.GetGlobal<bool>("remote"));
        Assert.True(_lua.GetGlobal<bool>("init"));
        Assert.True(_lua.GetGlobal<bool>("same"));
        Assert.True(_lua.GetGlobal<bool>("needed"));
        Assert.Equal("{ZnCDN}/StandaloneLinux64/", _lua.GetGlobal<string>("url"));
        Assert.Equal(2, _lua.GetGlobal<long>("stage"));
        Assert.Equal(3, _lua.GetGlobal<long>("fromInt"));
        // The transform receives the hash file's address and returns it unchanged. Only the ending
        // is compared, as the start depends on the test server.
        Assert.EndsWith("/StandaloneLinux64/catalog_7.hash", _lua.GetGlobal<string>("transformed"), StringComparison.Ordinal);
        Assert.NotNull(_env.PM.OnError);
    }
}
