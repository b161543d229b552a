using Platform.Hosting;
using Platform.Lua;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Startup;

/// <summary>
/// Every script-facing class is reachable from Lua: each row reads a field or calls a member the way a script
/// does, so a class or member left out of the binder fails its row.
/// </summary>
[Collection("Logger")]
public sealed class LuaBinderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Tests.Core.LogCapture _log = new();
    private readonly LuaEnv _lua = new();

    public LuaBinderTests()
    {
        _host.Start();
        Main.Reset();
        Main.s_GameConfig = new GameConfig
        {
            roleWetConfig = new RoleWetConfig { roleWetness = 0.5f },
            faceMakeupConfig = new FaceMakeupConfig { faceMakeupData = { new FaceMakeupData { tattooAngle = 30 } } },
            hurtHighlightConfig = new HurtHighlightConfig { hurtTypeList = { new HurtHighlightData { duration = 0.25f } } },
            deadDissolveConfig = new DeadDissolveConfig { dissolveTypeList = { new DeadDissolveData { edgeWidth = 2 } } },
        };
        Main.PatchSetting = new BrimPatchSetting { ResourceVersion = 37, MajorVersion = 1, ProtocolVersion = 2, VCSNumber = 512, CDNUrlList = { "http://backup/" } };
        DebugDraw.s_DebugGoList.Clear();
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        DebugDraw.s_DebugGoList.Clear();
        DebugDraw.Invalidate();
        DebugDraw.s_Enable = true;
        Main.Reset();
        _log.Dispose();
        _host.Dispose();
    }

    private string Run(string chunk) => _lua.DoString<string>(chunk, "@binder");

    [Theory]
    [InlineData("PatchSettingBase, through Main", "return tostring(ZnEngine.Core.Main.PatchSetting.ResourceVersion)", "37")]
    [InlineData("BrimPatchSetting", "local p = ZnEngine.Core.Main.PatchSetting return p.FullVersionString .. ' ' .. p.CDNUrlList[0] .. ' ' .. p.SlowSilentDownloadCount", "1.0.2.37.512 http://backup/ 3")]
    [InlineData("PatchSettingBase.New", "local p = ZnEngine.ResourceManagement.PatchSettingBase.New() p.ResourceVersion = 9 return p.ResourceVersion .. ' ' .. p.AutoClearBundleLimitSize", "9 104857600")]
    [InlineData("RoleWetConfig", "local c = ZnEngine.Core.Main.RoleWetConfig return c.roleWetness .. ' ' .. c.roleWetFadeinTime", "0.5 1.0")]
    [InlineData("FaceMakeupConfig and FaceMakeupData", "local d = ZnEngine.Core.Main.FaceMakeupConfig.faceMakeupData[0] return d.tattooAngle .. ' ' .. d.irisScale .. ' ' .. d.eyeLinearColor.r", "30.0 2.5 1.0")]
    [InlineData("FaceMakeupData.New", "return string.format('%.2f', ZnEngine.Core.FaceMakeupData.New().pupilSize)", "0.70")]
    [InlineData("HurtHighlightConfig", "local c = ZnEngine.Core.Main.HurtHighlightConfig return c.hurtTypeList.Count .. ' ' .. c.hurtTypeList[0].duration", "1 0.25")]
    [InlineData("DeadDissolveConfig", "return tostring(ZnEngine.Core.Main.DeadDissolveConfig.dissolveTypeList[0].edgeWidth)", "2.0")]
    [InlineData("GameConfig vectors", "local c = ZnEngine.Core.GameConfig.New() return c.referenceResolution.y .. ' ' .. c.bornPosition.x", "1560.0 169.88000488281")]
    [InlineData("GameLoaderConfig asset packs", "local c = ZnEngine.Core.GameLoaderConfig.New() c.assetPackConfigList = System.Collections.Generic.List_AssetPackConfig.New() local p = ZnEngine.Core.GameLoaderConfig_AssetPackConfig.New() p.name = 'ff' p.type = ZnEngine.Core.PADType.FastFollow c.assetPackConfigList:Add(p) return c.assetPackConfigList[0].name .. ' ' .. c:GetPADType('ff'):ToInt()", "ff 1")]
    [InlineData("StringUtility formats and joins", "local S = ZnEngine.Core.StringUtility return S.Format('{0}-{1}', 1, 'a') .. ' ' .. S.Format('{0}{1}{2}{3}', {1, 2, 3, 4}) .. ' ' .. S.Concat({1, nil, 2}, ',')", "1-a 1234 1,null,2")]
    [InlineData("StringUtility parses", "local S = ZnEngine.Core.StringUtility local l = S.String2IntList('1,x,3', ',') local v = S.StringToVector3('(1,2,3)', ',', true) return l.Count .. l[1] .. ' ' .. v.z .. ' ' .. S.Parse('12x', 7) .. ' ' .. tostring(S.Parse('true', false)) .. ' ' .. S.ActionTableString2StringArray('{a},{b}')[1]", "23 3.0 7 true b")]
    [InlineData("AnimationCurveManager", "local m = ZnEngine.Core.AnimationCurveManager.GetInstance() local id = m:CreateAniCurve(8, 8) m:AddKeyFrame(id, 0, 0, 1, 1, 0, 0, 0) m:AddKeyFrame(id, 1, 1, 1, 1, 0, 0, 0) local v = m:GetCurveValue(id, 0.5) local a, b = m:GetCurveValue(id, 99, 0.5) local ok = m:ReleaseAniCurve(id) return string.format('%.2f %s %s %s', v, a, b, tostring(ok))", "0.50 0.0 0.0 true")]
    [InlineData("AnimationCurveManager.New and GetCurveObj", "local m = ZnEngine.Core.AnimationCurveManager.New() local id = m:CreateAniCurve(0, 0) m:AddKeyFrame(id, 0, 3, 0, 0, 0, 0, 0) return m:GetCurveObj(id).length .. ' ' .. m:GetCurveObj(id):Evaluate(0)", "1 3.0")]
    [InlineData("DebugDraw", "local D = ZnEngine.Core.DebugDraw local go = D.CreateGo(System.Numerics.Vector3.New(1, 2, 3), Platform.Rendering.Color.New(1, 0, 0, 1), 0, 'P', 0) D.DrawLine(System.Numerics.Vector3.New(0, 0, 0), System.Numerics.Vector3.New(1, 1, 1), Platform.Rendering.Color.New(0, 1, 0)) return go.transform:GetPosition().y .. ' ' .. D.s_DebugGoList.Count .. ' ' .. tostring(D.s_Enable) .. ' ' .. tostring(D.CreateSphere() ~= nil)", "2.0 1 true true")]
    [InlineData("ZnResourceManager.GetSortCacheList", "return tostring(ZnEngine.ResourceManagement.ZnResourceManager.GetSortCacheList() == nil)", "true")]
    [InlineData("ResourceObjectBase_SceneObject", "local h = ZnEngine.ResourceManagement.ResourceObjectBase_SceneObject.New() return tostring(h ~= nil and h == h)", "true")]
    public void ScriptFacingClass_IsReachable(string what, string chunk, string expected)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void Logger_ArrayForms_JoinTablesAndFillFormatsFromThem()
    {
        Run("""
            local L = ZnEngine.Core.Logger
            L.LogDebug({1, 'b', 2.5})
            L.LogInfoFormat('[{0}][{1}]', {'x', 7})
            L.LogWarningFormat('{0}{1}{2}{3}{4}', 'a', 'b', 'c', 'd', 'e')
            L.LogError('plain')
            return ''
            """);
        Assert.Equal(
            new[] { (ZnEngineLogLevel.Debug, "1\tb\t2.5"), (ZnEngineLogLevel.Info, "[x][7]"), (ZnEngineLogLevel.Warning, "abcde"), (ZnEngineLogLevel.Error, "plain") },
            _log.Lines);
    }
}
