using System.Numerics;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Grass;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class PlanarShadowTests
{
    [Fact]
    public void Model_FeedsEightValuesToEachMaterial_SkinnedRenderersFirst()
    {
        using var rig = new FeatureRig();
        var model = new SceneObject("Hero");
        model.Transform.Position = new Vector3(2f, 1f, 3f);
        model.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "Weapon" };
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        body.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "Skin" };
        PlanarShadowEffect shadow = model.AddComponent<PlanarShadowEffect>();
        shadow.planarShadowColor = new Color(0.1f, 0.2f, 0.3f, 0.6f);
        shadow.planarShadowHeightOffset = 0.05f;
        (shadow.planarShadowFadeLength, shadow.planarShadowFadeOffset, shadow.planarShadowFadePow, shadow.planarShadowFadeSum) = (4f, 0.5f, 2f, 1.5f);
        shadow.planarShadowLightDirection = new Vector3(0.3f, -1f, 0.2f);
        rig.Frame();

        Assert.Same(model.Transform, shadow.transCenter);
        Assert.Equal(["Skin", "Weapon"], shadow.Materials.Select(m => m.Name.Replace(" (Instance)", string.Empty, StringComparison.Ordinal)));
        model.Transform.Position = new Vector3(5f, 2f, 0f);
        rig.Frame();
        foreach (Material m in shadow.Materials)
        {
            (string Name, object Expected, object Actual)[] values =
            {
                ("_PlanarShadowDirection", new Vector4(0.3f, -1f, 0.2f, 0f), m.GetVector(Shader.PropertyToID("_PlanarShadowDirection"))),
                ("_PlanarShadowCenter", new Vector4(5f, 2.05f, 0f, 0f), m.GetVector(Shader.PropertyToID("_PlanarShadowCenter"))),
                ("_PlanarShadowColor", new Color(0.1f, 0.2f, 0.3f, 0.6f), m.GetColor("_PlanarShadowColor")),
                ("_PlanarShadowHeight", 2.05f, m.GetFloat("_PlanarShadowHeight")),
                ("_PlanarShadowFadeLength", 4f, m.GetFloat("_PlanarShadowFadeLength")),
                ("_PlanarShadowFadeOffset", 0.5f, m.GetFloat("_PlanarShadowFadeOffset")),
                ("_PlanarShadowFadePow", 2f, m.GetFloat("_PlanarShadowFadePow")),
                ("_PlanarShadowFadeSum", 1.5f, m.GetFloat("_PlanarShadowFadeSum")),
            };
            foreach ((string name, object expected, object actual) in values)
            {
                Assert.True(expected.Equals(actual), $"{m.Name} {name}: {expected} != {actual}");
            }
        }
    }

    [Theory]
    [InlineData("Hero", "Player", "RoleLitHero")]
    [InlineData("Monster", "Monster", "RoleLitMonster")]
    public void RoleDocuments_CarryALitCapsuleModelOnTheirRoleLayer_WithItsPlanarShadow(string prefab, string layer, string material)
    {
        using var rig = new FeatureRig();
        Layers.DefineLayerNames();
        WindowGrassTests.ContentShader("RoleLit.shader", "Zn");
        Material lit = MaterialDocument.Load(material, File.ReadAllBytes(WindowGrassTests.ContentFile("Materials", material + ".material.json")));
        byte[] document = File.ReadAllBytes(WindowGrassTests.ContentFile("Prefabs", prefab + ".prefab.json"));
        SceneObject role = PrefabAsset.Parse(prefab, document).Instantiate(assets: a => a == "Materials/" + material ? lit : null);
        rig.Frame();

        SceneObject model = role.Transform.Find("Model")!.SceneObject;
        SkinnedMeshRenderer skinned = model.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(LayerRegistry.NameToLayer(layer), model.Layer);
        Assert.Null(model.GetComponent<MeshRenderer>());
        Assert.Equal(0.5f, skinned.SharedMesh!.Bounds.Size.X, 2);
        Assert.Equal(1.2f, skinned.SharedMesh.Bounds.Size.Y, 2);
        Assert.Equal(DebugRenderFeature.k_RoleLitShaderName, skinned.SharedMaterial!.Shader.Name);
        Assert.Contains(skinned.SharedMaterial, role.GetComponent<PlanarShadowEffect>()!.Materials);
        Assert.Equal([skinned.SharedMaterial], DebugRenderFeature.CollectRoleLitMaterials());
    }

    [Fact]
    public void ModelWithoutRenderers_GetsAnEmptyList_AndFrameRunsWithoutWork()
    {
        using var rig = new FeatureRig();
        PlanarShadowEffect shadow = new SceneObject("Empty").AddComponent<PlanarShadowEffect>();
        rig.Frame();
        rig.Frame();
        Assert.Empty(shadow.Materials);
        Assert.Equal(Vector3.Zero, shadow.planarShadowFadeCenter);
    }

    [Fact]
    public void RenderMap_WritesSceneNamedFileUnderDataPath_SecondCaptureOverwrites()
    {
        using var rig = new FeatureRig();
        RenderMap map = rig.Main.SceneObject.AddComponent<RenderMap>();
        rig.Frame();
        Assert.Same(rig.Main, map.cam);
        string expected = AppPaths.DataPath + "/SceneRender/" + World.ActiveScene.Name + ".png";
        try
        {
            Assert.Equal(expected, map.GetScreenCapture());
            DateTime first = File.GetLastWriteTimeUtc(expected);
            File.SetLastWriteTimeUtc(expected, first.AddHours(-1));
            Assert.Equal(expected, map.GetScreenCapture());
            Assert.True(File.GetLastWriteTimeUtc(expected) > first.AddMinutes(-30));
            Assert.Single(Directory.GetFiles(AppPaths.DataPath + "/SceneRender"));
        }
        finally
        {
            Directory.Delete(AppPaths.DataPath + "/SceneRender", true);
        }
    }
}
