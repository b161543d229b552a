using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using TestSupport;
using Platform.Desktop.Hosting;
using Platform.Desktop.Rendering;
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
        Camera cam = OrthographicScene();
        var material = new Material(IndexShader("Test/InstanceArray", "0.0"));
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

    [WindowFact]
    public void ManyInstancesOfASmallMesh_DrawTheSamePixelsUnrolled_AlsoAfterTheMeshChanges()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        Camera cam = OrthographicScene();
        var material = new Material(IndexShader("Test/UnrolledInstances", "0.5"));

        // A 10 x 5 grid of overlapping quads: each instance its own shade, later ones over earlier ones.
        const int count = 50;
        var values = new float[1023];
        var matrices = new List<Matrix4x4>();
        for (int i = 0; i < count; i++)
        {
            values[i] = (i + 1) / (float)count;
            matrices.Add(Matrix4x4.CreateTranslation(-3.6f + (i % 10 * 0.8f), -1.6f + (i / 10 * 0.8f), 0));
        }

        var block = new MaterialPropertyBlock();
        block.SetFloatArray("_Values", values);
        Mesh quad = Mesh.CreateQuad(1.2f, 1.2f);
        Assert.True(quad.VertexCount <= RaylibBackend.MaxUnrolledVertices && count >= RaylibBackend.MinUnrolledInstances);
        void Queue(ScriptableRenderContext context, Camera camera) => Graphics.DrawMeshInstanced(quad, 0, material, matrices, block, ShadowCastingMode.Off, false, 0, cam, LightProbeUsage.Off);
        Color32[] Capture(bool unrolled)
        {
            RaylibBackend.UnrollInstances = unrolled;
            try
            {
                return RenderTestKit.CaptureFrame(host, W, H);
            }
            finally
            {
                RaylibBackend.UnrollInstances = true;
            }
        }

        RenderPipelineManager.beginCameraRendering += Queue;
        try
        {
            Color32[] instanced = Capture(false);
            Color32[] unrolled = Capture(true);
            Assert.Equal(instanced, unrolled);

            // Only the last instance has the full shade: the instance's index reached the program.
            Assert.Contains(unrolled, p => p.R == 255 && p.B == 0);

            // A changed mesh is copied again: smaller quads leave gaps, the same in both.
            quad.SetVertices(quad.Vertices.Select(v => v * 0.5f).ToList());
            Color32[] smallerUnrolled = Capture(true);
            Assert.Equal(Capture(false), smallerUnrolled);
            Assert.NotEqual(unrolled, smallerUnrolled);
        }
        finally
        {
            RenderPipelineManager.beginCameraRendering -= Queue;
        }
    }

    private static Camera OrthographicScene()
    {
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>Red by the instance's entry of <c>_Values</c>, blue by the rest, green as given.</summary>
    private static Shader IndexShader(string name, string green) => ShaderLibrary.Register(
        $"#shader {name}\n#pass P\n#vertex\nuniform float _Values[1023];\nflat out float v_Value;\n"
        + "void main() {\n#ifdef INSTANCING_ON\n v_Value = _Values[gl_InstanceID];\n#else\n v_Value = 0.0;\n#endif\n"
        + " gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }\n"
        + $"#fragment\nflat in float v_Value;\nvoid main() {{ FragColor = vec4(v_Value, {green}, 1.0 - v_Value, 1.0); }}\n",
        "test");
}
