using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Desktop.Hosting;
using Platform.Rendering.Sky;

namespace Platform.Tests.Rendering;

/// <summary>Cube textures on the GPU: a Lit surface takes its ambient and reflection from the sky cubemap it is given.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowCubemapTests
{
    private const int W = 320;
    private const int H = 240;
    private static readonly int s_SkyCube = ShaderPropertyRegistry.PropertyToID("_GlobalSkyCubemap");

    [WindowFact]
    public void LitSurfaces_FollowTheBoundCube_GlobalOrMaterial_AndTheCubeIsUploadedOncePerChange()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "cube-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);

        // The sun shines from behind: the quads see only ambient (black) and whatever the cube lends them.
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = MathQ.Euler(0, 180, 0);
        RenderSettings.AmbientLight = Color.Black;
        RenderSettings.AmbientGroundColor = Color.Black;
        Material up = LitQuad("FacingUp", new Vector3(-2, 0, 0), 40f);
        LitQuad("FacingDown", new Vector3(2, 0, 0), -40f);

        // No cube anywhere: the empty one is bound, so the quads stay black (drawn: the background is grey).
        Color32[] px = RenderTestKit.CaptureFrame(host, W, H);
        AssertNear(px, W / 4, H / 2, new Color32(0, 0, 0, 255));
        AssertNear(px, W * 3 / 4, H / 2, new Color32(0, 0, 0, 255));

        // Red sky above the horizon, blue ground below: the up-facing quad turns red, the down-facing one blue.
        var sky = new Cubemap(8) { Name = "RedOverBlue" };
        Paint(sky, d => d.Y >= 0 ? Color.Red : Color.Blue);
        Shader.SetGlobalTexture(s_SkyCube, sky);
        int texturesBefore = TextureStatistics.NonStreamingTextureCount;
        ulong bytesBefore = TextureStatistics.CurrentTextureMemory;
        px = RenderTestKit.CaptureFrame(host, W, H);
        Color32 upRed = At(px, W / 4, H / 2), downBlue = At(px, W * 3 / 4, H / 2);
        Assert.True(upRed.R > 110 && upRed.B < 20, $"up-facing quad is {upRed}");
        Assert.True(downBlue.B > 110 && downBlue.R < 20, $"down-facing quad is {downBlue}");
        Assert.Equal(texturesBefore + 1, TextureStatistics.NonStreamingTextureCount);
        Assert.Equal(bytesBefore + (6UL * 8 * 8 * 4), TextureStatistics.CurrentTextureMemory);

        // A frame without a change uploads nothing; repainting the cube sends it once more.
        long uploads = TextureStatistics.StreamingMipmapUploadCount;
        RenderTestKit.CaptureFrame(host, W, H);
        Assert.Equal(uploads, TextureStatistics.StreamingMipmapUploadCount);
        Paint(sky, d => d.Y >= 0 ? Color.Blue : Color.Red);
        px = RenderTestKit.CaptureFrame(host, W, H);
        Assert.Equal(uploads + 1, TextureStatistics.StreamingMipmapUploadCount);
        Assert.True(At(px, W / 4, H / 2).B > 110 && At(px, W / 4, H / 2).R < 20, "the repainted cube shows");

        // The material's own cube wins over the global one, for that material only.
        var green = new Cubemap(2) { Name = "Green" };
        Paint(green, _ => Color.Green);
        up.SetTexture(s_SkyCube, green);
        px = RenderTestKit.CaptureFrame(host, W, H);
        Assert.True(At(px, W / 4, H / 2).G > 110 && At(px, W / 4, H / 2).B < 20, $"material cube gives {At(px, W / 4, H / 2)}");
        Assert.True(At(px, W * 3 / 4, H / 2).R > 110, "the other quad keeps the global cube");

        // Released cubes leave the statistics; a flat texture on the cube sampler reads as the empty cube.
        up.SetTexture(s_SkyCube, Texture2D.WhiteTexture);
        SceneObject.DestroyImmediate(green);
        SceneObject.DestroyImmediate(sky);
        Assert.Equal(texturesBefore, TextureStatistics.NonStreamingTextureCount);
        Assert.Equal(bytesBefore, TextureStatistics.CurrentTextureMemory);
        Shader.SetGlobalTexture(s_SkyCube, null);
        px = RenderTestKit.CaptureFrame(host, W, H);
        AssertNear(px, W / 4, H / 2, new Color32(0, 0, 0, 255));
        AssertNear(px, W * 3 / 4, H / 2, new Color32(0, 0, 0, 255));
    }

    /// <summary>A white Lit quad facing the camera, tipped about X by <paramref name="tilt"/> degrees (positive: its face turns upwards).</summary>
    private static Material LitQuad(string name, Vector3 position, float tilt)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathQ.Euler(tilt, 0, 0);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(3.5f, 2.5f);
        var m = new Material(Shader.Find("Lit")) { Name = name, Color = Color.White };
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
        return m;
    }

    private static void Paint(Cubemap cube, Func<Vector3, Color> colour)
    {
        for (int f = 0; f < 6; f++)
        {
            for (int y = 0; y < cube.Size; y++)
            {
                for (int x = 0; x < cube.Size; x++)
                {
                    cube.SetPixel((CubemapFace)f, x, y, colour(cube.TexelDirection((CubemapFace)f, x, y)));
                }
            }
        }
    }

    private static Color32 At(Color32[] pixels, int x, int y) => pixels[(y * W) + x];

    private static void AssertNear(Color32[] pixels, int x, int y, Color32 expected)
    {
        Color32 actual = At(pixels, x, y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2,
            $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
