using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Grass;

/// <summary>The content's meadow, grass shader and vertex-animation shader drawn in a window, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowGrassTests
{
    private const int W = 320;
    private const int H = 240;

    internal static string ContentFile(params string[] parts)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string path = Path.Combine([d.FullName, "content", .. parts]);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException(string.Join('/', parts));
    }

    internal static Shader ContentShader(string file, string folder = "Scene")
    {
        string path = ContentFile("Shaders", folder, file);
        return ShaderLibrary.RegisterContent(File.ReadAllText(path), path);
    }

    internal static (WindowHost Host, Camera Camera) Start()
    {
        StaticState.Reset();
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "grass-test" });
        host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2.5f, -2f);
        camGo.Transform.LookAt(new Vector3(0, 0, 12f));
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        camGo.AddComponent<TransformChangeWatcher>();
        return (host, cam);
    }

    private static Color32[] Capture(WindowHost host) => WindowFrames.Capture(host, W, H);

    private static SceneObject Prototype(Shader shader, string name)
    {
        var root = new SceneObject(name);
        var lods = new LOD[2];
        for (int l = 0; l < 2; l++)
        {
            var child = new SceneObject(name + l);
            child.Transform.SetParent(root.Transform);
            Mesh quad = Mesh.CreateQuad(0.5f, 0.6f);
            child.AddComponent<MeshFilter>().SharedMesh = quad;
            MeshRenderer r = child.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(shader) { Name = name };
            lods[l] = new LOD(0.1f, new Renderer[] { r });
        }

        root.AddComponent<LODGroup>().SetLODs(lods);
        root.SetActive(false);
        return root;
    }

    /// <summary>The content's meadow on an active grass manager, its tufts drawn with the content grass shader.</summary>
    internal static GrassManager Meadow(bool whiteLightMap)
    {
        Shader grass = ContentShader("Grass.shader");
        GrassMeadowAsset meadow = GrassMeadow.Load("meadow", GrassMeadow.Build("meadow.json", File.ReadAllBytes(ContentFile("Grass", "meadow.json"))))!;
        SceneObject tuft = Prototype(grass, "GrassTuft");
        meadow.ResolvePrototypes(_ => tuft);
        var go = new SceneObject("GrassManager");
        go.SetActive(false);
        GrassManager manager = go.AddComponent<GrassManager>();
        manager.grassData = meadow.grassData;
        manager.grassChunkDatas.AddRange(meadow.chunks);
        manager.terrainSize = 120f;
        if (whiteLightMap)
        {
            var light = new Texture2D(4, 4) { Name = "Light" };
            light.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
            light.Apply();
            manager.grassLightMap = light;
        }

        go.SetActive(true);
        return manager;
    }

    [WindowFact]
    public void Meadow_IsGreen_BendsWithTheWind_AndHoldsNothingBeyondTheLastDistance()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            MakeSetting("S");
            RenderSetting.s_Quality = RenderSetting.Quality.High;
            GrassManager manager = Meadow(whiteLightMap: true);
            var wind = new Texture2D(64, 64) { Name = "Wind", WrapMode = TextureWrapMode.Repeat };
            var noise = new Color32[64 * 64];
            for (int i = 0; i < noise.Length; i++)
            {
                noise[i] = new Color32((byte)((i * 37 % 251) + 2), 0, 0, 255);
            }

            wind.SetPixels32(noise);
            wind.Apply();
            Shader.SetGlobalTexture("_WindTexture", wind);
            Shader.SetGlobalVector("_WindDirectionSize", new Vector4(1, 0, 0, 1f / 16f));
            Shader.SetGlobalVector("_WindStrengthMultipliers", Vector4.Zero);
            for (int i = 0; i < 4; i++)
            {
                host.RunFrame();
            }

            Color32[] a = Capture(host);
            Assert.True(manager.GrassCount > 1000, $"grass drawn: {manager.GrassCount}");
            int green = a.Count(p => p.G > p.R + 10 && p.G > p.B + 10);
            Assert.True(green > W * H / 4, $"green pixels: {green}");

            Shader.SetGlobalVector("_WindStrengthMultipliers", new Vector4(1.5f, 0, 0, 0));
            Color32[] b = Capture(host);
            Assert.True(a.Zip(b).Count(t => t.First != t.Second) > 200, "the grass did not bend");

            float last = manager.LODDistances![^1];
            foreach (GPUInstancingRenderGroup group in manager.RenderGroups)
            {
                for (int lod = 0; lod < group.MaxLODLevel; lod++)
                {
                    foreach (List<Matrix4x4> batch in group.DrawInfos[lod].matrixList)
                    {
                        Assert.All(batch, m => Assert.True(Vector3.Distance(m.Translation, cam.Transform.Position) < last + 3f, $"instance at {m.Translation}"));
                    }
                }
            }
        }
    }

    [WindowFact]
    public void AWalkedPath_ShowsGroundWhereGrassStood()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            MakeSetting("S");
            RenderSetting.s_Quality = RenderSetting.Quality.High;
            GrassManager manager = Meadow(whiteLightMap: false);
            for (int i = 0; i < 4; i++)
            {
                host.RunFrame();
            }

            static int Green(Color32[] p, int x0, int x1) =>
                Enumerable.Range(H / 3, H / 3).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => p[(y * W) + x] is var c && c.G > c.R + 10 && c.G > c.B + 10));

            Color32[] before = Capture(host);

            // A walk straight ahead of the camera, cutting at the walker's feet every 0.2 m.
            int cut = 0;
            for (float z = 5f; z < 30f; z += 0.2f)
            {
                cut += manager.DestroyGrassCircle(new Vector2(0f, z), 0.8f).Count;
            }

            Color32[] after = Capture(host);
            Assert.True(cut > 20, $"grids cut: {cut}");
            int middleBefore = Green(before, (W / 2) - 8, (W / 2) + 8), middleAfter = Green(after, (W / 2) - 8, (W / 2) + 8);
            Assert.True(middleAfter < middleBefore / 2, $"green on the path: {middleBefore} -> {middleAfter}");
            Assert.True(Green(after, 10, 40) > Green(before, 10, 40) * 0.9f, "grass off the path should stay");
            if (Environment.GetEnvironmentVariable("GRASS_TEST_PICTURE") is { Length: > 0 } picture)
            {
                File.WriteAllBytes(picture, ImageConversion.EncodeToPNG(after, W, H, withAlpha: false));
            }
        }
    }

    [WindowFact]
    public void CrossFade_AnInstanceAtFadeZeroDrawsNothing_TheOthersDrawWhole()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            var material = new Material(ContentShader("Grass.shader")) { Name = "Fading" };
            material.EnableKeyword("LOD_FADE_CROSSFADE");
            var white = new Texture2D(4, 4) { Name = "White" };
            white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
            white.Apply();
            Shader.SetGlobalTexture("_GrassLightmap", white);
            Shader.SetGlobalVector("_WindStrengthMultipliers", Vector4.Zero);
            Mesh quad = Mesh.CreateQuad(0.5f, 0.6f);
            Matrix4x4[] matrices =
            [
                Matrix4x4.CreateScale(3f) * Matrix4x4.CreateTranslation(-1.2f, 1f, 4f),
                Matrix4x4.CreateScale(3f) * Matrix4x4.CreateTranslation(1.2f, 1f, 4f),
            ];

            int Green(Color32[] p, int x0, int x1) =>
                Enumerable.Range(0, H).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => p[(y * W) + x] is var c && c.G > c.R + 10 && c.G > c.B + 10));

            // (left fade, right fade) -> which half shows grass.
            foreach ((float left, float right) in new[] { (0f, 1f), (0.4f, 0f), (0.01f, 0.5f) })
            {
                var fades = new float[GPUInstancingRenderGroup.k_MaxDrawMeshInstancedCount];
                fades[0] = left;
                fades[1] = right;
                var block = new MaterialPropertyBlock();
                block.SetFloatArray(GPUInstancingRenderGroup.s_ShaderPropertyLODFadeValue, fades);
                Graphics.DrawMeshInstanced(quad, 0, material, matrices, 2, block, ShadowCastingMode.Off, true, 0, cam);
                Color32[] p = Capture(host);
                int l = Green(p, 0, W / 2), r = Green(p, W / 2, W);
                Assert.True(left > 0 ? l > 500 : l == 0, $"fade {left}: {l} green pixels on the left");
                Assert.True(right > 0 ? r > 500 : r == 0, $"fade {right}: {r} green pixels on the right");
            }
        }
    }

    [WindowFact]
    public void Sails_TurnWithTheirBakedFrames()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            cam.Transform.Position = new Vector3(0, 0, -6);
            cam.Transform.LookAt(Vector3.Zero);
            var frames = new Texture2D(4, 1) { Name = "Frames", FilterMode = FilterMode.Point };
            frames.SetPixels32([new Color32(255, 128, 0, 255), new Color32(128, 255, 0, 255), new Color32(0, 128, 0, 255), new Color32(128, 0, 0, 255)]);
            frames.Apply();
            var material = new Material(ContentShader("VertexAnimation.shader")) { Name = "Sails" };
            material.SetFloat(VertexAnimationPlayer.k_FrameCountName, 4f);
            material.SetTexture("_VertexAnimationTex", frames);
            var sails = new SceneObject("Sails");
            Mesh blade = Mesh.CreateQuad(0.6f, 3f);
            blade.SetColors(Enumerable.Repeat(Color.Red, blade.VertexCount).ToList());
            Vector3[] v = blade.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                v[i] += new Vector3(0, 1.5f, 0);
            }

            blade.Vertices = v;
            blade.RecalculateBounds();
            blade.Bounds = new Bounds(Vector3.Zero, new Vector3(7, 7, 1));
            sails.AddComponent<MeshFilter>().SharedMesh = blade;
            sails.AddComponent<MeshRenderer>().SharedMaterial = material;
            VertexAnimationPlayer player = sails.AddComponent<VertexAnimationPlayer>();
            player.playTime = 4f;
            host.RunFrame();
            player.Init();
            player.Play();
            player.Step(0f);
            Color32[] a = Capture(host);
            player.Step(1f);
            Color32[] b = Capture(host);
            Assert.True(a.Zip(b).Count(t => t.First != t.Second) > 200, "the sails did not turn");
        }
    }
}
