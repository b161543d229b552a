using System.Numerics;
using Platform.CameraRig;
using Platform.Lua;
using Platform.Scene;
using Platform.Tweening;
using ZnEngine.Core;
using ZnEngine.Tests.Entities;

namespace ZnEngine.Tests.Scripting;

public sealed class ScriptBindingTests : EntityFixture
{
    [Fact]
    public void Scripts_TweenValues_DriveTheRig_AndGetOutParametersAsResults()
    {
        var rigGo = new SceneObject("Rig");
        CameraRigController rig = rigGo.AddComponent<CameraRigController>();
        rig.AddMotor(new ZnEngineFixedMotor { orbitRadius = 8 });
        rig.ActivateMotor(0);
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(1, 2, 3);

        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.DoString("""
            local TweenEx = ZnEngine.Core.TweenEx
            local CameraHelper = ZnEngine.Core.CameraHelper
            seen = {}
            completed = false
            local t = TweenEx.ToValueInt(0, 10, 1, function(v) seen[#seen + 1] = v end)
            t:SetEase(Platform.Tweening.Ease.Linear):OnComplete(function() completed = true end)
            TweenEx.ToValue({ x = 0, y = 0, z = 0 }, { x = 1, y = 2, z = 3 }, 1, function(v) lastVector = v end)
            TweenEx.ToValue({ x = 0, y = 0, width = 0, height = 0 }, { x = 0, y = 0, width = 4, height = 2 }, 1, function(r) lastRect = r end)
            CameraHelper.Anchor = Platform.Scene.SceneObject.Find("Anchor").transform
            ax, ay, az = CameraHelper.GetAnchorPosition()
            radius = CameraHelper.GetOrbitRadius()
            shake1 = CameraHelper.Shake(1, 1, 1, System.Numerics.Vector3.New(1, 1, 1), 424242)
            CameraHelper.InitZoomScale(0.5, 2, 1.5)
            zoom = CameraHelper.GetZoomScale()
            lerp = ZnEngine.Core.ForLuaUtility.GetFloatLerp(0, 4, 1.5)
            plain = ZnEngine.Core.ForLuaUtility.RemoveRichText("<color=#fff>hi</color>")
            """);
        for (int i = 0; i < 25; i++)
        {
            TweenManager.Update(0.05f, 0.05f);
        }

        Assert.Equal(10L, lua.DoString<long>("return seen[#seen]"));
        Assert.Equal("3.0 4.0", lua.DoString<string>("return lastVector.z .. ' ' .. lastRect.width"));
        Assert.True(lua.GetGlobal<bool>("completed"));
        Assert.Equal((1.0, 2.0, 3.0), (lua.GetGlobal<double>("ax"), lua.GetGlobal<double>("ay"), lua.GetGlobal<double>("az")));
        Assert.Equal(8.0, lua.GetGlobal<double>("radius"));
        Assert.Equal(0L, lua.GetGlobal<long>("shake1"));
        Assert.Equal(1.5, lua.GetGlobal<double>("zoom"), 4);
        Assert.Equal(4.0, lua.GetGlobal<double>("lerp"));
        Assert.Equal("hi", lua.GetGlobal<string>("plain"));
        Assert.Same(anchor.Transform, rig.Anchor);
    }
}
