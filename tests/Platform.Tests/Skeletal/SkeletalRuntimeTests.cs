using System.Numerics;
using System.Text;
using Platform.Hosting;
using Platform.Scene;
using Platform.Skeletal;

namespace Platform.Tests.Skeletal;

public class SkeletalRuntimeTests
{
    // A root and an arm 10 units up; "swing" turns the arm 0 → 90 degrees over 2 s and shows the "open" hand after 1 s;
    // "lift" moves the arm up 10 over 1 s; "blink" lasts 0.5 s.
    internal const string Doc = """
        { "scale": 0.01, "atlas": { "width": 64, "height": 32, "regions": { "hand": [0, 0, 16, 16], "open": [16, 0, 16, 16] } },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 10 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "hand" } ],
          "attachments": [ { "slot": "hand", "name": "hand", "width": 4, "height": 4 }, { "slot": "hand", "name": "open", "region": "open", "width": 4, "height": 4 } ],
          "mix": { "default": 0, "pairs": [ { "from": "swing", "to": "lift", "duration": 1 } ] },
          "animations": {
            "swing": { "bones": { "arm": { "rotate": [[0, 0], [2, 90]] } }, "slots": { "hand": { "attachment": [[0, "hand"], [1, "open"]] } } },
            "lift": { "bones": { "arm": { "translate": [[0, 0, 0], [1, 0, 10]] } } },
            "blink": { "slots": { "hand": { "color": [[0, 1, 1, 1, 1], [0.5, 1, 0, 0, 1]] } } } } }
        """;

    internal static SkeletonData Data() => SkeletonJson.Parse("Test", Encoding.UTF8.GetBytes(Doc));

    [Fact]
    public void Poses_AtTimes_WorldTransformsAndAttachments()
    {
        SkeletonData data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "swing", loop: false);

        state.Update(1.5f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal(67.5f, arm.Rotation, 3);
        Assert.Equal(67.5f, arm.WorldRotationX, 3);
        Assert.Equal((0f, 10f), (arm.WorldX, arm.WorldY));
        Assert.Equal("open", skeleton.FindSlot("hand")!.Attachment!.Name);

        // Past the end a non-looping animation holds its last pose; the setup pose comes back when the track is cleared.
        state.Update(5f);
        state.Apply(skeleton);
        Assert.Equal(90f, arm.Rotation, 3);
        state.ClearTrack(0);
        state.Apply(skeleton);
        Assert.Equal(0f, arm.Rotation);
        Assert.Equal("hand", skeleton.FindSlot("hand")!.Attachment!.Name);
    }

    [Fact]
    public void CrossFade_WeightsGrowOverTheMixDuration_EmptyFadesToSetup()
    {
        SkeletonData data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "swing", false);
        state.Update(2f);
        TrackEntry lift = state.SetAnimation(0, "lift", false);
        Assert.Equal(1f, lift.MixDuration);
        Assert.Equal(0f, lift.MixWeight);

        state.Update(0.25f);
        state.Apply(skeleton);
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal(0.25f, lift.MixWeight, 4);
        // The old pose (90 degrees, no lift) keeps three quarters; lift at 0.25 s is 2.5 up, a quarter of which shows.
        Assert.Equal(90f, arm.Rotation, 3);
        Assert.Equal(10f + (2.5f * 0.25f), arm.Y, 3);

        state.Update(1f);
        Assert.Null(lift.MixingFrom);
        Assert.Equal(1f, lift.MixWeight);

        TrackEntry empty = state.SetEmptyAnimation(0, 0.5f);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(0.5f, empty.MixWeight, 4);
        Assert.Equal(15f, arm.Y, 3);
        state.Update(0.5f);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Completion_OncePerLoop_EvenInOneLongStep_AndHandlersMayQueue()
    {
        SkeletonData data = Data();
        var state = new AnimationState(data);
        TrackEntry blink = state.SetAnimation(0, "blink", loop: true);
        int count = 0;
        blink.Complete += _ => count++;
        state.Update(0.4f);
        Assert.Equal(0, count);
        state.Update(0.2f);
        Assert.Equal(1, count);
        state.Update(1.0f);
        Assert.Equal(3, count);

        TrackEntry once = state.SetAnimation(1, "blink", loop: false);
        int onceCount = 0;
        state.Complete += e =>
        {
            if (ReferenceEquals(e, once))
            {
                onceCount++;
                state.SetAnimation(1, "swing", false);
            }
        };
        state.Update(0.6f);
        state.Update(0.6f);
        Assert.Equal(1, onceCount);
        Assert.Equal("swing", state.GetCurrent(1)!.Animation.Name);
    }

