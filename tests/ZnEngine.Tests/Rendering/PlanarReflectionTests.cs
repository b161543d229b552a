using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class PlanarReflectionTests
{
    private static PlanarReflectionBlur AddBlur(FeatureRig rig, int passEvent = 300)
    {
        var blur = (PlanarReflectionBlur)rig.Data.AddFeature(nameof(PlanarReflectionBlur))!;
        blur.settings.material = new Material(Shader.Find("Hidden/PlanarReflectionBlur")) { Name = "ReflectionBlur" };
        blur.settings.renderPassEvent = (RenderPassEvent)passEvent;
        return blur;
    }

    /// <summary>A blurred reflector in front of the camera: the blurred pass draws only while one is drawn.</summary>
    private static MeshRenderer BlurFloor()
    {
        var floor = new SceneObject("BlurFloor");
        floor.Transform.Position = new Vector3(0, 0, 10);
        floor.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(20f);
        MeshRenderer r = floor.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "BlurFloor" };
        floor.AddComponent<PlanarReflectionBlurComponent>();
        return r;
    }

    private static MeshRenderer LitCube(string name, int queue)
    {
        var cube = new SceneObject(name);
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        MeshRenderer r = cube.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Lit")) { Name = name, RenderQueueValue = queue };
        return r;
    }

    private static Transform Reflector(string name, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        return go.Transform;
    }

    [Fact]
    public void Mirror_ReflectsAboutThePlane_AndADegenerateNormalGivesNoClipPlane()
    {
        Matrix4x4 r = PlanarMirror.ReflectionMatrix(Vector3.Zero, Vector3.UnitY, 0f);
        Assert.Equal(new Vector3(1, -2, 3), Vector3.Transform(new Vector3(1, 2, 3), r));
        Matrix4x4 raised = PlanarMirror.ReflectionMatrix(new Vector3(5, 1, 0), Vector3.UnitY, 0.5f);
        Assert.Equal(new Vector3(1, 1, 3), Vector3.Transform(new Vector3(1, 2, 3), raised));

        Vector4 plane = PlanarMirror.CameraSpacePlane(Matrix4x4.Identity, Vector3.One, Vector3.Zero, 0f);
        Assert.Equal(Vector4.Zero, plane);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        PlanarMirror.Matrices(cam, Vector3.One, Vector3.Zero, 0f, out _, out Matrix4x4 projection);
        Assert.Equal(cam.ProjectionMatrix, projection);
        Assert.False(float.IsNaN(projection.M33));
    }

    [Fact]
    public void BlurredPass_SizesItsTargets_FromTheCameraRatio_AndSetsTheBlurOffsets()
    {
        Assert.Equal((102, 57), PlanarReflectionBlurPass.BlurSize(512, 1080f / 1920f, 0.2f));
        Assert.Equal((1, 1), PlanarReflectionBlurPass.BlurSize(128, 0.5f, 0f));

        using var rig = new FeatureRig();
        PlanarReflectionBlur blur = AddBlur(rig);
        blur.settings.blurHorizontal = 2f;
        MeshRenderer floor = BlurFloor();
        rig.Frame();

        Assert.Equal(rig.Main.PixelHeight / (float)rig.Main.PixelWidth, blur.Pass!.Ratio);
        RenderTexture target = (RenderTexture)rig.Recording.Records.First(r => r.Kind == RecordKind.GetTemporary && r.Name == "_ReflectionBlurRT").Detail!;
        Assert.Equal((512, (int)(blur.Pass.Ratio * 512), 16), (target.Width, target.Height, target.Depth));
        (int w, int h) = PlanarReflectionBlurPass.BlurSize(512, blur.Pass.Ratio, 0.2f);
        RenderTexture temp = (RenderTexture)rig.Recording.Records.First(r => r.Kind == RecordKind.GetTemporary && r.Name == "_GassianBlurTemporaryRT").Detail!;
        Assert.Equal((w, h), (temp.Width, temp.Height));
        Assert.Equal(new Vector4(2f * 1.3846154f / w, 1.3846154f / h, 2f * 3.2307692f / w, 3.2307692f / h), blur.settings.material!.GetVector(ShaderConstants._GaussianBlurOffSet));

        // Along x into the blur target, along y (with the sharp picture mixed back) into the second, then the one copy back.
        Assert.Equal(
            [("_GassianBlurTemporaryRT", "ReflectionBlur", 0), ("_GassianBlurTemporaryRT1", "ReflectionBlur", 1), ("_ReflectionBlurRT", "BlitCopy", 0)],
            rig.InPass("Planar Reflection Blur").Where(r => r.Kind == RecordKind.Blit).Select(r => (r.Target, r.Material?.Name, r.Pass)));

        // Both targets are released with the camera.
        Assert.Equal(2, rig.Recording.OfKind(RecordKind.ReleaseTemporary).Count(r => r.Name is "_ReflectionBlurRT" or "_GassianBlurTemporaryRT"));

        // With no blurred reflector drawn the target is only cleared: nothing is mirrored or blurred.
        floor.Enabled = false;
        rig.Frame();
        Assert.DoesNotContain(rig.InPass("Planar Reflection Blur"), r => r.Kind is RecordKind.Draw or RecordKind.Blit);
        Assert.Contains(rig.InPass("Planar Reflection Blur"), r => r.Kind == RecordKind.Clear);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.3f, true)]
    public void BlurredPass_MakesItsMipChain_OnlyWhenThePictureIsSmallEnoughToReadIt(float viewport, bool mips)
    {
        // The floor reads the reflection at its own pixels: a 512-wide target under a picture 1280 wide is never
        // read below its first level, under one 384 wide it is.
        using var rig = new FeatureRig();
        PlanarReflectionBlur blur = AddBlur(rig);
        BlurFloor();
        rig.Main.Rect = new RectF(0, 0, viewport, viewport);
        rig.Frame();

        RenderTexture target = (RenderTexture)rig.Recording.Records.First(r => r.Kind == RecordKind.GetTemporary && r.Name == "_ReflectionBlurRT").Detail!;
        Assert.Equal((mips, mips ? 6 : -1), (target.UseMipMap, target.Descriptor.MipCount));
        Assert.Equal(mips, rig.InPass("Planar Reflection Blur").Any(r => r.Kind == RecordKind.GenerateMips && r.Name == "_ReflectionBlurRT"));

        // The size is looked at again every frame: the picture grown back to the whole screen drops the chain.
        rig.Main.Rect = new RectF(0, 0, 1, 1);
        rig.Frame();
        List<RenderRecord> full = rig.InPass("Planar Reflection Blur");
        Assert.Contains(full, r => r.Kind == RecordKind.Blit);
        Assert.DoesNotContain(full, r => r.Kind == RecordKind.GenerateMips);

        // A target the size of the picture keeps its chain (the rasteriser's rounding may just pick level 1); one
        // side larger than the picture's keeps it; a picture clearly larger on both sides drops it.
        Assert.True(PlanarReflectionBlurPass.MipsReadable(512, 288, 512, 288));
        Assert.True(PlanarReflectionBlurPass.MipsReadable(512, 384, 600, 360));
        Assert.False(PlanarReflectionBlurPass.MipsReadable(512, 288, 600, 338));
    }

    [Fact]
    public void PassEvent_ChoosesTheQueues_AndCullingAndMatricesAreRestoredAfterThePass()
    {
        using var rig = new FeatureRig();
        PlanarReflectionBlur blur = AddBlur(rig);
        LitCube("SolidCube", 2000);
        LitCube("GlassCube", 3000);
        BlurFloor();
        rig.Frame();

        Camera cam = rig.Main;
        List<RenderRecord> draws = rig.InPass("Planar Reflection Blur").Where(r => r.Kind == RecordKind.Draw && r.Renderer is not null).ToList();
        Assert.Equal(["SolidCube"], draws.Select(d => d.Name));
        Assert.Equal(PlanarMirror.ReflectionMatrix(Vector3.Zero, Vector3.UnitY, 0f) * cam.WorldToCameraMatrix, draws[0].View);
        Assert.False(GL.InvertCulling);
        RenderRecord after = rig.InPass("DrawTransparentObjects").First(r => r.Kind == RecordKind.Draw);
        Assert.Equal((cam.WorldToCameraMatrix, cam.ProjectionMatrix), (after.View, after.Projection));

        // From event 500 on every queue is drawn, in queue order.
        blur.settings.renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
        blur.UpdateSettings();
        Assert.Equal(RenderQueueRange.All, blur.Pass!.ReflectionFilterSettings.RenderQueueRange);
        blur.Pass.renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
        rig.Frame();
        Assert.Equal(["SolidCube", "GlassCube"], rig.InPass("Planar Reflection Blur").Where(r => r.Kind == RecordKind.Draw && r.Renderer is not null).Select(d => d.Name));
    }

    [Fact]
    public void Mirror_DrawsOnlyWhatItsOwnFrustumShows_InFrontOfThePlane()
    {
        using var rig = new FeatureRig();
        rig.Data.AddFeature(nameof(PlanarReflection));
        LitCube("Seen", 2000).Transform.Position = new Vector3(0, -3, 10);
        LitCube("OutOfTheMirror", 2000);
        LitCube("BehindThePlane", 2000).Transform.Position = new Vector3(0, -6, 10);
        static List<string> Drawn(IEnumerable<RenderRecord> pass) => pass.Where(r => r.Kind == RecordKind.Draw && r.Renderer is not null).Select(r => r.Name).Order().ToList();

        // A floor reflecting at y = -4, wholly in front of the camera, seen in the lower part of the picture.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -4, 10);
        floor.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(20f);
        MeshRenderer floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "Floor" };
        rig.Frame();
        PlanarReflectionManager reg = PlanarReflectionManager.Instance;
        reg.RegisterPlanarReflection(floor.Transform, Vector3.Zero, 0f);
        try
        {
            rig.Frame();
            Assert.Equal(["Seen"], Drawn(rig.InPass("Planar Reflection")));
            Assert.Equal(["BehindThePlane", "Cube", "Floor", "OutOfTheMirror", "Seen"], Drawn(rig.InPass("DrawOpaqueObjects")));

            // Only the floor's part of the picture is drawn.
            RenderRecord scissor = rig.InPass("Planar Reflection").First(r => r.Kind == RecordKind.SetScissor && r.Scissor is not null);
            Assert.True(scissor.Scissor is { Y: 0 } rect && rect.Height < rig.Main.PixelHeight * 0.6f && rect.Width >= rig.Main.PixelWidth, $"{scissor.Scissor}");

            // With the floor out of the picture nothing is drawn into the reflection.
            floorRenderer.Enabled = false;
            rig.Frame();
            Assert.Empty(Drawn(rig.InPass("Planar Reflection")));
        }
        finally
        {
            reg.UnRegisterPlanarReflection(floor.Transform);
        }
    }

    [Fact]
    public void BlurRegistry_FirstReflectorIsCurrentUnseen_AndInvisibilityLeavesTheFeatureOnWithTheDefaultPlane()
    {
        using var rig = new FeatureRig();
        PlanarReflectionBlur blur = AddBlur(rig);
        blur.SetActive(false);
        rig.Frame();
        PlanarReflectionBlurManager reg = PlanarReflectionBlurManager.Instance;
        Assert.Equal(0f, reg.GetCurrentPlanarParams(out Vector3 p0, out Vector3 n0));
        Assert.Equal((Vector3.Zero, Vector3.UnitY), (p0, n0));

        Transform floor = Reflector("Floor", new Vector3(1, 0.5f, 2));
        reg.RegistPlanarReflection(floor, new Vector3(0, 0, 1), 0.1f);
        Assert.True(blur.IsActive);
        Assert.Equal(0.1f, reg.GetCurrentPlanarParams(out Vector3 p1, out _));
        Assert.Equal(new Vector3(1, 0.5f, 3), p1);

        // Moved and turned: the centre stays where it was registered, the normal follows.
        floor.Position = new Vector3(9, 9, 9);
        floor.Rotation = MathQ.Euler(0, 0, 90);
        reg.GetCurrentPlanarParams(out Vector3 p2, out Vector3 n2);
        Assert.Equal(new Vector3(1, 0.5f, 3), p2);
        Assert.Equal(floor.Up, n2);

        reg.SetPlanarVisiable(floor, true);
        reg.SetPlanarVisiable(floor, false);
        Assert.Null(reg.Current);
        Assert.True(blur.IsActive);
        Assert.Equal(0f, reg.GetCurrentPlanarParams(out Vector3 p3, out Vector3 n3));
        Assert.Equal((Vector3.Zero, Vector3.UnitY), (p3, n3));

        reg.UnRegistPlanarReflection(floor);
        Assert.False(blur.IsActive);
    }

    [Fact]
    public void PlainRegistry_NearerReflectorKeepsThePlane_RemovingTheCurrentSwitchesOff_RecordsReusedLastInFirstOut()
    {
        using var rig = new FeatureRig();
        var plain = (PlanarReflection)rig.Data.AddFeature(nameof(PlanarReflection))!;
        plain.SetActive(false);
        rig.Frame();
        PlanarReflectionManager reg = PlanarReflectionManager.Instance;
        Transform far = Reflector("Far", new Vector3(0, 0, 50));
        Transform near = Reflector("Near", new Vector3(0, 0, -4));

        reg.RegisterPlanarReflection(far, Vector3.Zero, 0.2f);
        Assert.True(plain.IsActive);
        Assert.Equal(new Vector3(0, 0, 50), plain.settings.position);
        PlanarReflectionManager.PlanarObject farRecord = reg.Current!;

        reg.RegisterPlanarReflection(near, Vector3.Zero, 0.3f);
        reg.RegisterPlanarReflection(near, Vector3.One, 9f);
        Assert.Equal(near, reg.Current!.transform);
        Assert.Equal((new Vector3(0, 0, 50), 0.2f), (plain.settings.position, plain.settings.clipPlaneOffset));
        Assert.Equal(0.3f, reg.GetNearestPlanarParams(out Vector3 nearCentre, out _));
        Assert.Equal(new Vector3(0, 0, -4), nearCentre);
        Assert.Equal(2, reg.Count);

        reg.UnRegisterPlanarReflection(near);
        Assert.False(plain.IsActive);
        Assert.Null(reg.Current);

        reg.UnRegisterPlanarReflection(far);
        reg.RegisterPlanarReflection(Reflector("Third", Vector3.Zero), Vector3.Zero, 0f);
        Assert.Same(farRecord, reg.Current);
        Assert.True(plain.IsActive);
    }

    [Fact]
    public void BlurComponent_WithoutMeshRenderer_LogsAndDisablesItself()
    {
        using var rig = new FeatureRig();
        AddBlur(rig).SetActive(false);
        rig.Frame();
        var go = new SceneObject("BareFloor");
        PlanarReflectionBlurComponent c = go.AddComponent<PlanarReflectionBlurComponent>();
        Assert.False(c.Enabled);
        Assert.Contains(rig.Log.Lines, l => l.Text == "[PlanarReflectionBlurComponent](Awake)MeshRenderer Not Found:[BareFloor]");
        Assert.Equal(0, PlanarReflectionBlurManager.Instance.Count);

        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit"));
        PlanarReflectionBlurComponent ok = floor.AddComponent<PlanarReflectionBlurComponent>();
        Assert.True(PlanarReflectionBlur.Instance!.IsActive);
        ok.Enabled = false;
        Assert.False(PlanarReflectionBlur.Instance.IsActive);
        Assert.Empty(PlanarReflectionBlurComponent.Components);
    }
}
