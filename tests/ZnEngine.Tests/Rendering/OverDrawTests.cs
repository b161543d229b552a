using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class OverDrawTests
{
    private static (FeatureRig Rig, OverDrawGrabPassFeature Feature, Material Counting) Rig()
    {
        var rig = new FeatureRig();
        ZnEngine.Core.Layers.DefineLayerNames();
        var counting = new Material(Shader.Find("Unlit/Color")) { Name = "OverdrawCount" };
        var feature = (OverDrawGrabPassFeature)rig.Data.AddFeature(nameof(OverDrawGrabPassFeature))!;
        feature.settings.overrideMaterial = counting;
        var glass = new SceneObject("Glass");
        glass.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        glass.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/FrostedGlass")) { Name = "Glass" };
        rig.Asset.MsaaSampleCount = 4;
        return (rig, feature, counting);
    }

    private static bool Counted(FeatureRig rig, string camera) => rig.Recording.PassNames(camera).Contains("OverDraw Grab Pass");

    [Fact]
    public void CameraFilter_AllCountsScreenCamerasOnly_ANamedTextureCameraIsCounted()
    {
        (FeatureRig rig, OverDrawGrabPassFeature feature, Material counting) = Rig();
        using (rig)
        {
            var rtGo = new SceneObject("RT Cam");
            rtGo.Transform.Position = new Vector3(0, 0, -5);
            Camera rtCam = rtGo.AddComponent<Camera>();
            rtCam.TargetTexture = new RenderTexture(64, 64, 24);
            rig.Frame();

            Assert.True(Counted(rig, "Main Camera"));
            Assert.False(Counted(rig, "RT Cam"));
            Assert.Contains(rig.InPass("OverDraw Grab Pass"), r => r.Kind == RecordKind.Draw && ReferenceEquals(r.Material, counting));
            Assert.Equal(1, rig.Asset.MsaaSampleCount);

            feature.SetupCamera("RT Cam");
            rig.Frame();
            Assert.True(Counted(rig, "RT Cam"));
            Assert.False(Counted(rig, "Main Camera"));
        }
    }

    [Fact]
    public void LastPassCamera_IsMadeOnce_StaysLastInTheStack_AndClearsTheSumEveryFrame()
    {
        (FeatureRig rig, OverDrawGrabPassFeature feature, _) = Rig();
        using (rig)
        {
            rig.Frame();
            var uiGo = new SceneObject("UI Cam");
            Camera ui = uiGo.AddComponent<Camera>();
            ui.PipelineData.RenderType = CameraRenderType.Overlay;
            rig.Main.PipelineData.CameraStack.Add(ui);
            rig.Frame();
            rig.Frame();

            Camera last = feature.LastPassCamera!;
            Assert.Equal(OverDrawGrabPassFeature.k_LastPassCameraName, last.Name);
            Assert.Equal((1 << 19, 100f, CameraRenderType.Overlay), (last.CullingMask, last.Depth, last.PipelineData.RenderType));
            Assert.Equal([ui, last], rig.Main.PipelineData.CameraStack);
            Assert.Single(Camera.AllCameras, c => c.Name == OverDrawGrabPassFeature.k_LastPassCameraName);

            RenderTexture sum = feature.GetOverdrawSumRT()!;
            for (int frame = 0; frame < 2; frame++)
            {
                rig.Frame();
                List<RenderRecord> lastPass = rig.InPass("OverDrawLastPass");
                int copyOut = lastPass.FindIndex(r => r.Kind == RecordKind.Blit && r.Target == OverDrawGrabPassFeature.k_OverDrawGrabPassDontClear);
                int clear = lastPass.FindIndex(r => r.Kind == RecordKind.Clear);
                Assert.True(copyOut >= 0 && clear > copyOut, string.Join("\n", lastPass));
                Assert.Contains(lastPass, r => r.Kind == RecordKind.Blit && r.Target == feature.GetOverdrawSumDontClearRT()!.Name);
                Assert.Equal(sum.Name, lastPass.Take(clear).Last(r => r.Kind == RecordKind.SetTarget).Target);
            }
        }
    }
}
