using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;

namespace Client.Demo;

/// <summary>
/// Trails, deformed meshes and a path in the sample scene: a tube trail behind the orbiting sphere, a ribbon behind
/// the spinning gold cube, a banner that Main.lua bends, and an orb travelling a five-point path beside a ribbon
/// laid along the same path.
/// </summary>
public static class SampleTrails
{
    /// <summary>Adds the objects under <paramref name="root"/>; the sphere and the gold cube are found there by name.</summary>
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Shader trail = Shader.Find("Effects/Trail");
        if (root.Transform.Find("EffectSphere") is { } sphere)
        {
            AddTubeTrail(sphere, trail);
        }

        if (root.Transform.Find("GoldCube") is { } cube)
        {
            AddRibbonTrail(cube, trail);
        }

        AddBanner(root, trail);
        AddPath(root, trail);
    }

    private static void AddTubeTrail(Transform sphere, Shader shader)
    {
        var go = new SceneObject("TubeTrail");
        go.SetActive(false);
        go.Transform.SetParent(sphere, false);
        EffectJixTrail tube = go.AddComponent<EffectJixTrail>();
        tube.sectionNum = EffectJixTrail.SectionNum.Four;
        tube.smoothness = 3;
        tube.thickness = 0.3f;
        tube.time = 1.4f;
        tube.minDistance = 0.05f;
        tube.thicknessOverLenght = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0.1f, -1, -1));
        tube.colorOverLenght = Fade(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.3f, 0.1f), 0.9f);
        var material = new Material(shader) { Name = "TubeTrail" };
        material.SetFloat("_Shade", 1f);
        tube.materials = [material];
        go.SetActive(true);
    }

    private static void AddRibbonTrail(Transform cube, Shader shader)
    {
        // A point out at the cube's side, so the spin sweeps it round in a circle.
        var go = new SceneObject("RibbonTrail");
        go.Transform.SetParent(cube, false);
        go.Transform.LocalPosition = new Vector3(1.3f, 0.6f, 0f);
        EffectBaseTrail ribbon = go.AddComponent<EffectBaseTrail>();
        ribbon.m_Material = new Material(shader) { Name = "RibbonTrail" };
        ribbon.m_FaceType = TrailFaceType.Up;
        ribbon.m_LifeTime = 2.5f;
        ribbon.m_MinPointDis = 0.05f;
        ribbon.m_SizeCure = new AnimationCurve(new Keyframe(0, 0.3f), new Keyframe(1, 0f));
        ribbon.m_ColorCure = Fade(new Color(0.4f, 0.9f, 1f), new Color(0.3f, 0.4f, 1f), 1f);
        ribbon.m_StretchColor = false;
    }

    private static void AddBanner(SceneObject root, Shader shader)
    {
        // A strip 2.4 long in x and 0.8 high in z, stood upright: the bend curls it towards and away from the camera.
        var go = new SceneObject("WavingBanner");
        go.SetActive(false);
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = new Vector3(-1.6f, 3.4f, 2.5f);
        go.Transform.Rotation = MathQ.Euler(-90f, 0f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = Strip("Banner", 2.4f, 0.8f, 24, 4, new Color(0.9f, 0.2f, 0.35f), new Color(1f, 0.75f, 0.3f));
        var material = new Material(shader) { Name = "Banner" };
        material.SetFloat("_Shade", 1f);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<MeshModifyBend>().axis = Axis.x;
        MeshModifyTwist twist = go.AddComponent<MeshModifyTwist>();
        twist.axis = Axis.x;
        twist.angle = 35f;
        go.AddComponent<MeshModifyMgr>().useBeterMod = true;
        go.SetActive(true);
    }

    private static void AddPath(SceneObject root, Shader shader)
    {
        var pathGo = new SceneObject("OrbPath");
        pathGo.Transform.SetParent(root.Transform);
        Vector3[] points = [new(-2.2f, 2.4f, 1.6f), new(-1.1f, 3f, 1.8f), new(0f, 2.3f, 1.6f), new(1.1f, 3f, 1.9f), new(2.2f, 2.4f, 1.6f)];
        for (int i = 0; i < points.Length; i++)
        {
            var point = new SceneObject("Point" + i);
            point.Transform.SetParent(pathGo.Transform);
            point.Transform.Position = points[i];
        }

        MeshModifyLine path = pathGo.AddComponent<MeshModifyLine>();
        path.UpdateCurve();

        var orb = new SceneObject("GlowOrb");
        orb.Transform.SetParent(root.Transform);
        orb.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.16f, 16, 10);
        orb.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "GlowOrb", Color = new Color(0.7f, 1f, 1f) };
        var halo = new SceneObject("Halo");
        halo.Transform.SetParent(orb.Transform, false);
        halo.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(0.9f, 0.9f);
        halo.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Effects/Particle")) { Name = "OrbHalo", Color = new Color(0.4f, 0.9f, 1f, 0.8f) };
        halo.AddComponent<BillboardEffect>();
        MeshModifyMoveOnPath mover = orb.AddComponent<MeshModifyMoveOnPath>();
        mover.path = path;
        mover.loop = true;
        orb.AddComponent<PathDriver>().Mover = mover;

        var ribbonGo = new SceneObject("PathRibbon");
        ribbonGo.SetActive(false);
        ribbonGo.Transform.SetParent(root.Transform);
        ribbonGo.AddComponent<MeshFilter>().SharedMesh = Strip("PathRibbon", 0.35f, path.curveData.lineLength * 0.98f, 1, 60, new Color(0.3f, 1f, 0.6f, 0.8f), new Color(0.2f, 0.5f, 1f, 0.8f), centred: true, startAt: 0.01f);
        ribbonGo.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = "PathRibbon" };
        MeshModifyPathForm form = ribbonGo.AddComponent<MeshModifyPathForm>();
        form.path = path;
        form.rotate = 90f;
        ribbonGo.AddComponent<MeshModifyMgr>().useBeterMod = true;
        ribbonGo.SetActive(true);
    }

    /// <summary>A flat grid in the xz plane, <paramref name="width"/> along x and <paramref name="length"/> along z, coloured from one end to the other.</summary>
    private static Mesh Strip(string name, float width, float length, int columns, int rows, Color from, Color to, bool centred = false, float startAt = 0f)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int r = 0; r <= rows; r++)
        {
            float v = r / (float)rows;
            for (int c = 0; c <= columns; c++)
            {
                float u = c / (float)columns;
                float z = centred ? startAt + (v * length) : (v - 0.5f) * length;
                vertices.Add(new Vector3((u - 0.5f) * width, 0f, z));
                colors.Add(Color.Lerp(from, to, centred ? v : u));
                uvs.Add(new Vector2(u, v));
            }
        }

        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = (r * (columns + 1)) + c;
                int b = a + columns + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Colors = colors.ToArray(), UV = uvs.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Gradient Fade(Color head, Color tail, float alpha)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(head, 0), new GradientColorKey(tail, 1)], [new GradientAlphaKey(alpha, 0), new GradientAlphaKey(0, 1)]);
        return g;
    }

    /// <summary>Moves the orb round its path, once every eight seconds.</summary>
    private sealed class PathDriver : Behaviour
    {
        public MeshModifyMoveOnPath? Mover { get; set; }

        protected override void Update()
        {
            if (Mover is not null)
            {
                Mover.path100 += Time.DeltaTime * 12.5f;
            }
        }
    }
}
