using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Client.Demo;

/// <summary>The first visible scene: a textured ground, lit meshes, sprites and instanced posts under a perspective camera and a gradient sky.</summary>
/// <remarks>Call <see cref="Build"/> after the host has started (the start resets the world).</remarks>
public static class SampleScene
{
    /// <summary>Builds the scene into the active scene and returns its root object.</summary>
    public static SceneObject Build()
    {
        // The pipeline asset and its features come from the content document "SamplePipeline" (SampleRendering).
        RenderSettings.AmbientLight = new Color(0.42f, 0.48f, 0.58f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.15f);

        var root = new SceneObject("SampleScene");

        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetParent(root.Transform);
        camGo.Transform.Position = new Vector3(0, 4.5f, -11f);
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 0));
        Camera cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;

        // The UI cameras stacked on this one draw the UI layers; the main camera keeps the head-up plates. The overdraw
        // view's heat-map quad (always in the scene, full-screen, depth test off) is drawn by its last-pass camera only.
        cam.CullingMask = ~(ZnEngine.Core.Layers.k_UIMask | ZnEngine.Core.Layers.k_UI3DMask | ZnEngine.Core.Layers.k_UI2Mask
            | ZnEngine.Core.Layers.k_OverDrawLastCameraMask);
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.45f, 0.62f, 0.82f);
        var sky = new Material(Shader.Find("Skybox/Gradient")) { Name = "Sky" };
        sky.SetColor("_SkyColor", new Color(0.18f, 0.38f, 0.85f));
        sky.SetColor("_GroundColor", new Color(0.36f, 0.45f, 0.32f));
        sky.SetColor("_HorizonColor", new Color(0.78f, 0.85f, 0.92f));
        RenderSettings.Skybox = sky;
        cam.PipelineData.RenderPostProcessing = true;

        // The sun and the post-processing volume belong to the scene's render-settings object (the "First" scene document).
        var shadowKeys = new SceneObject("ShadowKeys");
        shadowKeys.Transform.SetParent(root.Transform);
        shadowKeys.AddComponent<ShadowToggle>();

        var lampGo = new SceneObject("Lamp");
        lampGo.Transform.SetParent(root.Transform);
        lampGo.Transform.Position = new Vector3(-3.2f, 1.2f, -1.8f);
        Light lamp = lampGo.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.55f, 0.2f);
        lamp.Intensity = 2.2f;
        lamp.Range = 5f;

        Shader lit = Shader.Find("Lit");
        var groundMat = new Material(lit) { Name = "Ground" };
        Texture2D? groundTex = Texture2D.Load("ground.png");
        if (groundTex is not null)
        {
            groundTex.WrapMode = TextureWrapMode.Repeat;
            groundMat.MainTexture = groundTex;
        }

        AddGround(AddMesh(root, "Ground", Mesh.CreatePlane(k_GroundSize, k_GroundTextureRepeats), groundMat, Vector3.Zero, Quaternion.Identity), groundMat);
        AddMesh(root, "RedCube", Mesh.CreateCube(1.6f), Colored(lit, new Color(0.85f, 0.2f, 0.18f)), new Vector3(-2.6f, 0.8f, 0.5f), MathQ.Euler(0, 25, 0))
            .AddComponent<Spinner>().DegreesPerSecond = 20f;
        AddMesh(root, "BlueSphere", Mesh.CreateSphere(0.9f, 24, 16), Colored(lit, new Color(0.2f, 0.4f, 0.9f)), new Vector3(0.2f, 0.9f, 1.2f), Quaternion.Identity);
        AddMesh(root, "GoldCube", Mesh.CreateCube(1f), Colored(lit, new Color(0.95f, 0.75f, 0.25f)), new Vector3(2.8f, 0.5f, -0.6f), MathQ.Euler(0, -30, 0))
            .AddComponent<Spinner>().DegreesPerSecond = -35f;
        AddColliders(root);
        SampleArea.Build(root);
        SampleWanderers.Build(root);
        SampleLook.Build(root, camGo);
        SampleWeather.Build(root);

        Texture2D? badgeTex = Texture2D.Load("badge.png");
        if (badgeTex is not null)
        {
            Sprite badge = Sprite.Create(badgeTex, new RectF(0, 0, badgeTex.Width, badgeTex.Height), new Vector2(0.5f, 0f), 48f);
            AddSprite(root, "BadgeLeft", badge, new Vector3(-4.6f, 0f, 3f), Color.White, 0);
            AddSprite(root, "BadgeMiddle", badge, new Vector3(1.4f, 2.2f, 3.6f), new Color(0.7f, 1f, 0.8f), 1);
            AddSprite(root, "BadgeRight", badge, new Vector3(4.8f, 0f, 2.6f), new Color(1f, 0.8f, 1f), 0);
        }

        var postsGo = new SceneObject("Posts");
        postsGo.Transform.SetParent(root.Transform);
        postsGo.AddComponent<InstancedPosts>().Material = Colored(lit, new Color(0.9f, 0.9f, 0.92f));

        SampleRendering.AddSceneObjects(root, camGo.Transform.Position);
        SampleEffects.Build(root);
        SampleTrails.Build(root);
        SampleQuality.Add(root);
        SampleGrass.Add(root, cam);
        SampleDebugPanel.Add(root);
        SampleKeys.Add(root);
        ComponentTypeRegistry.Register<UI3DFillLight>();
        return root;
    }

    /// <summary>Colliders for the entities' floor and wall queries: the ground on Terrain, the obstacles on Environment.</summary>
    private static void AddColliders(SceneObject root)
    {
        int terrain = ZnEngine.Core.Layers.k_TerrainLayer, environment = ZnEngine.Core.Layers.k_Environment;
        foreach ((string name, int layer) in new[] { ("Ground", terrain), ("RedCube", environment), ("BlueSphere", environment), ("GoldCube", environment) })
        {
            if (root.Transform.Find(name)?.SceneObject is not { } go)
            {
                continue;
            }

            go.Layer = layer;
            switch (name)
            {
                case "Ground":
                    go.AddComponent<Platform.Physics.MeshCollider>();
                    break;
                case "BlueSphere":
                    go.AddComponent<Platform.Physics.SphereCollider>().Radius = 0.9f;
                    break;
                default:
                    go.AddComponent<Platform.Physics.BoxCollider>().Size = go.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Size ?? Vector3.One;
                    break;
            }
        }
    }

    private const float k_GroundSize = 24f;
    private const float k_GroundTextureRepeats = 6f;
    private const int k_GroundTilesPerSide = 4;

    /// <summary>
    /// The ground is drawn as tiles of its plane, texture continuing across them: each tile is lit only by the lamps
    /// that reach it, where the whole plane would pay for every lamp of the scene at every pixel. The plane itself
    /// stays on the ground object for its collider, its renderer off.
    /// </summary>
    private static void AddGround(SceneObject ground, Material material)
    {
        ground.GetComponent<MeshRenderer>()!.Enabled = false;
        float tile = k_GroundSize / k_GroundTilesPerSide, half = k_GroundSize / 2f, uvPerMetre = k_GroundTextureRepeats / k_GroundSize;
        for (int i = 0; i < k_GroundTilesPerSide; i++)
        {
            for (int j = 0; j < k_GroundTilesPerSide; j++)
            {
                float x0 = -half + (i * tile), z0 = -half + (j * tile), x1 = x0 + tile, z1 = z0 + tile;
                var mesh = new Mesh { Name = "GroundTile" };
                mesh.Vertices = new[] { new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1) };
                mesh.UV = new[]
                {
                    new Vector2((x0 + half) * uvPerMetre, (z0 + half) * uvPerMetre), new Vector2((x1 + half) * uvPerMetre, (z0 + half) * uvPerMetre),
                    new Vector2((x1 + half) * uvPerMetre, (z1 + half) * uvPerMetre), new Vector2((x0 + half) * uvPerMetre, (z1 + half) * uvPerMetre),
                };
                mesh.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
                mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
                mesh.RecalculateBounds();
                var part = new SceneObject("GroundTile") { Layer = ZnEngine.Core.Layers.k_TerrainLayer };
                part.Transform.SetParent(ground.Transform, false);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                part.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
    }

    private static Material Colored(Shader shader, Color c) => new(shader) { Color = c, Name = "Lit " + c };

    private static SceneObject AddMesh(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(root.Transform);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static void AddSprite(SceneObject root, string name, Sprite sprite, Vector3 position, Color tint, int order)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = position;
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = tint;
        sr.SortingOrder = order;
    }

    /// <summary>F6 steps the sun's shadows (the active render settings' light) through none, hard and soft.</summary>
    private sealed class ShadowToggle : Behaviour
    {
        protected override void Update()
        {
            if (!Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.F6) || ZnEngine.Rendering.RenderSetting.GetActiveSetting()?.GetComponentInChildren<Light>() is not { } light)
            {
                return;
            }

            light.Shadows = light.Shadows switch
            {
                LightShadows.None => LightShadows.Hard,
                LightShadows.Hard => LightShadows.Soft,
                _ => LightShadows.None,
            };
            EngineConsole.Log($"[SampleScene](ShadowToggle)sun shadows:[{light.Shadows}]");
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 30f;

        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    /// <summary>A fence of thin posts drawn each frame as one instanced draw.</summary>
    private sealed class InstancedPosts : Behaviour
    {
        private readonly Matrix4x4[] _matrices = new Matrix4x4[40];
        private Mesh? _mesh;

        public Material? Material { get; set; }

        protected override void Start()
        {
            _mesh = Mesh.CreateCube(1f);
            for (int i = 0; i < _matrices.Length; i++)
            {
                float x = -9.75f + (i * 0.5f);
                _matrices[i] = Matrix4x4.CreateScale(0.12f, 0.7f + (0.25f * MathF.Sin(i * 0.7f)), 0.12f) * Matrix4x4.CreateTranslation(x, 0.35f, 5.5f);
            }
        }

        protected override void Update()
        {
            if (_mesh is not null && Material is not null)
            {
                Graphics.DrawMeshInstanced(_mesh, 0, Material, _matrices, _matrices.Length);
            }
        }
    }
}
