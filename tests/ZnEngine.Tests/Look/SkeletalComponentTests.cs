/*
 * Checks the animation, flip, sorting, emission and bone-anchor calls of a sprite, and a few calls
 * of the look and drop-goods objects, against the skeleton or renderer they act on. Time moves by
 * passing seconds to the skeleton component's Update, not by running frames, so track times and
 * the moment of a callback can be stated exactly. The animations idle, attack and hit and the bone
 * torso come from the fixture's skeleton.
 */
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Skeletal;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Look;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because a test here
/// changes static state of EngineConsole.
/// </summary>
[Collection("Logger")]
public class SkeletalComponentTests : LookFixture
{
    /// <summary>
    /// Searches the current model on each call, so after SetModel it returns the new skeleton. The
    /// object must already have a model.
    /// </summary>
    private static SkeletonAnimation SkeletonOf(ZnObject2D e) => e.GetModel()!.GetComponentInChildren<SkeletonAnimation>()!;

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void CheckSame_KeepsTheTimeOfThePlayingAnimation_OtherwiseRestarts(bool checkSame, float expected)
    {
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", new Material(RoleShader)));
        sprite.PlayAnimation("attack", 0, false, null);
        SkeletonOf(sprite).Update(0.5f);
        // The animation stands at 0.5 s when it is played again. With checkSame true the running
        // entry goes on at 0.5, and with false it starts over at 0.
        sprite.PlayAnimationEx("attack", 0, false, checkSame, null);
        Assert.Equal(expected, sprite.ComponentSkeletalAnimation!.AnimationState!.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void TwoCallbacksOnAName_EachFiresOnceAtTheFirstCompletion()
    {
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", new Material(RoleShader)));
        var log = new List<string>();
        sprite.PlayAnimation("hit", 0, true, () => log.Add("a"));
        // With checkSame true the second play joins the running loop, so two callbacks wait on one
        // name.
        sprite.PlayAnimationEx("hit", 0, true, true, () => log.Add("b"));
        SkeletonAnimation sa = SkeletonOf(sprite);
        sa.Update(0.3f);
        Assert.Empty(log);
        // 0.3 s falls short of the first completion and 0.3 + 0.2 = 0.5 s reaches it. The
        // callbacks then run in the order they were given, and 0.4 s more of the loop adds no
        // entry.
        sa.Update(0.2f);
        Assert.Equal("a,b", string.Join(",", log));
        sa.Update(0.4f);
        Assert.Equal("a,b", string.Join(",", log));
        Assert.Equal(2f, sprite.GetAnimationTime("attack"));
        // An unknown name gives 0 and does not throw.
        Assert.Equal(0f, sprite.GetAnimationTime("nothing"));
    }

    [Fact]
    public void ModelChange_ReplaysTheLastAndRequeues_TimeScaleNotKept()
    {
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", new Material(RoleShader)));
        sprite.PlayAnimation("attack", 0, false, null);
        sprite.AddAnimation("hit", 0, false, 0.5f);
        sprite.SetAnimationTimeScale(3f);
        // The old skeleton is advanced before the swap, so the track time of 0 below shows that
        // the animation starts over and its position is not carried across.
        SkeletonOf(sprite).Update(1f);

        sprite.SetModel(SkeletalModel("Fig2", new Material(RoleShader)));
        SkeletonAnimation second = SkeletonOf(sprite);
        // The new skeleton gets the last played animation and the queued one behind it, but the
        // time scale of 3 is lost and reads 1.
        AnimationState state = second.AnimationState!;
        TrackEntry current = state.GetCurrent(0)!;
        Assert.Equal("attack", current.Animation.Name);
        Assert.Equal(0f, current.TrackTime);
        Assert.Equal("hit", current.Next!.Animation.Name);
        Assert.Equal(1f, state.TimeScale);
    }

    [Fact]
    public void Binding_WithoutASkeleton_LogsTheFixedText_AndEveryOperationIsInert()
    {
        var logs = new List<string>();
        void Capture(string m, string s, LogType t) => logs.Add(m);
        EngineConsole.LogMessageReceived += Capture;
        // Quiet and the log event are static, so the finally block undoes both even when a check
        // fails. Otherwise later tests would run with them changed.
        EngineConsole.Quiet = false;
        try
        {
            ZnSprite2D sprite = Modelled<ZnSprite2D>(new SceneObject("Bare"));
            sprite.PlayAnimation("idle", 0, true, null);
            // With no skeleton to turn, the flip is not taken up and IsFlipX still answers false.
            sprite.SetFlipX(true);
            Assert.False(sprite.IsFlipX());
            Assert.Equal(0f, sprite.GetAnimationTime("idle"));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= Capture;
            EngineConsole.Quiet = true;
        }

        // Matching the end of the line allows for a prefix. The text stops after the arrow and
        // does not contain the model's name, Bare.
        Assert.Contains(logs, l => l.EndsWith("[ComponentSkeletalAnimation](InternalInit) m_Animation == null model.name -> ", StringComparison.Ordinal));
    }

    [Fact]
    public void Emission_BeforeAnyKeyword_ChangesNothing_AfterOneReachesTheCopies()
    {
        var role = new Material(RoleShader);
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", role));
        // No copies exist yet, so these values have nowhere to go: the shared material gains no
        // property and the override table stays empty.
        sprite.SetEmissionData(3f, Color.Green, 0.1f, 0.9f);
        sprite.SetEmissionFrequency(2f);
        Assert.False(role.HasProperty(ShaderConstants._EmissionIntensity));
        Assert.Empty(SkeletonOf(sprite).CustomMaterialOverride);

        // Turning on a keyword makes the copy, so the same emission call now reaches a material
        // while role stays untouched.
        sprite.SetGlobalBrightness(true);
        sprite.SetEmissionData(3f, Color.Green, 0.1f, 0.9f);
        Material copy = SkeletonOf(sprite).CustomMaterialOverride[role];
        Assert.Equal(3f, copy.GetFloat(ShaderConstants._EmissionIntensity));
        Assert.True(copy.IsKeywordEnabled(ComponentSkeletonRenderer.k_GlobalBrightnessKeyword));
        Assert.False(role.HasProperty(ShaderConstants._EmissionIntensity));
    }

    [Fact]
    public void Flip_SetBeforeTheModel_IsApplied_UnlessInitRunsAgain_SortingRemembered()
    {
        var sprite = new ZnSprite2D();
        sprite.Init();
        // Flip and sorting order are set while there is no model. SetModel then applies the flip,
        // which shows as a skeleton ScaleX of -1.
        sprite.SetFlipX(true);
        sprite.SetSortingOrder(7);
        Assert.Equal(7, sprite.GetSortingOrder());
        sprite.SetModel(SkeletalModel("Fig", new Material(RoleShader)));
        Assert.True(sprite.IsFlipX());
        Assert.Equal(-1f, SkeletonOf(sprite).Skeleton!.ScaleX);

        // A second Init puts the flip back to false and the order back to 0, so both must be set
        // after Init.
        sprite.ComponentSkeletonRenderer!.Init(sprite);
        Assert.False(sprite.IsFlipX());
        Assert.Equal(0, sprite.GetSortingOrder());
    }

    [Fact]
    public void ProcessFrame_AdvancesAtOnce_OnlyOnTheNamedAnimationWhenChecked()
    {
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", new Material(RoleShader)));
        // With the check on, the call acts only if the named animation is the current one. Here
        // idle is playing, so nothing changes.
        sprite.ProcessFrame("attack", 0, false, 1f, true);
        Assert.Equal("idle", sprite.ComponentSkeletalAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Without the check, attack is set, moved by 1 s and posed inside the call: the bone is at
        // 45 degrees with no Update in between.
        sprite.ProcessFrame("attack", 0, false, 1f, false);
        Assert.Equal(45f, SkeletonOf(sprite).Skeleton!.FindBone("torso")!.Rotation, 2);
    }

    [Fact]
    public void BoneAnchors_FollowingNameAndPlainName_AreTwoAnchors_AskedAgainTheSame()
    {
        ZnSprite2D sprite = Modelled<ZnSprite2D>(SkeletalModel("Fig", new Material(RoleShader)));
        // The @@ suffix asks for an anchor that also takes on the bone's rotation. It is cut from
        // the bone name, but the two spellings still lead to separate anchors.
        Transform follow = sprite.GetBoneTransform("torso@@")!;
        Assert.Same(follow, sprite.GetBoneTransform("torso@@"));
        BoneFollower f = follow.SceneObject.GetComponent<BoneFollower>()!;
        Assert.Equal(("torso", true, true, true, false), (f.BoneName, f.FollowBoneRotation, f.FollowLocalScale, f.FollowSkeletonFlip, f.FollowParentWorldScale));
        Transform plain = sprite.GetBoneTransform("torso")!;
        Assert.NotSame(follow, plain);
        Assert.False(plain.SceneObject.GetComponent<BoneFollower>()!.FollowBoneRotation);
        Assert.Equal(0.5f, plain.Position.Y, 3);
    }

    [Fact]
    public void OutLook_PlaysOnItsGraphic_DropGoods_SetsItsSprite()
    {
        var ui = new SceneObject("Look");
        SkeletonGraphic g = ui.AddComponent<SkeletonGraphic>();
        g.SkeletonDataAsset = Skeleton();
        ZnOutLook look = Modelled<ZnOutLook>(ui);
        int done = 0;
        look.PlayAnimation("hit", 0, false, () => done++);
        look.SetGraphicColor(1, 0, 0, 0.5f);
        look.SetSkeletonRaycast(false);
        // One step of 0.5 s completes hit, so the callback has run once by the next line.
        g.Update(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.Color);
        Assert.False(g.RaycastTarget);
        Assert.Equal("idle", look.FindAnimation("idle")!.Name);
        look.ClearTracks();
        Assert.Null(g.AnimationState!.GetCurrent(0));

        var item = new SceneObject("Drop");
        SpriteRenderer sr = item.AddComponent<SpriteRenderer>();
        ZnDropGoods2D goods = Modelled<ZnDropGoods2D>(item);
        Sprite sprite = Sprite.Create(new Texture2D(4, 4), new RectF(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        goods.SetSprite(sprite);
        Assert.Same(sprite, sr.Sprite);
    }
}