    [Theory]
    [InlineData(false, 0.5f, 2.5f)] // after a 2 s swing plus the delay
    [InlineData(true, 0.5f, 2.5f)] // a looping swing hands over at the end of its loop
    [InlineData(false, -1f, 1f)] // a negative delay starts it before the end
    public void Queue_StartsAfterThePreviousEndPlusDelay(bool loop, float delay, float start)
    {
        SkeletonData data = Data();
        var state = new AnimationState(data);
        state.SetAnimation(0, "swing", loop);
        TrackEntry queued = state.AddAnimation(0, "lift", false, delay);
        state.Update(start - 0.05f);
        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.1f);
        Assert.Same(queued, state.GetCurrent(0));
        Assert.Equal(0.05f, queued.TrackTime, 4);
    }

    [Fact]
    public void Queue_OnAnEmptyTrack_WaitsForItsDelay()
    {
        var state = new AnimationState(Data());
        TrackEntry entry = state.AddAnimation(2, "lift", false, 0.5f);
        state.Update(0.3f);
        Assert.Equal(0f, entry.TrackTime);
        state.Update(0.3f);
        Assert.Equal(0.1f, entry.TrackTime, 4);
    }

    [Fact]
    public void Flip_MirrorsWorldPositionsAndMeshX()
    {
        using var host = new HeadlessHost();
        host.Start();
        var go = new SceneObject("Figure");
        SkeletonAnimation sa = go.AddComponent<SkeletonAnimation>();
        sa.SkeletonDataAsset = Data();
        sa.AnimationName = "swing";
        sa.Initialize(true);
        sa.Update(1f);
        Bone arm = sa.Skeleton!.FindBone("arm")!;
        Vector2 hand = arm.LocalToWorld(new Vector2(5, 0));
        sa.Skeleton.ScaleX = -1;
        sa.Update(0);
        Vector2 flipped = arm.LocalToWorld(new Vector2(5, 0));
        Assert.Equal(-hand.X, flipped.X, 4);
        Assert.Equal(hand.Y, flipped.Y, 4);

        // The frame's animation phase advances the skeleton and writes its mesh (one quad for the hand).
        host.RunFrames(2);
        Platform.Rendering.Mesh mesh = go.GetComponent<Platform.Rendering.MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.True(sa.AnimationState!.GetCurrent(0)!.TrackTime > 1f);
    }

    [Fact]
    public void BoneFollower_FollowsTheBone_FlagsChooseWhat()
    {
        using var host = new HeadlessHost();
        host.Start();
        var go = new SceneObject("Figure");
        go.Transform.Position = new Vector3(3, 0, 0);
        SkeletonAnimation sa = go.AddComponent<SkeletonAnimation>();
        sa.SkeletonDataAsset = Data();
        sa.AnimationName = "lift";
        sa.Loop = false;
        sa.Initialize(true);
        var anchor = new SceneObject("Anchor");
        BoneFollower f = anchor.AddComponent<BoneFollower>();
        f.SkeletonRenderer = sa;
        f.BoneName = "arm";
        sa.Update(1f);
        f.UpdatePose();
        Assert.True(Vector3.Distance(new Vector3(3, 0.2f, 0), anchor.Transform.Position) < 1e-4f);

        f.FollowXYPosition = false;
        anchor.Transform.Position = new Vector3(9, 9, 0);
        f.UpdatePose();
        Assert.Equal(new Vector3(9, 9, 0), anchor.Transform.Position);

        f.BoneName = "nothing";
        f.FollowXYPosition = true;
        f.UpdatePose();
        Assert.Equal(new Vector3(9, 9, 0), anchor.Transform.Position);
    }

    [Theory]
    [InlineData("""{ "atlas": { "width": 8, "height": 8, "regions": {} }, "bones": [], "slots": [] }""", "root bone")]
    [InlineData("""{ "atlas": { "width": 8, "height": 8, "regions": {} }, "bones": [ { "name": "a" }, { "name": "b", "parent": "c" } ], "slots": [] }""", "must come before")]
    [InlineData("""{ "atlas": { "width": 8, "height": 8, "regions": {} }, "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "attachments": [ { "slot": "s", "name": "x" } ] }""", "no atlas region")]
    [InlineData("""{ "atlas": { "width": 8, "height": 8, "regions": {} }, "bones": [ { "name": "a" } ], "slots": [], "animations": { "go": { "bones": { "a": { "spin": [[0, 1]] } } } } }""", "unknown bone timeline")]
    [InlineData("""{ "atlas": { "width": 8, "height": 8, "regions": {} }, "bones": [ { "name": "a" } ], "slots": [], "animations": { "go": { "bones": { "a": { "rotate": [[1, 0], [0, 1]] } } } } }""", "must not go back")]
    public void BadDocuments_AreRefused_WithTheReason(string json, string reason)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => SkeletonJson.Parse("Bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Null(SkeletonJson.Load("Bad", Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void Mix_ForAMissingAnimation_Throws_UnnamedPairsUseTheDefault()
    {
        SkeletonData data = Data();
        Assert.Throws<ArgumentException>(() => data.SetMix("dead", "run", 0));
        data.DefaultMix = 0.3f;
        Assert.Equal(0.3f, data.GetMix(data.FindAnimation("lift")!, data.FindAnimation("swing")!));
        Assert.Equal(1f, data.GetMix(data.FindAnimation("swing")!, data.FindAnimation("lift")!));
    }
}
