using System.Numerics;
using System.Text.Json;
using Marlo;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.Tests.UI.Anim;

public class UIAnimTrackTests
{
    private static AnimationCurve Const(float v) => new(new Keyframe(0, v), new Keyframe(1, v));

    private static UIAnimCurve Track(string path, EM_ScriptType script, EM_AnimType type, AnimationCurve curve) =>
        new() { V_AniObjPath = path, V_ScriptType = script, V_AnimType = type, V_AnimCurve = curve };

    private static (SceneObject Root, SceneObject Child) Tree()
    {
        var root = new SceneObject("Root");
        root.AddComponent<RectTransform>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        return (root, child);
    }

    private static UIAnimPlayDataHandler Handler(SceneObject root, params UIAnimCurve[] tracks) =>
        new() { V_AnimData = new UIAnimClipData { V_RootObj = root, V_AnimName = "a", V_AnimCurveList = tracks, V_Duration = 500 } };

    public static TheoryData<string, EM_ScriptType, EM_AnimType, float, string> Cases() => new()
    {
        { "rect", EM_ScriptType.SceneObject, EM_AnimType.Active, 0.999f, "active=False" },
        { "rect", EM_ScriptType.SceneObject, EM_AnimType.Active, 1f, "active=True" },
        { "rect", EM_ScriptType.RectTransform, EM_AnimType.PositionX, 7f, "anchored=<7, 0>" },
        { "rect", EM_ScriptType.RectTransform, EM_AnimType.PositionZ, 7f, "local=<0, 0, 0>" },
        { "plain", EM_ScriptType.Transform, EM_AnimType.PositionZ, 7f, "local=<0, 0, 7>" },
        { "rect", EM_ScriptType.RectTransform, EM_AnimType.ScaleY, 2f, "scale=<1, 2, 1>" },
        { "rect", EM_ScriptType.RectTransform, EM_AnimType.PivotX, 0.25f, "pivot=<0.25, 0.5>" },
        { "image", EM_ScriptType.Graphic, EM_AnimType.FillAmount, 0.4f, "fill=0.4 color=1,1,1,1" },
        { "image", EM_ScriptType.Graphic, EM_AnimType.ColorG, 0.5f, "fill=1 color=1,0.5,1,1" },
        { "group", EM_ScriptType.CanvasGroup, EM_AnimType.CanvasGroupAlpha, 0.3f, "alpha=0.3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptTypeTimesProperty(string kind, EM_ScriptType script, EM_AnimType type, float value, string expected)
    {
        (SceneObject root, SceneObject child) = Tree();
        Image? image = null;
        CanvasGroup? group = null;
        RectTransform? rect = null;
        switch (kind)
        {
            case "rect": rect = child.AddComponent<RectTransform>(); child.SetActive(value == 0.999f); break;
            case "image": rect = child.AddComponent<RectTransform>(); image = child.AddComponent<Image>(); image.Type = Image.ImageType.Filled; break;
            case "group": group = child.AddComponent<CanvasGroup>(); break;
        }

        // A track whose path matches nothing is passed over and the others still apply.
        UIAnimPlayDataHandler h = Handler(root, Track("Missing", EM_ScriptType.Transform, EM_AnimType.PositionX, Const(9)), Track("Child", script, type, Const(value)));
        h.F_Play(false);
        string actual = expected.Split('=')[0] switch
        {
            "active" => "active=" + child.ActiveSelf,
            "anchored" => "anchored=" + rect!.AnchoredPosition,
            "local" => "local=" + child.Transform.LocalPosition,
            "scale" => "scale=" + child.Transform.LocalScale,
            "pivot" => "pivot=" + rect!.Pivot,
            "fill" => $"fill={image!.FillAmount} color={image.Color.R},{image.Color.G},{image.Color.B},{image.Color.A}",
            _ => "alpha=" + group!.Alpha,
        };
        Assert.Equal(expected, actual);
        Assert.Null(h.V_AnimData.V_AnimCurveList![0].V_AnimObj);
        Assert.Same(child, h.V_AnimData.V_AnimCurveList[1].V_AnimObj);
    }

    [Fact]
    public void DestroyFlagLeavesActiveFlags_PlayLastAtTwiceTheLength_ResetKeepsSpeedPauseAndDuration()
    {
        (SceneObject root, SceneObject child) = Tree();
        var ramp = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10));
        UIAnimPlayDataHandler h = Handler(root, Track("Child", EM_ScriptType.Transform, EM_AnimType.PositionX, ramp), Track("Child", EM_ScriptType.SceneObject, EM_AnimType.Active, Const(0)));
        h.V_PlaySpeed = 2;
        h.V_PauseWhenDisable = true;
        h.V_Callback = () => { };

        h.F_PlayLast(true);
        Assert.Equal(1f, h.V_AnimTime);
        Assert.Equal(10f, child.Transform.LocalPosition.X, 3);
        Assert.True(child.ActiveSelf);

        h.F_Reset();
        Assert.Equal((2f, true, 500, 0f, false), (h.V_PlaySpeed, h.V_PauseWhenDisable, h.V_AnimData.V_Duration, h.V_AnimTime, h.V_IsPlaying));
        Assert.Null(h.V_Callback);
        Assert.Null(h.V_AnimData.V_RootObj);
        Assert.Null(h.V_AnimData.V_AnimCurveList);
    }

    [Fact]
    public void GetConfig_CopiesTheTrackArray_SoPlaysResolveIntoTheirOwnCopy()
    {
        (SceneObject root, _) = Tree();
        var config = new UIAnimClipData { V_RootObj = root, V_AnimCurveList = new[] { Track("Child", EM_ScriptType.Transform, EM_AnimType.PositionX, Const(1)) } };
        UIAnimClipData copy = config.F_GetConfig();
        var h = new UIAnimPlayDataHandler { V_AnimData = copy };
        h.F_Play(false);
        Assert.NotSame(config.V_AnimCurveList, copy.V_AnimCurveList);
        Assert.Null(config.V_AnimCurveList[0].V_AnimObj);
        Assert.NotNull(copy.V_AnimCurveList![0].V_AnimObj);
    }

    [Fact]
    public void TrackCurveJson_RoundTripsKeysTangentsWeightsAndWrapModes()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0.5f, 0, 0.2f, 0.7f))
        {
            PreWrapMode = WrapMode.Loop,
            PostWrapMode = WrapMode.PingPong,
        };
        string json = JsonSerializer.Serialize(new UIAnimCurve { V_AniObjPath = "Title", V_AnimType = EM_AnimType.PositionY, V_ScriptType = EM_ScriptType.RectTransform, V_AnimCurve = curve }, JsonAssetSerializer.Options);
        UIAnimCurve back = JsonSerializer.Deserialize<UIAnimCurve>(json, JsonAssetSerializer.Options);
        Assert.Equal(curve.Keys, back.V_AnimCurve!.Keys);
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (back.V_AnimCurve.PreWrapMode, back.V_AnimCurve.PostWrapMode));
        Assert.Equal((EM_AnimType.PositionY, EM_ScriptType.RectTransform, "Title"), (back.V_AnimType, back.V_ScriptType, back.V_AniObjPath));
        foreach (float t in new[] { -0.3f, 0.1f, 0.5f, 0.9f, 1.6f })
        {
            Assert.Equal(curve.Evaluate(t), back.V_AnimCurve.Evaluate(t), 5);
        }
    }
}
