using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Which vector a new ribbon point takes as its facing.</summary>
public enum TrailFaceType
{
    /// <summary>Keeps the point's facing as it is (a new point faces +z).</summary>
    Camera = 0,

    /// <summary>The transform's up axis.</summary>
    Forward = 1,

    /// <summary>World up.</summary>
    Up = 2,
}

/// <summary>One pooled point of a ribbon trail.</summary>
public sealed class TrailPoint
{
    public Vector3 m_Left = new(-1, 0, 0);
    public Vector3 m_Dir = new(0, 1, 0);
    public Vector3 m_Forward = new(0, 0, 1);
    public Vector3 m_Position;
    public float m_TimeActive;
    public float m_Distance;
}

/// <summary>A ribbon trail behind a moving object: drops a point every <see cref="m_MinPointDis"/>, ages them and draws one world-space mesh for all cameras.</summary>
public class EffectBaseTrail : Behaviour
{
    public Material? m_Material;
    public float m_LifeTime = 1f;
    public bool m_StretchSize = true;
    public Platform.Core.AnimationCurve m_SizeCure = new(new Platform.Core.Keyframe(0, 1), new Platform.Core.Keyframe(1, 0));
    public bool m_StretchColor = true;
    public Gradient m_ColorCure = new();
    public float m_MaterialTileLen;
    public TrailFaceType m_FaceType = TrailFaceType.Camera;
    public float m_MinPointDis = 0.1f;
    public bool m_AutoDel = true;
    public int m_MaxPoint = 512;

    public TrailMesh m_TrailMesh = new();
    public Transform? m_Tran;
    public Vector3 m_LastPos;
    public float m_MoveDis;
    public bool m_bInit;

    protected override void Awake() => ClearTrail();

    protected override void OnEnable() => ClearTrail();

    protected override void Start() => ClearTrail();

    protected override void OnDisable() => ClearTrail();

    protected override void OnDestroy() => m_TrailMesh.Destroy();

    /// <summary>Restarts the trail at the current position.</summary>
    public void ClearTrail()
    {
        m_MoveDis = 0f;
        m_Tran = Transform;
        m_LastPos = m_Tran.Position;
        m_TrailMesh.m_MaxPoint = m_MaxPoint;
        m_TrailMesh.Clear();
    }

    /// <summary>Moves the object to <paramref name="pos"/> (world) and restarts the trail there.</summary>
    public void RestartFromPos(Vector3 pos)
    {
        Transform.Position = pos;
        ClearTrail();
    }

    /// <summary>Copies the trail's vertices, uvs and triangles into <paramref name="newMesh"/>.</summary>
    public void CopyMeshTo(Mesh newMesh)
    {
        ArgumentNullException.ThrowIfNull(newMesh);
        if (m_TrailMesh.m_Mesh is not { } mesh)
        {
            return;
        }

        newMesh.Vertices = mesh.Vertices;
        newMesh.UV = mesh.UV;
        newMesh.Triangles = mesh.Triangles;
    }

    protected override void Update()
    {
        if (!m_bInit)
        {
            m_bInit = true;
            ClearTrail();
        }

        if (m_MinPointDis <= 0f)
        {
            m_MinPointDis = 0.001f;
        }

        Vector3 pos = Transform.Position;
        m_MoveDis += Vector3.Distance(m_LastPos, pos);
        m_TrailMesh.m_MaxPoint = m_MaxPoint;
        if (m_MoveDis >= m_MinPointDis)
        {
            m_TrailMesh.AddPoint(Transform, m_FaceType);
            m_MoveDis = 0f;
        }

        m_LastPos = pos;
        m_TrailMesh.UpdatePoint(m_AutoDel, Platform.Core.Time.DeltaTime, m_LifeTime);
        m_TrailMesh.UpdateMesh(m_LifeTime, m_MaterialTileLen, m_StretchColor, m_ColorCure, m_StretchSize, m_SizeCure);
    }

    protected override void LateUpdate() => m_TrailMesh.DrawMesh(m_Material, SceneObject.Layer);
}

/// <summary>The points, their pool and the mesh of one ribbon trail.</summary>
/// <remarks>The buffers grow by powers of two up to the point cap and are reused; nothing is allocated per frame once they have grown.</remarks>
public sealed class TrailMesh
{
    public Queue<TrailPoint> m_PointPool = new();
    public List<TrailPoint> m_Points = new();
    public int m_PointCount;
    public int m_MaxPoint = 512;
    public int m_MaxPoolPoint = 512;
    public Mesh? m_Mesh;
    public Vector3[]? m_Verticies;
    public Vector3[]? m_Normals;
    public Vector2[]? m_Uvs;
    public Color[]? m_Colors;
    public int[]? m_Indicies;

    public void AddPoint(Transform Tran, TrailFaceType ft)
    {
        TrailPoint point;
        if (m_Points.Count >= 2 && m_Points.Count > m_MaxPoint)
        {
            point = m_Points[0];
            m_Points.RemoveAt(0);
        }
        else if (m_PointPool.Count > 0)
        {
            point = m_PointPool.Dequeue();
        }
        else
        {
            point = new TrailPoint();
        }

        point.m_TimeActive = 0f;
        point.m_Position = Tran.Position;
        switch (ft)
        {
            case TrailFaceType.Forward:
                point.m_Forward = Tran.TransformDirection(Vector3.UnitY);
                break;
            case TrailFaceType.Up:
                point.m_Forward = Vector3.UnitY;
                break;
        }

        if (m_Points.Count > 0)
        {
            TrailPoint last = m_Points[^1];
            last.m_Dir = point.m_Position - last.m_Position;
            point.m_Distance = last.m_Distance + last.m_Dir.Length();
            last.m_Dir = Normalize(last.m_Dir);
            last.m_Left = Normalize(Vector3.Cross(last.m_Dir, last.m_Forward));
            if (MathF.Abs(last.m_Left.X) < 0.001f && MathF.Abs(last.m_Left.Y) < 0.001f && MathF.Abs(last.m_Left.Z) < 0.001f && m_Points.Count >= 2)
            {
                // Moving along the facing gives no sideways direction: keep the one before.
                last.m_Left = m_Points[^2].m_Left;
            }

            point.m_Dir = last.m_Dir;
            point.m_Left = Normalize(Vector3.Cross(point.m_Dir, point.m_Forward));
        }

        m_Points.Add(point);
    }

