using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

public sealed class VertexAnimationPlayerTests : IDisposable
{
    private readonly GrassRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static (VertexAnimationPlayer Player, Material Material) Sails(float playTime)
    {
        SceneObject go = GrassRig.Renderable("Sails");
        Material material = go.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.SetFloat(VertexAnimationPlayer.k_FrameCountName, 30f);
        VertexAnimationPlayer player = go.AddComponent<VertexAnimationPlayer>();
        player.playTime = playTime;
        player.Init();
        return (player, material);
    }

    [Fact]
    public void PlayTime2_ThirtyFrames_HalfwayAfterOneSecond_EndsAfterTwo()
    {
        (VertexAnimationPlayer player, Material material) = Sails(2f);
        player.Play();
        player.Step(1f);
        Assert.Equal(15f, material.GetFloat(VertexAnimationPlayer.k_CurrentFrameName), 3);
        player.Step(1f);
        Assert.Equal(30f, material.GetFloat(VertexAnimationPlayer.k_CurrentFrameName), 3);
        Assert.False(player.IsPlaying);

        player.isLoop = true;
        player.Play();
        player.Step(2f);
        Assert.True(player.IsPlaying);
        player.Step(0.5f);
        Assert.Equal(7.5f, player.CurrentFrame, 3);
    }

    [Fact]
    public void NeverPlayed_NeverWrites_ZeroPlayTimeJumpsToTheEnd_NoRendererDoesNotFail()
    {
        (VertexAnimationPlayer idle, Material material) = Sails(1f);
        _rig.Frame();
        _rig.Frame();
        Assert.False(material.HasProperty(VertexAnimationPlayer.k_CurrentFrameName));

        (VertexAnimationPlayer instant, Material m2) = Sails(0f);
        instant.Play();
        instant.Step(0.016f);
        Assert.Equal(30f, m2.GetFloat(VertexAnimationPlayer.k_CurrentFrameName));
        Assert.False(instant.IsPlaying);

        VertexAnimationPlayer bare = new SceneObject("Bare").AddComponent<VertexAnimationPlayer>();
        bare.Play();
        _rig.Frame();
        Assert.Equal(0f, bare.FrameCount);
        Assert.False(idle.IsPlaying);
    }
}
