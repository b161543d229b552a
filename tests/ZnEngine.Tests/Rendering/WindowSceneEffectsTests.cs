using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using Platform.Desktop.Hosting;

namespace ZnEngine.Tests.Rendering;

/// <summary>The pond's reflection, the flare and the see-through house on the real pipeline, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowSceneEffectsTests
{
    private const int W = WindowSceneKit.W;
    private const int H = WindowSceneKit.H;

    internal static (WindowHost Host, Camera Camera) Start(params string[] features)
    {
        (WindowHost host, _, Camera cam) = WindowSceneKit.StartLookingDown("scene-effects-test", features);
        return (host, cam);
    }

    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    private static Color32[] Capture(WindowHost host)
    {
        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);
        TimerManager.Instance.Update();
        return pixels;
    }

    /// <summary>Mean of <paramref name="value"/> over a square of half size <paramref name="r"/> around a screen point (origin bottom-left).</summary>
    private static double Mean(Color32[] p, Vector3 screen, int r, Func<Color32, double> value)
    {
        int cx = (int)screen.X, cy = (int)screen.Y;
        double d = 0;
        int n = 0;
        for (int y = Math.Max(0, cy - r); y <= Math.Min(H - 1, cy + r); y++)
        {
            for (int x = Math.Max(0, cx - r); x <= Math.Min(W - 1, cx + r); x++)
            {
                d += value(p[(y * W) + x]);
                n++;
            }
        }

        return n == 0 ? 0 : d / n;
    }

    private static double Redness(Color32 c) => c.R - ((c.G + c.B) / 2.0);

    [WindowFact]
    public void Pond_ShowsTheRedCubeMirrored_WithRealTime_AndNotWithCubeMap()
    {
        (WindowHost host, Camera cam) = Start(nameof(PlanarReflection));
        using (host)
        {
            Add("RedCube", Mesh.CreateCube(1.6f), new Material(Shader.Find("Lit")) { Color = new Color(0.9f, 0.1f, 0.1f) }, new Vector3(0, 0.8f, 2.5f)).SceneObject.SetActive(true);
            MeshRenderer pond = Add("Pond", Mesh.CreatePlane(1f), new Material(Shader.Find("Zn/Water")) { Name = "Pond" }, new Vector3(0, 0.02f, 0), new Vector3(5f, 1f, 4f));
            SceneWater water = pond.SceneObject.AddComponent<SceneWater>();
            pond.SceneObject.SetActive(true);

            // Where the mirrored cube's centre is seen through the water plane.
            Vector3 image = new(0, -0.8f, 2.5f), eye = cam.Transform.Position;
            float t = eye.Y / (eye.Y - image.Y);
            Vector3 spot = cam.WorldToScreenPoint(eye + ((image - eye) * t));
            Capture(host);
            double cube = Mean(Capture(host), spot, 6, Redness);

            water.SetReflectionType(SceneWater.ReflectionTypeEnum.RealTime);
            Capture(host);
            Capture(host);
            double real = Mean(Capture(host), spot, 6, Redness);
            Assert.True(real > cube + 25, $"redness at the mirrored cube: probe cube {cube:F1}, real-time {real:F1}");
        }
    }

    /// <summary>A directional flare of two quads toward a sun above and right of the view; the sun's point on screen.</summary>
    internal static (LensFlare Flare, Vector3 ToSun, Vector3 SunSpot) SunFlare(Camera cam)
    {
        Vector3 toSun = Vector3.Normalize(cam.Transform.Forward + (cam.Transform.Right * 0.35f) + (cam.Transform.Up * 0.25f));
        var setting = new LensFlareSetting
        {
            material = new Material(Shader.Find("Zn/LensFlare")) { Name = "Flare" },
            lensFlareTextureLayout = LensFlareTextureLayout._1x1Grid,
            directional = true,
            fadeSpeed = 40f,
        };
        setting.elements.Add(new FlareElement { position = 0f, size = 3f, fade = true });
        setting.elements.Add(new FlareElement { position = 1.6f, size = 3f, fade = true });
        var go = new SceneObject("SunFlare");
        go.SetActive(false);
        go.Transform.LookAt(-toSun);
        LensFlare flare = go.AddComponent<LensFlare>();
        flare.setting = setting;
        go.SetActive(true);
        return (flare, toSun, cam.WorldToScreenPoint(cam.Transform.Position + (toSun * 10f)));
    }

    [WindowFact]
    public void Flare_DrawsQuadsOnTheLineThroughTheCentre_AndFadesOnceAWallBlocksTheSun()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            (_, Vector3 toSun, Vector3 sunSpot) = SunFlare(cam);
            for (int i = 0; i < 4; i++)
            {
                Capture(host);
            }

            // The sun's point on screen and its mirror through the centre both light up.
            Vector3 farSpot = new((W / 2f) + ((sunSpot.X - (W / 2f)) * -0.6f), (H / 2f) + ((sunSpot.Y - (H / 2f)) * -0.6f), 0);
            Color32[] lit = Capture(host);
            double atSun = Mean(lit, sunSpot, 3, c => c.R), atFar = Mean(lit, farSpot, 3, c => c.R);
            Assert.True(atSun > 150 && atFar > 150, $"flare brightness at the sun {atSun:F0}, past the centre {atFar:F0}");

            var wall = new SceneObject("Wall");
            wall.Transform.Position = cam.Transform.Position + (toSun * 2f);
            wall.Transform.LookAt(cam.Transform.Position);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
            Physics.SyncTransforms();
            for (int i = 0; i < 12; i++)
            {
                Capture(host);
                Thread.Sleep(10);
            }

            Color32[] hidden = Capture(host);
            Assert.True(Mean(hidden, sunSpot, 3, c => c.R) < 20, "the flare is gone once the wall blocks the sun");
        }
    }

    [WindowFact]
    public void House_TurnedTransparent_ShowsWhatIsBehindIt()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            Add("BlueWall", Mesh.CreateCube(1f), new Material(Shader.Find("Unlit/Color")) { Color = new Color(0.1f, 0.2f, 1f) }, new Vector3(0, 1f, 4f), new Vector3(6f, 4f, 0.2f)).SceneObject.SetActive(true);
            MeshRenderer house = Add("House", Mesh.CreateCube(1.6f), new Material(Shader.Find("Lit")) { Color = new Color(0.9f, 0.85f, 0.7f, 0.3f) }, new Vector3(0, 0.8f, 0));
            BlendModeChange blend = house.SceneObject.AddComponent<BlendModeChange>();
            blend.opaqueRenderers.Add(house);
            house.SceneObject.SetActive(true);
            Vector3 spot = cam.WorldToScreenPoint(new Vector3(0, 0.8f, -0.8f));
            static double Blueness(Color32 c) => c.B - ((c.R + c.G) / 2.0);
            double solid = Mean(Capture(host), spot, 6, Blueness);
            blend.ChangeToTransparent();
            double seeThrough = Mean(Capture(host), spot, 6, Blueness);
            blend.ResetOpaque();
            double back = Mean(Capture(host), spot, 6, Blueness);
            Assert.True(seeThrough > solid + 40 && back < seeThrough - 40, $"blueness through the house: opaque {solid:F0}, transparent {seeThrough:F0}, reset {back:F0}");
        }
    }
}
