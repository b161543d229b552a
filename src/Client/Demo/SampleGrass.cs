using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// The meadow beyond the ground: about 50,000 tufts of three kinds and flowers from the generated "Grass/Meadow"
/// settings, drawn by the grass manager in instanced batches; and a windmill whose sails play a baked vertex animation.
/// Each kind is a prototype of its own, so no LOD of one prototype has more grass fading at once than the cross-fade's
/// 4096 positions (the first culling pass fades in the whole second band).
/// </summary>
internal static class SampleGrass
{
    public const string k_MeadowAddress = "Grass/Meadow";
    private const float k_TerrainSize = 120f;

    public static void Add(SceneObject root, Camera mainCamera)
    {
        mainCamera.SceneObject.AddComponent<TransformChangeWatcher>();
        AddMeadow(root);
        AddWindmill(root, new Vector3(9f, 0f, 14f));
    }

    private static void AddMeadow(SceneObject root)
    {
        AsyncOperationHandle<GrassMeadowAsset> h = ContentStore.LoadAssetAsync<GrassMeadowAsset>(k_MeadowAddress);
        GrassMeadowAsset? meadow = h.WaitForCompletion();
        if (h.Status != AsyncOperationStatus.Succeeded || meadow is null)
        {
            EngineConsole.LogWarning($"[SampleGrass](AddMeadow)no grass settings:[{k_MeadowAddress}]");
            return;
        }

        var soil = new SceneObject("MeadowGround");
        soil.Transform.SetParent(root.Transform);
        soil.Transform.Position = new Vector3((meadow.grassData.minX + meadow.grassData.maxX) * 0.5f, -0.02f, (meadow.grassData.minZ + meadow.grassData.maxZ) * 0.5f);
        soil.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(meadow.grassData.maxX - meadow.grassData.minX + 4f, meadow.grassData.maxZ - meadow.grassData.minZ + 4f);
        var soilMat = new Material(Shader.Find("Lit")) { Name = "MeadowGround" };
        soilMat.SetColor("_Color", new Color(0.26f, 0.36f, 0.16f));
        soil.AddComponent<MeshRenderer>().SharedMaterial = soilMat;

        Shader grass = Shader.Find("Scene/Grass");
        var prototypes = new SceneObject("GrassPrototypes");
        prototypes.Transform.SetParent(root.Transform);
        prototypes.SetActive(false);
        SceneObject tuft = Prototype(prototypes, "GrassTuft", grass, new Color(0.28f, 0.55f, 0.18f), new Color(0.6f, 0.82f, 0.3f), 0.55f, 0.5f);
        SceneObject tall = Prototype(prototypes, "GrassTuftTall", grass, new Color(0.22f, 0.5f, 0.16f), new Color(0.5f, 0.78f, 0.26f), 0.5f, 0.75f);
        SceneObject dry = Prototype(prototypes, "GrassTuftDry", grass, new Color(0.42f, 0.5f, 0.2f), new Color(0.78f, 0.76f, 0.38f), 0.6f, 0.4f);
        SceneObject flower = Prototype(prototypes, "Flower", grass, new Color(0.3f, 0.55f, 0.2f), new Color(0.95f, 0.85f, 0.3f), 0.3f, 0.7f);
        meadow.ResolvePrototypes(name => name switch { "GrassTuft" => tuft, "GrassTuftTall" => tall, "GrassTuftDry" => dry, "Flower" => flower, _ => null });

        var go = new SceneObject("GrassManager");
        go.Transform.SetParent(root.Transform);
        go.SetActive(false);
        GrassManager manager = go.AddComponent<GrassManager>();
        manager.grassData = meadow.grassData;
        manager.grassChunkDatas.AddRange(meadow.chunks);
        manager.lodFadeTime = 0.3f;
        manager.terrainSize = k_TerrainSize;
        manager.grassLightMap = Lightmap(meadow.grassData);
        go.SetActive(true);
        go.AddComponent<SampleGrassCutter>();
    }

    /// <summary>A prototype with two LOD levels: crossed quads near, one quad beyond the first distance.</summary>
    private static SceneObject Prototype(SceneObject parent, string name, Shader shader, Color color, Color tip, float width, float height)
    {
        var material = new Material(shader) { Name = name };
        material.SetColor("_Color", color);
        material.SetColor("_TipColor", tip);
        var proto = new SceneObject(name);
        proto.Transform.SetParent(parent.Transform);
        var lods = new LOD[2];
        for (int level = 0; level < 2; level++)
        {
            var child = new SceneObject(name + "_LOD" + level);
            child.Transform.SetParent(proto.Transform);
            child.AddComponent<MeshFilter>().SharedMesh = CrossedQuads(name + "_LOD" + level, width, height, level == 0 ? 3 : 1);
            MeshRenderer r = child.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            lods[level] = new LOD(level == 0 ? 0.3f : 0.05f, new Renderer[] { r });
        }

        proto.AddComponent<LODGroup>().SetLODs(lods);
        return proto;
    }