    public void UpdatePoint(bool AutoDel, float deltaTime, float Lifetime)
    {
        if (AutoDel)
        {
            foreach (TrailPoint p in m_Points)
            {
                p.m_TimeActive += deltaTime;
            }

            for (int i = 0; i < m_Points.Count;)
            {
                TrailPoint p = m_Points[i];
                if (p.m_TimeActive > Lifetime)
                {
                    m_Points.RemoveAt(i);
                    if (m_PointPool.Count < m_MaxPoolPoint)
                    {
                        m_PointPool.Enqueue(p);
                    }
                }
                else
                {
                    i++;
                }
            }
        }

        while (m_Points.Count > m_MaxPoint && m_Points.Count > 0)
        {
            m_Points.RemoveAt(0);
        }

        m_PointCount = m_Points.Count;
    }

    public void UpdateMesh(float LifeTime, float MaterialTileLen, bool StretchColor, Gradient ColorCure, bool StretchSize, Platform.Core.AnimationCurve SizeCure)
    {
        if (m_Mesh is null)
        {
            m_Mesh = new Mesh { Name = "TrailMesh" };
            m_Mesh.MarkDynamic();
        }
        else
        {
            m_Mesh.Clear();
        }

        if (m_PointCount <= 1)
        {
            return;
        }

        if (m_Verticies is null || m_Verticies.Length < 2 * m_PointCount)
        {
            int cap = 2;
            while (cap < m_PointCount)
            {
                cap *= 2;
            }

            int n = Math.Max(Math.Min(m_MaxPoint, cap), m_PointCount);
            m_Verticies = new Vector3[2 * n];
            m_Normals = new Vector3[2 * n];
            m_Uvs = new Vector2[2 * n];
            m_Colors = new Color[2 * n];
            m_Indicies = new int[6 * n];
        }

        float life = LifeTime > 0f ? LifeTime : 0.001f;
        for (int k = 0; k < m_PointCount; k++)
        {
            TrailPoint p = m_Points[k];
            int i = 2 * k;
            float s = 1f - (k / (float)m_PointCount);
            float a = p.m_TimeActive / life;
            Color color = ColorCure.Evaluate(StretchColor ? s : a);
            float size = SizeCure.Evaluate(StretchSize ? s : a);
            m_Verticies[i] = p.m_Position + (p.m_Left * size);
            m_Verticies[i + 1] = p.m_Position - (p.m_Left * size);
            if (MaterialTileLen > 0f)
            {
                float u = p.m_Distance / MaterialTileLen;
                m_Uvs![i] = new Vector2(u, 0f);
                m_Uvs[i + 1] = new Vector2(u, 1f);
            }
            else
            {
                m_Uvs![i] = new Vector2(i / (float)m_PointCount * 0.5f, 0f);
                m_Uvs[i + 1] = new Vector2((i + 1) / (float)m_PointCount * 0.5f, 1f);
            }

            m_Normals![i] = p.m_Forward;
            m_Normals[i + 1] = p.m_Forward;
            m_Colors![i] = color;
            m_Colors[i + 1] = color;
        }

        int[] idx = m_Indicies!;
        int used = 0;
        for (int k = 0; k <= (2 * m_PointCount) - 3; k++)
        {
            if ((k & 1) == 0)
            {
                (idx[used], idx[used + 1], idx[used + 2]) = (k, k + 1, k + 2);
            }
            else
            {
                (idx[used], idx[used + 1], idx[used + 2]) = (k + 2, k + 1, k);
            }

            used += 3;
        }

        Array.Clear(idx, used, idx.Length - used);
        m_Mesh.SetVertices(m_Verticies, m_Verticies.Length);
        m_Mesh.SetIndices(idx, idx.Length, 0);
        m_Mesh.SetUVs(m_Uvs!, m_Uvs!.Length);
        m_Mesh.SetNormals(m_Normals!, m_Normals!.Length);
        m_Mesh.SetColors(m_Colors!, m_Colors!.Length);
    }

    /// <summary>Draws the mesh with the identity matrix for every camera.</summary>
    public void DrawMesh(Material? trailMaterial, int iLayer)
    {
        if (m_Mesh is null || trailMaterial is null)
        {
            return;
        }

        Graphics.DrawMesh(m_Mesh, Matrix4x4.Identity, trailMaterial, iLayer);
    }

    public void Clear()
    {
        m_Mesh?.Clear();
        for (int i = 0; i < m_Points.Count && m_PointPool.Count < m_MaxPoolPoint; i++)
        {
            m_PointPool.Enqueue(m_Points[i]);
        }

        m_Points.Clear();
        m_PointCount = 0;
    }

    public void Destroy()
    {
        if (m_Mesh is not null)
        {
            SceneObject.Destroy(m_Mesh);
            m_Mesh = null;
        }

        m_PointPool.Clear();
        m_Points.Clear();
    }

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }
}
