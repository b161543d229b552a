using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

/// <summary>A white cube on a white plane under a tilted sun, seen from straight above, read back from the window.</summary>
[Collection("Window")]
public class WindowShadowTests
{
    private const int W = 320;
    private const int H = 240;

    // The sun leans 60 degrees from the horizon towards +z: the unit cube's shadow reaches about 0.58 past its far face.
    private static readonly Vector3 InShadow = new(0, 0, 0.8f);
    private static readonly Vector3 InLight = new(0, 0, -1.5f);

    private sealed class Scene
    {
        public required WindowHost Host;
        public required Camera Camera;
        public required Light Sun;
        public required ForwardRenderPipelineAsset Asset;
    }

    private static Scene Build(WindowHost host, float cameraHeight = 8f)
    {
        host.Start();
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.ShadowDistance = 30f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.2f, 0.2f);
        var camGo = new SceneObject("Top");
        camGo.Transform.Position = new Vector3(0, cameraHeight, 0);
        camGo.Transform.Rotation = MathQ.Euler(90f, 0f, 0f);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FarClipPlane = 100f;

        Shader lit = Shader.Find("Lit");
        AddMesh("Plane", Mesh.CreatePlane(12f), new Material(lit), Vector3.Zero);
        AddMesh("Cube", Mesh.CreateCube(1f), new Material(lit), new Vector3(0, 0.5f, 0));

        var sunGo = new SceneObject("Sun");
        sunGo.Transform.Rotation = MathQ.Euler(60f, 0f, 0f);
        Light sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.6f;
        return new Scene { Host = host, Camera = cam, Sun = sun, Asset = asset };
    }

    private static void AddMesh(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static Color32[] Capture(WindowHost host) => RenderTestKit.CaptureFrame(host, W, H);

    private static int Brightness(Color32[] pixels, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        Color32 c = pixels[((int)s.Y * W) + (int)s.X];
        return c.G;
    }

    [WindowFact]
    public void Shadows_DarkenThePlaneBehindTheCube_OnlyWhileTheLightCasts()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "shadow-test" });
        Scene scene = Build(host);

        scene.Sun.Shadows = LightShadows.None;
        Color32[] off = Capture(host);
        scene.Sun.Shadows = LightShadows.Hard;
        Color32[] hard = Capture(host);

        int litOff = Brightness(off, scene.Camera, InLight), behindOff = Brightness(off, scene.Camera, InShadow);
        int litOn = Brightness(hard, scene.Camera, InLight), behindOn = Brightness(hard, scene.Camera, InShadow);
        Assert.InRange(litOff, 150, 210); // ambient 0.2 + 0.6 * sin 60
        Assert.InRange(behindOff - litOff, -3, 3);
        Assert.InRange(litOn - litOff, -3, 3); // no acne on the lit plane
        Assert.InRange(behindOn, 40, 65); // ambient only

        // The cube's own top, facing the sun, stays lit (no self-shadowing).
        Assert.InRange(Brightness(hard, scene.Camera, new Vector3(0, 1f, 0)) - litOff, -3, 3);

        // Shadow colour and strength tint it.
        scene.Sun.ShadowStrength = 0.5f;
        int half = Brightness(Capture(host), scene.Camera, InShadow);
        Assert.InRange(half, ((litOn + behindOn) / 2) - 6, ((litOn + behindOn) / 2) + 6);
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    [WindowFact]
    public void SoftShadows_GiveIntermediateValuesAcrossTheEdge_HardShadowsDoNot()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "shadow-test" });
        Scene scene = Build(host);

        // A coarse map makes the filtered edge several pixels wide.
        typeof(ForwardRenderPipelineAsset).GetField("m_MainLightShadowmapResolution", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(scene.Asset, ShadowResolution._256);
        scene.Sun.Shadows = LightShadows.Hard;
        int hard = CountBetween(Capture(host), scene.Camera);
        scene.Sun.Shadows = LightShadows.Soft;
        int soft = CountBetween(Capture(host), scene.Camera);

        Assert.Equal(0, hard);
        Assert.True(soft >= 3, $"only {soft} pixels between shadow and light across the soft edge");
    }

    /// <summary>Pixels along the shadow's far edge (z from 0.6 to 1.6) clearly between the shadowed and the lit value.</summary>
    private static int CountBetween(Color32[] pixels, Camera cam)
    {
        int count = 0;
        for (float z = 0.6f; z <= 1.6f; z += 0.02f)
        {
            int b = Brightness(pixels, cam, new Vector3(0, 0, z));
            if (b > 75 && b < 160)
            {
                count++;
            }
        }

        return count;
    }

    [WindowFact]
    public void Shadows_BeyondTheShadowDistance_AreNotDrawn()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "shadow-test" });
        Scene scene = Build(host, cameraHeight: 20f);
        scene.Sun.Shadows = LightShadows.Hard;
        int near = Brightness(Capture(host), scene.Camera, InShadow);

        scene.Asset.ShadowDistance = 10f;
        Color32[] far = Capture(host);

        Assert.InRange(near, 40, 65);
        Assert.InRange(Brightness(far, scene.Camera, InShadow) - Brightness(far, scene.Camera, InLight), -3, 3);
    }
}
