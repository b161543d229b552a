using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class FurRenderTests
{
    private static FurRenderController FurBall(string name)
    {
        var ball = new SceneObject(name);
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.5f, 8, 6);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/Fur")) { Name = name };
        return ball.AddComponent<FurRenderController>();
    }

    private static int Shells(FeatureRig rig, string camera = "Main Camera") =>
        rig.InPass("Fur Render Pass").Count(r => r.Kind == RecordKind.Draw && r.Renderer is not null)
        * (rig.Recording.PassNames(camera).Contains("Fur Render Pass") ? 1 : 0);

    [Fact]
    public void LayerCount_GivesTheShells_AndTheirOffsets()
    {
        using var rig = new FeatureRig();
        var fur = (FurRender)rig.Data.AddFeature(nameof(FurRender))!;
        rig.Frame();
        FurBall("Ball");
        (float Count, int Shells, float LastLayer, float LastOffset)[] cases =
        {
            (0f, 0, -1f, -1f), (1f, 0, -1f, -1f), (2.5f, 2, 0.8f, 0.512f), (30f, 29, 29f / 30f, MathF.Pow(29f / 30f, 3f)),
        };
        foreach ((float count, int shells, float lastLayer, float lastOffset) in cases)
        {
            fur.settings.layerCount = count;
            Shader.SetGlobalFloat("_GlobalFurLayerOffset", -1f);
            Shader.SetGlobalFloat("_GlobalFurOffset", -1f);
            rig.Frame();
            Assert.Equal(shells, Shells(rig));
            Assert.Equal(lastLayer, Shader.GetGlobalFloat("_GlobalFurLayerOffset"), 5);
            Assert.Equal(lastOffset, Shader.GetGlobalFloat("_GlobalFurOffset"), 5);
        }
    }

    [Fact]
    public void Controllers_SwitchTheFeature_AndOnlyTheMainCameraDrawsFur()
    {
        using var rig = new FeatureRig();
        FurRenderController early = FurBall("Early");
        Assert.Single(FurRenderController.Controllers);

        var fur = (FurRender)rig.Data.AddFeature(nameof(FurRender))!;
        fur.SetActive(false);
        rig.Frame();
        Assert.False(fur.IsActive);

        early.Enabled = false;
        FurRenderController a = FurBall("A");
        FurRenderController b = FurBall("B");
        Assert.True(fur.IsActive);
        a.Enabled = false;
        Assert.True(fur.IsActive);
        b.Enabled = false;
        Assert.False(fur.IsActive);

        b.Enabled = true;
        var other = new SceneObject("Other Camera");
        other.Transform.Position = new Vector3(0, 0, -6);
        other.AddComponent<Camera>().Depth = 5;
        rig.Frame();
        Assert.True(Shells(rig) > 0);
        Assert.DoesNotContain("Fur Render Pass", rig.Recording.PassNames("Other Camera"));
    }
}
