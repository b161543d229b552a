using Platform.Lua;
using ZnEngine.Core;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class DownloadLuaTests : IDisposable
{
    private readonly PatchTestEnvironment _env = new();
    private readonly LuaEnv _lua = new();

    public DownloadLuaTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        BattleRecordManager.ResetInstance();
        _lua.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_QueryStartAndStopDownloads_AndGetRecordBytesAsAString()
    {
        _env.Initialize();
        BattleRecordManager.ResetInstance();
        _lua.DoString("""
            local pm = ZnEngine.ResourceManagement.PatchManager.Instance
            local status = pm:QueryDownloadStatus("Assets/T/a.txt")
            queried = status.totalDownloadBytes
            priority = pm:StartPriorityDownload("Assets/T/a.txt", function(p, t, ok) end)
            stopped = pm:StopCustomDownload(41)
            silent = pm:StartSilentDownload(function(s, p, t) end, 0, 0, 0)
            tags = pm.SilentDownloadTagIndexList ~= nil
            pm:DecompressPackedResourcesAsync(function(done, n, total) if done then packed = total end end, 0.5)
            local records = ZnEngine.Core.Singleton_ZnEngine_Core_BattleRecordManager.Instance
            records:DownloadFile("../x", function(s, p, data) recordStatus = s; recordLength = #data end)
            """);
        Assert.True(_env.RunUntil(() => _lua.GetGlobal<object?>("packed") is not null));
        Assert.Equal(0, _lua.GetGlobal<long>("queried"));
        Assert.Equal(-1, _lua.GetGlobal<long>("priority"));
        Assert.False(_lua.GetGlobal<bool>("stopped"));
        Assert.False(_lua.GetGlobal<bool>("silent"));
        Assert.True(_lua.GetGlobal<bool>("tags"));
        Assert.Equal(0, _lua.GetGlobal<long>("recordStatus"));
        Assert.Equal(1, _lua.GetGlobal<long>("recordLength"));
        Assert.Contains("[PatchManager](StartSilentDownloadPart)no need to silent download!", _env.Lines(ZnEngineLogLevel.Error));
    }
}
