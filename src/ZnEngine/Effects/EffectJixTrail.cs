using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Effect;

/// <summary>Where trail points are recorded: in the world, or in the parent's space (drawn with the parent's matrix).</summary>
public enum TrailSpace
{
    World = 0,
    Self = 1,
}

/// <summary>
/// A trail behind its object, a flat ribbon or a closed tube of 3 to 6 sides, built at the start of every camera's
/// rendering from the living points and drawn for that camera only.
/// </summary>
/// <remarks>
/// Points are recorded every frame after the updates; the head point follows the object while it emits. The mesh
/// buffers are owned by the component and cleared, never reallocated, for each build. Main thread only.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Effect assets name the settings after their enums.")]
public partial class EffectJixTrail : Behaviour
{
    /// <summary>Below this length a vector counts as zero.</summary>
    public const float epsilon = 0.00001f;

    public enum SectionNum
    {
        Tow = 2,
        Three = 3,
        Four = 4,
        Five = 5,
        Six = 6,
    }

    public enum Timescale
    {
        Normal = 0,
        Unscaled = 1,
    }

    public enum TrailAlignment
    {
        View = 0,
        Velocity = 1,
        Local = 2,
    }

    public enum TrailSorting
    {
        OlderOnTop = 0,
        NewerOnTop = 1,
    }

    public enum TextureMode
    {
        Stretch = 0,
        Tile = 1,
    }

    /// <summary>One section object per preset for the whole process.</summary>
    public static readonly Dictionary<SectionNum, TrailSection> SectionDic = new();

    public SectionNum sectionNum = SectionNum.Tow;
    public TrailSpace space = TrailSpace.World;
    public Timescale timescale = Timescale.Normal;
    public TrailAlignment alignment = TrailAlignment.View;
    public TrailSorting sorting = TrailSorting.OlderOnTop;
    public float thickness = 0.1f;
    public int smoothness = 1;
    public bool highQualityCorners;
    public int cornerRoundness = 5;
    public AnimationCurve thicknessOverLenght = new(new Keyframe(0, 1));
    public Gradient colorOverLenght = new();
    public AnimationCurve thicknessOverTime = new(new Keyframe(0, 1));
    public Gradient colorOverTime = new();
    public bool emit = true;
    public float initialThickness = 1f;
    public Color initialColor = new(1, 1, 1, 1);
    public Vector3 initialVelocity;
    public float timeInterval = 0.025f;
    public float minDistance = 0.025f;
    public float time = 2f;
    public bool quadMapping;
    public TextureMode textureMode = TextureMode.Stretch;
    public float uvFactor = 1f;
    public float uvWidthFactor = 1f;
    public float tileAnchor = 1f;
    public List<Material?> materials = new() { null };

    public float m_TimeSpeed = 1f;
    public List<TrailPoint> m_PointsList = new();
    public List<TrailPoint> m_RenderablePointsList = new();
    public List<int> m_DiscontinuitiesList = new();
    public List<Vector3> m_Vertices = new();
    public List<Vector3> m_Normals = new();
    public List<Vector4> m_Tangents = new();
    public List<Vector4> m_UVs = new();
    public List<Color> m_VertColors = new();
    public List<int> m_Triangles = new();
    public Mesh? m_Mesh;
    public float m_AccumTime;
    public TrailSection? section;
    public Action<Platform.Rendering.Pipeline.ScriptableRenderContext, Camera>? renderCallback;

