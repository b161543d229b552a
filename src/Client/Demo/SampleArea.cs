using System.Numerics;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Client.Demo;

/// <summary>
/// The sample's walkable area: walls and crates (Environment) on the ground, a ramp up to a platform (Terrain),
/// and a navigation surface baked from them when the scene starts.
/// </summary>
public static class SampleArea
{
    /// <summary>Radius of the creatures' capsule; the bake keeps this far from obstacles.</summary>
    public const float k_AgentRadius = 0.35f;

    /// <summary>Builds the area under <paramref name="root"/>, moving the root's ground into it.</summary>
    public static SceneObject Build(SceneObject root)
    {
        int terrain = ZnEngine.Core.Layers.k_TerrainLayer;
        int environment = ZnEngine.Core.Layers.k_Environment;
        var area = new SceneObject("Area");
        area.Transform.SetParent(root.Transform);
        if (root.Transform.Find("Ground") is { } ground)
        {
            ground.SetParent(area.Transform);
        }

        Shader lit = Shader.Find("Lit");
        var wallMat = new Material(lit) { Name = "Wall", Color = new Color(0.62f, 0.58f, 0.52f) };
        var crateMat = new Material(lit) { Name = "Crate", Color = new Color(0.66f, 0.45f, 0.24f) };
        var rampMat = new Material(lit) { Name = "Ramp", Color = new Color(0.45f, 0.5f, 0.56f) };
        Mesh cube = Mesh.CreateCube(1f);

        // The spinning cubes of the scene stand in the area as obstacles too (baked as they stand at the start).
        foreach (string name in new[] { "RedCube", "GoldCube" })
        {
            root.Transform.Find(name)?.SetParent(area.Transform);
        }

        Box(area, cube, "WallNorth", new Vector3(0, 0.6f, 9.5f), new Vector3(20, 1.2f, 0.5f), Quaternion.Identity, wallMat, environment);
        Box(area, cube, "WallWest", new Vector3(-10.25f, 0.6f, 1.5f), new Vector3(0.5f, 1.2f, 16.5f), Quaternion.Identity, wallMat, environment);
        Box(area, cube, "WallEast", new Vector3(10.25f, 0.6f, 1.5f), new Vector3(0.5f, 1.2f, 16.5f), Quaternion.Identity, wallMat, environment);
        Box(area, cube, "WallInner", new Vector3(-5f, 0.6f, 3.8f), new Vector3(4f, 1.2f, 0.4f), Quaternion.Identity, wallMat, environment);
        Box(area, cube, "Crate1", new Vector3(-7f, 0.5f, 1.4f), Vector3.One, MathQ.Euler(0, 15, 0), crateMat, environment);
        Box(area, cube, "Crate2", new Vector3(-8.1f, 0.5f, 1.9f), Vector3.One, Quaternion.Identity, crateMat, environment);
        Box(area, cube, "Crate3", new Vector3(4.2f, 0.5f, -3.6f), Vector3.One, MathQ.Euler(0, -20, 0), crateMat, environment);
        Box(area, cube, "Crate4", new Vector3(-1f, 0.5f, 7.4f), Vector3.One, Quaternion.Identity, crateMat, environment);

        // A ramp rising towards +z onto a platform whose top is 0.8 above the ground.
        const float rise = 0.8f, run = 3f;
        float slope = MathF.Atan2(rise, run) * (180f / MathF.PI);
        float length = MathF.Sqrt((rise * rise) + (run * run));
        const float thickness = 0.2f;
        float centreY = (rise * 0.5f) - (thickness * 0.5f / MathF.Cos(slope * MathF.PI / 180f));
        Box(area, cube, "Ramp", new Vector3(7f, centreY, 0.5f), new Vector3(2.2f, thickness, length), MathQ.Euler(-slope, 0, 0), rampMat, terrain);
        Box(area, cube, "Platform", new Vector3(7f, rise * 0.5f, 3.5f), new Vector3(3f, rise, 3f), Quaternion.Identity, rampMat, terrain);

        NavMeshSurface surface = area.AddComponent<NavMeshSurface>();
        surface.CollectLayers = ZnEngine.Core.Layers.k_TerrainMask;
        surface.ObstacleLayers = ZnEngine.Core.Layers.k_EnvironmentMask;
        surface.Settings = new NavMeshBuildSettings { AgentRadius = k_AgentRadius, AgentHeight = 1.8f, AgentClimb = 0.3f, AgentSlope = 40f, CellSize = 0.125f };

        return area;
    }

    private static SceneObject Box(SceneObject parent, Mesh mesh, string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, int layer)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }
}
