using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Sky;

namespace Client.Demo;

/// <summary>
/// A pond mirroring the cubes and a windmill (V cycles its reflection), the low sun's lens flare, a grove of glowing
/// effects switched off beyond their culling distance, and a house the scripts turn see-through. Added once the
/// pipeline asset exists, so the real-time water switches the planar reflection on as it registers.
/// </summary>
internal static class SampleSceneEffects
{
    public static readonly Vector3 k_PondCentre = new(3.4f, 0.04f, -4.4f);
    public static readonly Vector3 k_HousePosition = new(-4.2f, 0f, -6.6f);

    /// <summary>Where the low sun stands, seen from the scene: ahead, a little right, just over the horizon.</summary>
    public static readonly Vector3 k_SunDirection = Vector3.Normalize(new Vector3(0.32f, 0.1f, 1f));

    public static void Add(SceneObject root)
    {
        AddPond(root);
        AddWindmill(root);
        AddFlare(root);
        AddGrove(root);
        AddHouse(root);
        var keys = new SceneObject("SceneEffectKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<WaterKeys>();
    }

    private static void AddPond(SceneObject root)
    {
        var pond = new SceneObject("Pond") { Layer = Layers.k_WaterLayer };
        pond.Transform.SetParent(root.Transform);
        pond.Transform.Position = k_PondCentre;
        pond.Transform.LocalScale = new Vector3(4.4f, 1f, 3f);
        pond.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1f);
        MeshRenderer r = pond.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Zn/Water")) { Name = "PondWater" };
        r.ShadowCastingMode = ShadowCastingMode.Off;
        SceneWater water = pond.AddComponent<SceneWater>();
        water.SetReflectionType(SceneWater.ReflectionTypeEnum.RealTime);
    }

    private static void AddWindmill(SceneObject root)
    {
        Shader lit = Shader.Find("Lit");
        var mill = new SceneObject("Windmill") { Layer = Layers.k_Environment };
        mill.Transform.SetParent(root.Transform);
        mill.Transform.Position = new Vector3(5.6f, 0f, 1.4f);
        var tower = AddPart(mill, "Tower", Mesh.CreateCube(1f), new Material(lit) { Color = new Color(0.92f, 0.9f, 0.84f), Name = "MillTower" }, new Vector3(0, 2f, 0), new Vector3(1.3f, 4f, 1.3f));
        tower.AddComponent<BoxCollider>().Size = Vector3.One;
        var hub = new SceneObject("Hub");
        hub.Transform.SetParent(mill.Transform);
        hub.Transform.LocalPosition = new Vector3(0, 3.6f, -0.8f);
        hub.AddComponent<Turner>();
        var blade = new Material(lit) { Color = new Color(0.55f, 0.3f, 0.18f), Name = "MillBlade" };
        Mesh sail = Mesh.CreateCube(1f);
        for (int i = 0; i < 4; i++)
        {
            var arm = new SceneObject("Blade" + i);
            arm.Transform.SetParent(hub.Transform);
            arm.Transform.LocalRotation = MathQ.Euler(0, 0, 90 * i);
            AddPart(arm, "Sail", sail, blade, new Vector3(0, 1.3f, 0), new Vector3(0.45f, 2.4f, 0.06f));
        }
    }

    private static void AddFlare(SceneObject root)
    {
        var setting = new LensFlareSetting
        {
            Name = "SunFlare",
            material = new Material(Shader.Find("Zn/LensFlare")) { Name = "LensFlare", MainTexture = FlareAtlas() },
            lensFlareTextureLayout = LensFlareTextureLayout._2x2Grid,
            tintColor = new Color(1f, 0.85f, 0.6f),
            brightness = 0.9f,
            fadeSpeed = 2f,
            directional = true,
            ignoreLayers = Layers.k_UIMask | Layers.k_UI3DMask | Layers.k_UI2Mask | Layers.k_HUDMask | Layers.k_WaterMask,
        };
        setting.elements.Add(new FlareElement { imageIndex = 0, position = 0f, size = 9f, useTintColor = true });
        setting.elements.Add(new FlareElement { imageIndex = 1, position = 0.45f, size = 3f, color = new Color(0.5f, 0.8f, 1f), fade = true });
        setting.elements.Add(new FlareElement { imageIndex = 2, position = 0.8f, size = 2f, color = new Color(0.9f, 0.6f, 1f), fade = true, zoom = true });
        setting.elements.Add(new FlareElement { imageIndex = 3, position = 1f, size = 4f, color = new Color(1f, 0.9f, 0.5f), fade = true, rotate = true });
        setting.elements.Add(new FlareElement { imageIndex = 2, position = 1.4f, size = 3f, color = new Color(0.6f, 1f, 0.7f), fade = true });
        setting.elements.Add(new FlareElement { imageIndex = 1, position = 1.9f, size = 5f, color = new Color(1f, 0.6f, 0.4f), fade = true, zoom = true, useTintColor = true });

        // The flare's forward is the way the sunlight travels: from the sun towards the scene. It follows the sky's
        // sun as the day goes by (the fixed direction stands in while there is no sky).
        var sun = new SceneObject("SunFlare");
        sun.Transform.SetParent(root.Transform);
        sun.Transform.LookAt(-k_SunDirection);
        sun.SetActive(false);
        sun.AddComponent<FollowSun>();
        sun.AddComponent<LensFlare>().setting = setting;
        sun.SetActive(true);
    }