    /// <summary>The frame time that drives emission and aging, times the speed factor.</summary>
    public float DeltaTime => (timescale == Timescale.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * m_TimeSpeed;

    /// <summary>The fixed physics step (the speed factor does not apply).</summary>
    public float FixedDeltaTime => Time.FixedDeltaTime;

    /// <summary>Speed factor of emission timing and aging; 0 freezes both, a negative value makes points live longer.</summary>
    public void SetSpeed(float fSpeed) => m_TimeSpeed = fSpeed;

    protected override void OnEnable()
    {
        UpdateSection();
        InitMesh();
        AttachToCameraRendering();
    }

    protected override void LateUpdate()
    {
        EmissionStep(DeltaTime);
        SnapLastPointToTransform();
        UpdatePointsLifecycle();
    }

    protected override void OnDisable()
    {
        ClearMesh();
        DetachFromCameraRendering();
    }

    /// <summary>Keeps a point's life above zero when the settings are checked.</summary>
    public void OnValidate() => time = MathF.Max(time, 0.00001f);

    public void UpdateSection()
    {
        if (sectionNum == SectionNum.Tow)
        {
            section = null;
            return;
        }

        if (!SectionDic.TryGetValue(sectionNum, out TrailSection? s))
        {
            s = new TrailSection();
            s.CirclePreset((int)sectionNum);
            SectionDic[sectionNum] = s;
        }

        section = s;
    }

    public void InitMesh()
    {
        m_Mesh = new Mesh { Name = "jix_trail_mesh" };
        m_Mesh.MarkDynamic();
    }

    public void AttachToCameraRendering()
    {
        renderCallback = (_, cam) => UpdateTrailMesh(cam);
        Platform.Rendering.Pipeline.RenderPipelineManager.beginCameraRendering += renderCallback;
    }

    public void DetachFromCameraRendering()
    {
        if (renderCallback is not null)
        {
            Platform.Rendering.Pipeline.RenderPipelineManager.beginCameraRendering -= renderCallback;
        }
    }

    public void ClearMesh()
    {
        m_PointsList.Clear();
        if (m_Mesh is not null)
        {
            SceneObject.DestroyImmediate(m_Mesh);
            m_Mesh = null;
        }
    }

    private Vector3 EmitPosition => space == TrailSpace.Self ? Transform.LocalPosition : Transform.Position;

    public void EmissionStep(float time)
    {
        m_AccumTime += time;
        if (m_AccumTime < timeInterval || !emit)
        {
            return;
        }

        Vector3 position = EmitPosition;
        int count = m_PointsList.Count;
        if (count >= 2 && Vector3.Distance(position, m_PointsList[count - 2].position) < minDistance)
        {
            return;
        }

        EmitPoint(position);
        m_AccumTime = 0f;
    }

    public void EmitPoint(Vector3 position) =>
        m_PointsList.Add(new TrailPoint(position, initialVelocity, Transform.Right, Transform.Forward, initialColor, initialThickness, time));

    public void SnapLastPointToTransform()
    {
        int count = m_PointsList.Count;
        if (count == 0)
        {
            return;
        }

        TrailPoint head = m_PointsList[count - 1];
        if (!emit)
        {
            head.discontinuous = true;
        }
        else if (!head.discontinuous)
        {
            head.position = EmitPosition;
            head.normal = Transform.Forward;
            head.tangent = Transform.Right;
        }

        m_PointsList[count - 1] = head;
    }

    public void UpdatePointsLifecycle()
    {
        for (int i = m_PointsList.Count - 1; i >= 0; i--)
        {
            if (i >= m_PointsList.Count)
            {
                continue;
            }

            TrailPoint p = m_PointsList[i];
            p.life -= DeltaTime;
            m_PointsList[i] = p;
            if (p.life > 0f)
            {
                continue;
            }

            if (smoothness < 2)
            {
                m_PointsList.RemoveAt(i);
                continue;
            }

            int last = m_PointsList.Count - 1;
            if (m_PointsList[Math.Min(i + 1, last)].life <= 0f && m_PointsList[Math.Min(i + 2, last)].life <= 0f)
            {
                m_PointsList.RemoveAt(i);
            }
        }
    }

    /// <summary>One trail point: where it is, how it is oriented, its colour, width and remaining life.</summary>
    public struct TrailPoint
    {
        public Vector3 position;
        public Vector3 velocity;
        public Vector3 tangent;
        public Vector3 normal;
        public Color color;
        public float thickness;
        public float life;
        public bool discontinuous;

        public TrailPoint(Vector3 position, Vector3 velocity, Vector3 tangent, Vector3 normal, Color color, float thickness, float lifetime)
        {
            this.position = position;
            this.velocity = velocity;
            this.tangent = tangent;
            this.normal = normal;
            this.color = color;
            this.thickness = thickness;
            life = lifetime;
            discontinuous = false;
        }

        public static TrailPoint operator +(TrailPoint a, TrailPoint b) => new(
            a.position + b.position, a.velocity + b.velocity, a.tangent + b.tangent, a.normal + b.normal,
            new Color(a.color.R + b.color.R, a.color.G + b.color.G, a.color.B + b.color.B, a.color.A + b.color.A), a.thickness + b.thickness, a.life + b.life);

        public static TrailPoint operator -(TrailPoint a, TrailPoint b) => new(
            a.position - b.position, a.velocity - b.velocity, a.tangent - b.tangent, a.normal - b.normal,
            new Color(a.color.R - b.color.R, a.color.G - b.color.G, a.color.B - b.color.B, a.color.A - b.color.A), a.thickness - b.thickness, a.life - b.life);

        public static TrailPoint Add(TrailPoint a, TrailPoint b) => a + b;

        public static TrailPoint Subtract(TrailPoint a, TrailPoint b) => a - b;

        /// <summary>The uniform Catmull-Rom spline of every field through <paramref name="b"/> (t = 0) and <paramref name="c"/> (t = 1).</summary>
        public static TrailPoint Interpolate(TrailPoint a, TrailPoint b, TrailPoint c, TrailPoint d, float t) => new(
            CatmullRom3D(a.position, b.position, c.position, d.position, t),
            CatmullRom3D(a.velocity, b.velocity, c.velocity, d.velocity, t),
            CatmullRom3D(a.tangent, b.tangent, c.tangent, d.tangent, t),
            CatmullRom3D(a.normal, b.normal, c.normal, d.normal, t),
            CatmullRomColor(a.color, b.color, c.color, d.color, t),
            CatmullRom(a.thickness, b.thickness, c.thickness, d.thickness, t),
            CatmullRom(a.life, b.life, c.life, d.life, t));

        public static float CatmullRom(float p0, float p1, float p2, float p3, float t)
        {
            float t2 = t * t;
            return ((p0 - (2.5f * p1) + (2f * p2) - (0.5f * p3)) * t2) + (p1 + (0.5f * (p2 - p0) * t)) +
                   (((1.5f * p1) - (1.5f * p2) + (0.5f * p3) - (0.5f * p0)) * t2 * t);
        }

        public static Vector3 CatmullRom3D(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) => new(
            CatmullRom(p0.X, p1.X, p2.X, p3.X, t), CatmullRom(p0.Y, p1.Y, p2.Y, p3.Y, t), CatmullRom(p0.Z, p1.Z, p2.Z, p3.Z, t));

        public static Color CatmullRomColor(Color p0, Color p1, Color p2, Color p3, float t) => new(
            CatmullRom(p0.R, p1.R, p2.R, p3.R, t), CatmullRom(p0.G, p1.G, p2.G, p3.G, t),
            CatmullRom(p0.B, p1.B, p2.B, p3.B, t), CatmullRom(p0.A, p1.A, p2.A, p3.A, t));
    }

    /// <summary>A cross-section outline of unit radius; the last point repeats the first.</summary>
    public sealed class TrailSection
    {
        public List<Vector2> vertices = new();

        public int Segments => vertices.Count - 1;

        public void CirclePreset(int segments)
        {
            vertices.Clear();
            if (segments < 1)
            {
                return;
            }

            for (int i = 0; i <= segments; i++)
            {
                float a = 2f * MathF.PI / segments * i;
                vertices.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
    }
}
