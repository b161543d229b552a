using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class OrthoGraphicTests
{
    private static bool IsOrtho(in Matrix4x4 p) => MathF.Abs(p.M34) < 1e-6f;

    [Fact]
    public void OrthographicSize_MatchesThePerspectiveViewAtTheAnchor()
    {
        (float Fov, float Anchor, float Size)[] cases = { (60f, 13.5f, 7.794f), (90f, 13.5f, 13.5f), (60f, 0f, 0f) };
        foreach ((float fov, float anchor, float size) in cases)
        {
            Assert.Equal(size, OrthoGraphicRenderPass.OrthographicSize(fov, anchor), 3);
        }
    }

    [Fact]
    public void LaterPasses_DrawOrthographic_WhileTheCameraStaysPerspectiveWithWidenedCulling()
    {
        using var rig = new FeatureRig();
        ScriptableRendererFeature ortho = rig.Data.AddFeature(nameof(OrthoGraphicFeature))!;
        var roles = (ZnRenderObjects)rig.Data.AddFeature(nameof(ZnRenderObjects), "Roles")!;
        roles.settings.passTag = "Roles";
        roles.settings.Event = RenderPassEvent.AfterRenderingTransparents;
        rig.Frame();

        Camera cam = rig.Main;
        Assert.False(cam.Orthographic);
        Assert.Equal(7.794f, cam.OrthographicSize, 3);
        Matrix4x4 widened = cam.WorldToCameraMatrix * Camera.Perspective(cam.FieldOfView * 2f, cam.Aspect, 0.1f, 500f);
        Assert.Equal(widened, cam.CullingMatrix);

        RenderRecord opaque = rig.InPass("DrawOpaqueObjects").First(r => r.Kind == RecordKind.Draw);
        Assert.False(IsOrtho(opaque.Projection));
        RenderRecord role = rig.InPass("Roles").First(r => r.Kind == RecordKind.Draw);
        Assert.True(IsOrtho(role.Projection));
        Assert.Equal(cam.WorldToCameraMatrix, role.View);

        // Switched off, the culling matrix stays widened until reset, and drawing is perspective again.
        ortho.SetActive(false);
        rig.Frame();
        Assert.Equal(widened, cam.CullingMatrix);
        Assert.False(IsOrtho(rig.InPass("Roles").First(r => r.Kind == RecordKind.Draw).Projection));
    }
}
