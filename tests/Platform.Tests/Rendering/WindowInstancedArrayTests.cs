using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using TestSupport;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

[Trait("Category", "Window")]
[Collection("Window")]
public class WindowInstancedArrayTests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void InstancedDraw_ReadsThePropertyBlocksFloatArrayByInstanceIndex()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = Color.Black;
        Shader shader = ShaderLibrary.Register(
            "#shader Test/InstanceArray\n#pass P\n#vertex\nuniform float _Values[1023];\nflat out float v_Value;\n"
            + "void main() {\n#ifdef INSTANCING_ON\n v_Value = _Values[gl_InstanceID];\n#else\n v_Value = 0.0;\n#endif\n"
            + " gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }\n"
            + "#fragment\nflat in float v_Value;\nvoid main() { FragColor = vec4(v_Value, 0.0, 1.0 - v_Value, 1.0); }\n",
            "test");
        var material = new Material(shader);
        var values = new float[1023];
        values[0] = 1f;
        var block = new MaterialPropertyBlock();
        block.SetFloatArray("_Values", values);
        var matrices = new List<Matrix4x4> { Matrix4x4.CreateTranslation(-2, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0) };
        Mesh quad = Mesh.CreateQuad(2f, 2f);
        void Queue(ScriptableRenderContext context, Camera camera) => Graphics.DrawMeshInstanced(quad, 0, material, matrices, block, ShadowCastingMode.Off, false, 0, cam, LightProbeUsage.Off);
        RenderPipelineManager.beginCameraRendering += Queue;
        Color32[] px;
        try
        {
            px = RenderTestKit.CaptureFrame(host, W, H);
        }
        finally
        {
            RenderPipelineManager.beginCameraRendering -= Queue;
        }

        Color32 left = px[(H / 2 * W) + (W / 2) - 80];
        Color32 right = px[(H / 2 * W) + (W / 2) + 80];
        Assert.True(left.R > 200 && left.B < 50, $"left instance is {left}");
        Assert.True(right.B > 200 && right.R < 50, $"right instance is {right}");
    }
}