    /// <summary>Turns its object to look the way the time-of-day sky's sunlight travels.</summary>
    internal sealed class FollowSun : Behaviour
    {
        protected override void Update()
        {
            if (Platform.Rendering.Sky.TimeOfDaySky.Instance is { } sky)
            {
                Transform.LookAt(Transform.Position - sky.SunDirection);
            }
        }
    }

    /// <summary>A 2×2 atlas: a soft glow, a ring, a small disc and a four-point star.</summary>
    internal static Texture2D FlareAtlas()
    {
        const int n = 64;
        var tex = new Texture2D(n * 2, n * 2) { Name = "LensFlareAtlas" };
        for (int y = 0; y < n * 2; y++)
        {
            for (int x = 0; x < n * 2; x++)
            {
                int cell = (x / n) + ((y / n) * 2);
                float u = (((x % n) + 0.5f) / n * 2f) - 1f, v = (((y % n) + 0.5f) / n * 2f) - 1f;
                float r = MathF.Sqrt((u * u) + (v * v));
                float a = cell switch
                {
                    0 => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f),
                    1 => MathF.Max(0f, 1f - (MathF.Abs(r - 0.75f) * 8f)) * 0.8f,
                    2 => Math.Clamp((0.85f - r) * 6f, 0f, 1f) * 0.5f,
                    _ => MathF.Max(Math.Clamp(1f - (MathF.Abs(u) * 14f), 0f, 1f), Math.Clamp(1f - (MathF.Abs(v) * 14f), 0f, 1f)) * Math.Clamp(1f - r, 0f, 1f),
                };
                byte b = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, b));
            }
        }

        tex.Apply();
        return tex;
    }

    private static void AddGrove(SceneObject root)
    {
        var grove = new SceneObject("EffectGrove");
        grove.Transform.SetParent(root.Transform);
        grove.SetActive(false);
        var glow = new Material(Shader.Find("Effects/Particle")) { Name = "GroveGlow" };
        for (int i = 0; i < 40; i++)
        {
            // Two rows running away from the camera, from the scene's far edge to well past the culling distance.
            var fx = new SceneObject("Glow" + i);
            fx.Transform.SetParent(grove.Transform);
            fx.Transform.Position = new Vector3(i % 2 == 0 ? -7.5f : 7.5f, 0.6f, 8f + (i / 2 * 5f));
            ParticleSystem ps = fx.AddComponent<ParticleSystem>();
            ps.StartColor = new Color(1f, 0.8f, 0.35f, 0.8f);
            ps.StartSize = 0.5f;
            ps.StartSpeed = 0.4f;
            ps.StartLifetime = 1.5f;
            ps.RateOverTime = 10f;
            fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = glow;
        }

        grove.AddComponent<SceneEffectCulling>();
        grove.SetActive(true);
    }

    private static void AddHouse(SceneObject root)
    {
        Shader lit = Shader.Find("Lit");
        var house = new SceneObject("House") { Layer = Layers.k_DefaultLayer };
        house.Transform.SetParent(root.Transform);
        house.Transform.Position = k_HousePosition;
        var wallMat = new Material(lit) { Color = new Color(0.78f, 0.66f, 0.5f, 0.35f), Name = "HouseWalls" };
        var roofMat = new Material(lit) { Color = new Color(0.55f, 0.16f, 0.12f, 0.35f), Name = "HouseRoof" };
        SceneObject walls = AddPart(house, "Walls", Mesh.CreateCube(1f), wallMat, new Vector3(0, 1.1f, 0), new Vector3(2.6f, 2.2f, 2.2f));
        walls.Layer = Layers.k_DefaultLayer;
        walls.AddComponent<BoxCollider>().Size = Vector3.One;
        SceneObject roof = AddPart(house, "Roof", Mesh.CreateCube(1f), roofMat, new Vector3(0, 2.5f, 0), new Vector3(2.9f, 0.6f, 2.5f));
        BlendModeChange blend = house.AddComponent<BlendModeChange>();
        blend.opaqueRenderers.Add(walls.GetComponent<MeshRenderer>());
        blend.alphaTestRenderers.Add(roof.GetComponent<MeshRenderer>());
    }

    private static SceneObject AddPart(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var go = new SceneObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private sealed class Turner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation *= MathQ.Euler(0, 0, 40f * Time.DeltaTime);
    }

    /// <summary>V cycles the waters' reflection through probe cube, real-time and screen-space; the last asks for the grabbed colour.</summary>
    private sealed class WaterKeys : Behaviour
    {
        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.V) || SceneWater.Waters.Count == 0)
            {
                return;
            }

            var next = (SceneWater.ReflectionTypeEnum)(((int)SceneWater.Waters[0].ReflectionType + 1) % 3);
            SceneWater.SetWaterReflectionType(next);
            foreach (SceneWater water in SceneWater.Waters)
            {
                if (next == SceneWater.ReflectionTypeEnum.SSR)
                {
                    water.EnableGrabPass();
                }
                else
                {
                    water.DisableGrabPass();
                }
            }

            Logger.LogInfoFormat("[SampleSceneEffects](WaterKeys)water reflection:[{0}]", next);
        }
    }
}