    private static Mesh CrossedQuads(string name, float width, float height, int quads)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            float a = MathF.PI * q / quads;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (width * 0.5f);
            int b = vertices.Count;
            vertices.AddRange([-d, d, d + new Vector3(0, height, 0), -d + new Vector3(0, height, 0)]);
            uv.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.UV = uv.ToArray();
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A soft brightness map over the terrain, centred on the world origin as the shader reads it.</summary>
    private static Texture2D Lightmap(GrassData bounds)
    {
        const int n = 64;
        var tex = new Texture2D(n, n) { Name = "GrassLightmap" };
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float wx = ((x + 0.5f) / n - 0.5f) * k_TerrainSize;
                float wz = ((y + 0.5f) / n - 0.5f) * k_TerrainSize;
                float shade = 0.75f + (0.25f * MathF.Sin(wx * 0.11f) * MathF.Cos(wz * 0.07f));
                bool inside = wx >= bounds.minX && wx <= bounds.maxX;
                byte v = (byte)(Math.Clamp(inside ? shade : 0.8f, 0f, 1f) * 255);
                pixels[(y * n) + x] = new Color32(v, v, (byte)(v * 0.9f), 255);
            }
        }

        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    private static void AddWindmill(SceneObject root, Vector3 position)
    {
        const int frames = 30;
        var mill = new SceneObject("Windmill");
        mill.Transform.SetParent(root.Transform);
        mill.Transform.Position = position;
        var tower = new SceneObject("Tower");
        tower.Transform.SetParent(mill.Transform);
        tower.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        tower.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        tower.Transform.LocalScale = new Vector3(1.4f, 5f, 1.4f);
        var towerMat = new Material(Shader.Find("Lit")) { Name = "WindmillTower" };
        towerMat.SetColor("_Color", new Color(0.75f, 0.7f, 0.62f));
        tower.AddComponent<MeshRenderer>().SharedMaterial = towerMat;

        // One turn of the sails baked into a frame texture: frame f holds the cosine and sine of its angle.
        var baked = new Texture2D(frames, 1) { Name = "WindmillSailFrames", FilterMode = FilterMode.Point };
        var texels = new Color32[frames];
        for (int f = 0; f < frames; f++)
        {
            float a = MathF.Tau * f / frames;
            texels[f] = new Color32((byte)MathF.Round((MathF.Cos(a) * 0.5f + 0.5f) * 255), (byte)MathF.Round((MathF.Sin(a) * 0.5f + 0.5f) * 255), 0, 255);
        }

        baked.SetPixels32(texels);
        baked.Apply();
        var sailMat = new Material(Shader.Find("Scene/VertexAnimation")) { Name = "WindmillSails" };
        sailMat.SetFloat(VertexAnimationPlayer.k_FrameCountName, frames);
        sailMat.SetTexture("_VertexAnimationTex", baked);
        var sails = new SceneObject("Sails");
        sails.Transform.SetParent(mill.Transform);
        sails.Transform.LocalPosition = new Vector3(0, 4.6f, -0.8f);
        sails.AddComponent<MeshFilter>().SharedMesh = SailMesh();
        sails.AddComponent<MeshRenderer>().SharedMaterial = sailMat;
        VertexAnimationPlayer player = sails.AddComponent<VertexAnimationPlayer>();
        player.isLoop = true;
        player.playTime = 4f;
        sails.AddComponent<SailStarter>();
    }

    /// <summary>Four blades in the local xy plane, all vertices marked red to follow the baked turn.</summary>
    private static Mesh SailMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int blade = 0; blade < 4; blade++)
        {
            float a = MathF.PI * 0.5f * blade;
            var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-along.Y, along.X, 0) * 0.35f;
            int b = vertices.Count;
            vertices.AddRange([along * 0.3f, (along * 3.2f), (along * 3.2f) + side, (along * 0.3f) + side]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var mesh = new Mesh { Name = "WindmillSails" };
        mesh.SetVertices(vertices);
        mesh.SetColors(Enumerable.Repeat(Color.Red, vertices.Count).ToList());
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Starts the sails once the player has cached its material.</summary>
    private sealed class SailStarter : Behaviour
    {
        protected override void Start()
        {
            if (GetComponent<VertexAnimationPlayer>() is { } player)
            {
                player.Init();
                player.Play();
            }
        }
    }
}
