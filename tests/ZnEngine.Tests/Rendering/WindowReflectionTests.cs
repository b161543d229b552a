using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>
/// Temporal anti-aliasing, the blurred floor reflection, fur shells, orthographic roles and the silhouette override on
/// the real pipeline, pictures read back.
/// </summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowReflectionTests
{
    private const int W = WindowSceneKit.W;
    private const int H = WindowSceneKit.H;

    /// <summary>A window host with the features, a sun and a camera looking down at the origin over a black background.</summary>
    private static (WindowHost Host, ScriptableRendererData Data, Camera Camera) Start(params string[] features) =>
        WindowSceneKit.StartLookingDown("reflection-test", features);

    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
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

    /// <summary>Mean red minus mean of green and blue over a rectangle (origin bottom-left).</summary>
    private static double Redness(Color32[] p, int x0, int y0, int w, int h)
    {
        double d = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = p[(y * W) + x];
                d += c.R - ((c.G + c.B) / 2.0);
            }
        }

        return d / (w * h);
    }

    [WindowFact]
    public void FloorBelowTheRedCube_TurnsReddish_OnlyWithTheReflector()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(PlanarReflectionBlur));
        using (host)
        {
            var blur = (PlanarReflectionBlur)data.rendererFeatures[0];
            blur.settings.material = new Material(Shader.Find("Hidden/PlanarReflectionBlur"));
            blur.SetActive(false);
            Add("RedCube", Mesh.CreateCube(1f), new Material(Shader.Find("Lit")) { Color = new Color(0.9f, 0.1f, 0.1f) }, new Vector3(0, 0.6f, 0));
            MeshRenderer floor = Add("Floor", Mesh.CreatePlane(1f), new Material(Shader.Find("Zn/ReflectiveFloor")), new Vector3(0, 0.01f, -1.2f));
            floor.Transform.LocalScale = new Vector3(3f, 1f, 2f);
            Color32[] plain = Capture(host);

            floor.SceneObject.AddComponent<PlanarReflectionBlurComponent>();
            Assert.True(blur.IsActive);
            Capture(host);
            Color32[] mirrored = Capture(host);
            double before = Redness(plain, 140, 60, 40, 30), after = Redness(mirrored, 140, 60, 40, 30);
            Assert.True(after > before + 20, $"redness before {before:F1}, with the reflector {after:F1}");
        }
    }

    /// <summary>Mean blue minus mean of red and green over a rectangle (origin bottom-left).</summary>
    private static double Blueness(Color32[] p, int x0, int y0, int w, int h)
    {
        double d = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = p[(y * W) + x];
                d += c.B - ((c.R + c.G) / 2.0);
            }
        }

        return d / (w * h);
    }

    [WindowFact]
    public void MirrorWithASky_ShowsTheCubeInFrontOfTheSky_AndTheSkyWhereNothingIs()
    {
        (WindowHost host, ScriptableRendererData data, Camera camera) = Start(nameof(PlanarReflectionBlur));
        using (host)
        {
            // No blur material: the sharp mirrored view itself, so the sky and the cube keep their own colours.
            var blur = (PlanarReflectionBlur)data.rendererFeatures[0];
            blur.SetActive(false);
            var sky = new Material(Shader.Find("Skybox/Gradient"));
            foreach (string name in new[] { "_SkyColor", "_HorizonColor", "_GroundColor" })
            {
                sky.SetColor(name, new Color(0.1f, 0.2f, 0.95f));
            }

            RenderSettings.Skybox = sky;
            Add("RedCube", Mesh.CreateCube(1f), new Material(Shader.Find("Lit")) { Color = new Color(0.9f, 0.1f, 0.1f) }, new Vector3(0, 0.6f, 0));
            MeshRenderer floor = Add("Floor", Mesh.CreatePlane(1f), new Material(Shader.Find("Zn/ReflectiveFloor")), new Vector3(0, 0.01f, -1.2f));
            floor.Transform.LocalScale = new Vector3(3f, 1f, 2f);
            floor.SceneObject.AddComponent<PlanarReflectionBlurComponent>();
            Capture(host);
            Color32[] mirrored = Capture(host);

            // Near the floor's front corner the mirror looks up past the cube: sky. Where the cube's mirror image lies
            // (its centre mirrored below the floor) it shows the cube.
            Vector3 open = camera.WorldToScreenPoint(new Vector3(-1.1f, 0.01f, -2.0f));
            Vector3 image = camera.WorldToScreenPoint(new Vector3(0, -0.6f, 0));
            double openBlue = Blueness(mirrored, (int)open.X - 5, (int)open.Y - 3, 10, 6);
            double cubeRed = Redness(mirrored, (int)image.X - 5, (int)image.Y - 3, 10, 6), cubeBlue = Blueness(mirrored, (int)image.X - 5, (int)image.Y - 3, 10, 6);
            Assert.True(openBlue > 20, $"blueness where the mirror shows only sky {openBlue:F1}");
            Assert.True(cubeRed > 20 && cubeBlue < openBlue / 2, $"below the cube: redness {cubeRed:F1}, blueness {cubeBlue:F1}");
        }
    }

    private static int Count(Color32[] p, Func<Color32, bool> test) => p.Count(test);

    [WindowFact]
    public void TemporalAntiAliasing_GivesADiagonalEdgeIntermediateTones_WithinAFewFrames()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(TAA));
        using (host)
        {
            var taa = (TAA)data.rendererFeatures[0];
            taa.settings.material = new Material(Shader.Find("Hidden/TAA"));
            taa.SetActive(false);
            MeshRenderer cube = Add("WhiteCube", Mesh.CreateCube(1.5f), new Material(Shader.Find("Unlit/Color")) { Color = Color.White }, new Vector3(0, 0.5f, 0));
            cube.Transform.Rotation = MathQ.Euler(0, 0, 30);
            static bool Grey(Color32 c) => c.R is > 40 and < 215;
            int plain = Count(Capture(host), Grey);

            taa.SetActive(true);
            Color32[] smooth = Array.Empty<Color32>();
            for (int i = 0; i < 8; i++)
            {
                smooth = Capture(host);
            }

            int blended = Count(smooth, Grey);
            Assert.True(blended > plain + 40, $"intermediate pixels without {plain}, with temporal anti-aliasing {blended}");
        }
    }

    [WindowFact]
    public void FurShells_MakeTheBallCoverClearlyMorePixels()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(FurRender));
        using (host)
        {
            var fur = (FurRender)data.rendererFeatures[0];
            fur.settings.layerCount = 20;
            var material = new Material(Shader.Find("Zn/Fur"));
            material.SetFloat("_FurLength", 0.3f);
            MeshRenderer ball = Add("FurryBall", Mesh.CreateSphere(0.6f, 32, 20), material, new Vector3(0, 0.6f, 0));
            FurRenderController controller = ball.SceneObject.AddComponent<FurRenderController>();
            controller.Enabled = false;
            Assert.False(fur.IsActive);
            static bool Lit(Color32 c) => c.R + c.G + c.B > 30;
            int bare = Count(Capture(host), Lit);

            controller.Enabled = true;
            Assert.True(fur.IsActive);
            int furry = Count(Capture(host), Lit);
            Assert.True(furry > bare * 1.2, $"pixels bare {bare}, furry {furry}");
        }
    }

    /// <summary>Rows of the picture with at least one pixel that passes <paramref name="test"/> between columns x0 and x1.</summary>
    private static int Rows(Color32[] p, int x0, int x1, Func<Color32, bool> test)
    {
        int rows = 0;
        for (int y = 0; y < H; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(p[(y * W) + x]))
                {
                    rows++;
                    break;
                }
            }
        }

        return rows;
    }

    [WindowFact]
    public void OrthographicRoles_DrawEqualBoxesAtDifferentDepthsEquallyTall()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(OrthoGraphicFeature), nameof(ZnRenderObjects));
        using (host)
        {
            var ortho = (OrthoGraphicFeature)data.rendererFeatures[0];
            ortho.settings.anchorDistance = 6f;
            var roles = (ZnRenderObjects)data.rendererFeatures[1];
            roles.settings.passTag = "Roles";
            roles.settings.Event = RenderPassEvent.AfterRenderingTransparents;
            roles.settings.filterSettings.RenderQueueType = RenderQueueType.Transparent;
            roles.settings.filterSettings.LayerMask = Layers.k_PlayerMask;
            data.TransparentLayerMask = ~Layers.k_PlayerMask;
            data.SetDirty();
            var yellow = new Material(Shader.Find("Unlit/Color")) { Color = new Color(1f, 1f, 0f), RenderQueueValue = RenderQueue.Transparent };
            foreach (Vector3 position in new[] { new Vector3(-1.5f, 0.5f, -1.5f), new Vector3(1.5f, 0.5f, 3f) })
            {
                Add("Box", Mesh.CreateCube(1f), yellow, position).SceneObject.Layer = Layers.k_PlayerLayer;
            }

            static bool Yellow(Color32 c) => c.R > 200 && c.G > 200 && c.B < 80;
            ortho.SetActive(false);
            Color32[] perspective = Capture(host);
            (int nearP, int farP) = (Rows(perspective, 0, W / 2, Yellow), Rows(perspective, W / 2, W, Yellow));
            Assert.True(nearP > farP + 3, $"perspective: near {nearP}, far {farP}");

            ortho.SetActive(true);
            Color32[] flat = Capture(host);
            (int nearO, int farO) = (Rows(flat, 0, W / 2, Yellow), Rows(flat, W / 2, W, Yellow));
            Assert.True(nearO > 5 && Math.Abs(nearO - farO) <= 1, $"orthographic: near {nearO}, far {farO}");
        }
    }

    [WindowFact]
    public void SilhouetteOverride_ShowsTheHiddenBallThroughTheWall()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(ZnRenderObjects));
        using (host)
        {
            var silhouette = (ZnRenderObjects)data.rendererFeatures[0];
            silhouette.settings.passTag = "Silhouette";
            silhouette.settings.Event = RenderPassEvent.AfterRenderingOpaques;
            silhouette.settings.filterSettings.LayerMask = Layers.k_HeroMask;
            silhouette.settings.overrideMaterial = new Material(Shader.Find("Unlit/Color")) { Color = new Color(0f, 1f, 1f) };
            silhouette.settings.overrideDepthState = true;
            silhouette.settings.enableWrite = false;
            silhouette.settings.depthCompareFunction = CompareFunction.Greater;
            silhouette.settings.stencilSettings = new StencilStateData
            {
                overrideStencilState = true, stencilReference = 1, stencilCompareFunction = CompareFunction.NotEqual, passOperation = StencilOp.Replace,
            };
            data.SetDirty();
            Add("Wall", Mesh.CreateCube(1f), new Material(Shader.Find("Lit")) { Color = new Color(0.5f, 0.5f, 0.5f) }, new Vector3(0, 0.8f, -1.5f))
                .Transform.LocalScale = new Vector3(3f, 1.6f, 0.2f);
            Add("Ball", Mesh.CreateSphere(0.5f, 24, 16), new Material(Shader.Find("Lit")) { Color = new Color(1f, 0.5f, 0f) }, new Vector3(0, 0.6f, 0.5f))
                .SceneObject.Layer = Layers.k_HeroLayer;

            static bool Cyan(Color32 c) => c.R < 60 && c.G > 200 && c.B > 200;
            silhouette.SetActive(false);
            Assert.Equal(0, Count(Capture(host), Cyan));
            silhouette.SetActive(true);
            Assert.True(Count(Capture(host), Cyan) > 100);
        }
    }
}
