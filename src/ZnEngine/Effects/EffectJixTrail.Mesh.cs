using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Effect;

/// <summary>The mesh builder: segments split at discontinuous points, optional smoothing, orientation, strips or tube rings.</summary>
public partial class EffectJixTrail
{
    /// <summary>A moving orthogonal frame carried along the trail for the velocity alignment.</summary>
    public struct TrailCurveFrame
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector3 bitangent;
        public Vector3 tangent;

        public TrailCurveFrame(Vector3 position, Vector3 normal, Vector3 bitangent, Vector3 tangent)
        {
            this.position = position;
            this.normal = normal;
            this.bitangent = bitangent;
            this.tangent = tangent;
        }

        /// <summary>Moves the frame to the new point and tangent by a double reflection; returns the new normal.</summary>
        public Vector3 Transport(Vector3 newTangent, Vector3 newPosition)
        {
            Vector3 e1 = newPosition - position;
            float c1 = AwayFromZero(Vector3.Dot(e1, e1));
            Vector3 nL = normal - (2f / c1 * Vector3.Dot(e1, normal) * e1);
            Vector3 tL = tangent - (2f / c1 * Vector3.Dot(e1, tangent) * e1);
            Vector3 e2 = newTangent - tL;
            float c2 = AwayFromZero(Vector3.Dot(e2, e2));
            normal = nL - (2f / c2 * Vector3.Dot(e2, nL) * e2);
            bitangent = Vector3.Cross(newTangent, normal);
            tangent = newTangent;
            position = newPosition;
            return normal;
        }

        private static float AwayFromZero(float c) => c >= 0f ? MathF.Max(c, epsilon) : MathF.Min(c, -epsilon);
    }

    /// <summary>Builds the mesh from the points for <paramref name="cam"/> and draws it for that camera only.</summary>
    public void UpdateTrailMesh(Camera cam)
    {
        if ((cam.CullingMask & (1 << SceneObject.Layer)) == 0)
        {
            return;
        }

        ClearMeshData();
        if (m_PointsList.Count < 2)
        {
            return;
        }

        Platform.Scene.Transform? parent = Transform.Parent;
        bool local = space == TrailSpace.Self && parent is not null;
        Vector3 c = local ? parent!.InverseTransformPoint(cam.Transform.Position) : cam.Transform.Position;
        m_DiscontinuitiesList.Clear();
        int last = m_PointsList.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            if (m_PointsList[i].discontinuous || i == last)
            {
                m_DiscontinuitiesList.Add(i);
            }
        }

        int s = 0;
        foreach (int d in m_DiscontinuitiesList)
        {
            UpdateSegmentMesh(s, d, c);
            s = d + 1;
        }

        CommitMeshData();
        RenderMesh(cam);
    }

    public void ClearMeshData()
    {
        m_Mesh?.Clear();
        m_Vertices.Clear();
        m_Normals.Clear();
        m_Tangents.Clear();
        m_UVs.Clear();
        m_VertColors.Clear();
        m_Triangles.Clear();
    }

    public void CommitMeshData()
    {
        if (m_Mesh is null)
        {
            return;
        }

        m_Mesh.SetVertices(m_Vertices);
        m_Mesh.SetNormals(m_Normals);
        m_Mesh.SetTangents(m_Tangents);
        m_Mesh.SetColors(m_VertColors);
        m_Mesh.SetUVs(0, m_UVs);
        m_Mesh.SetTriangles(m_Triangles, 0);
        m_Mesh.RecalculateBounds();
    }

    public void RenderMesh(Camera cam)
    {
        if (m_Mesh is null)
        {
            return;
        }

        Platform.Scene.Transform? parent = Transform.Parent;
        Matrix4x4 matrix = space == TrailSpace.Self && parent is not null ? parent.LocalToWorldMatrix : Matrix4x4.Identity;
        int layer = SceneObject.Layer;
        foreach (Material? material in materials)
        {
            if (material is null)
            {
                continue;
            }

            Graphics.DrawMesh(m_Mesh, matrix, material, layer, cam, 0, null, ShadowCastingMode.Off, false, null, LightProbeUsage.Off);
        }
    }

    /// <summary>Sum of the distances between consecutive points.</summary>
    public static float GetLenght(List<TrailPoint> trailPoints)
    {
        float length = 0f;
        for (int i = 1; i < trailPoints.Count; i++)
        {
            length += Vector3.Distance(trailPoints[i - 1].position, trailPoints[i].position);
        }

        return length;
    }

    /// <summary>The points one segment meshes, smoothed when <see cref="smoothness"/> is 2 or more (living points only).</summary>
    public List<TrailPoint> GetRenderablePoints(int start, int end)
    {
        List<TrailPoint> p = m_PointsList;
        m_RenderablePointsList.Clear();
        if (smoothness < 2)
        {
            for (int i = start; i <= end; i++)
            {
                m_RenderablePointsList.Add(p[i]);
            }

            return m_RenderablePointsList;
        }

        float step = 1f / smoothness;
        for (int i = start; i < end; i++)
        {
            TrailPoint p0 = i == start ? p[start] + (p[start] - p[start + 1]) : p[i - 1];
            TrailPoint p3 = i == end - 1 ? p[end] + (p[end] - p[end - 1]) : p[i + 2];
            for (int k = 0; k < smoothness; k++)
            {
                TrailPoint q = TrailPoint.Interpolate(p0, p[i], p[i + 1], p3, k * step);
                if (q.life > 0f)
                {
                    m_RenderablePointsList.Add(q);
                }
            }
        }

        if (p[end].life > 0f)
        {
            m_RenderablePointsList.Add(p[end]);
        }

        return m_RenderablePointsList;
    }

    /// <summary>The frame at the segment's newest point, its tangent towards the next point (nudged when it runs along forward).</summary>
    public TrailCurveFrame InitializeCurveFrame(Vector3 point, Vector3 nextPoint)
    {
        Vector3 forward = Transform.Forward;
        Vector3 d = nextPoint - point;
        Vector3 dir = Normalize(d);
        float a = MathF.Abs(Vector3.Dot(dir, forward));
        if (MathF.Abs(1f - a) < MathF.Max(0.000001f * MathF.Max(a, 1f), 8f * float.Epsilon))
        {
            d += Transform.Right * 0.01f;
        }

        return new TrailCurveFrame(point, forward, Transform.Up, d);
    }

    public void UpdateSegmentMesh(int start, int end, Vector3 localCamPosition)
    {
        int b = m_Vertices.Count;
        List<TrailPoint> pts = GetRenderablePoints(start, end);
        bool newer = sorting == TrailSorting.NewerOnTop;
        if (newer)
        {
            pts.Reverse();
        }

        if (pts.Count < 2)
        {
            return;
        }

        int n = pts.Count;
        float len = MathF.Max(GetLenght(pts), epsilon);
        float vStart = textureMode == TextureMode.Tile ? -(len * uvFactor * tileAnchor) : 0f;
        float vCoord = newer ? 1f - vStart : vStart;
        bool hq = highQualityCorners && alignment != TrailAlignment.Local;
        TrailCurveFrame frame = InitializeCurveFrame(pts[n - 1].position, pts[n - 2].position);
        float dist = 0f;
        int prevFirst = 0, prevSecond = 1;
        float vSign = newer ? -1f : 1f;
        for (int i = n - 1; i >= 0; i--)
        {
            TrailPoint cur = pts[i];
            TrailPoint prev = pts[Math.Max(i - 1, 0)];
            TrailPoint next = pts[Math.Min(i + 1, n - 1)];
            Vector3 A = Normalize(prev.position - cur.position);
            Vector3 Bv = Normalize(cur.position - next.position);
            float step = i > 0 ? Vector3.Distance(prev.position, cur.position) : Vector3.Distance(cur.position, next.position);

            Vector3 T = alignment == TrailAlignment.Local ? Normalize(cur.tangent) : (A + Bv) * 0.5f;
            Vector3 N = alignment switch
            {
                TrailAlignment.View => localCamPosition - cur.position,
                TrailAlignment.Velocity => frame.Transport(T, cur.position),
                _ => cur.normal,
            };
            N = Normalize(N);
            Vector3 Bt = Normalize(alignment == TrailAlignment.Velocity ? frame.bitangent : Vector3.Cross(T, N));

            float age = Math.Clamp(1f - (cur.life / time), 0f, 1f);
            float f = newer ? (len - dist) / len : dist / len;
            Color colour = cur.color * colorOverTime.Evaluate(age) * colorOverLenght.Evaluate(f);
            float w = cur.thickness * thickness * thicknessOverTime.Evaluate(age) * thicknessOverLenght.Evaluate(f);

            if (section is { } sec)
            {
                int segs = sec.Segments;
                for (int j = 0; j <= segs; j++)
                {
                    Vector2 xy = sec.vertices[j];
                    Vector3 vertex = cur.position + (w * ((Bt * xy.X) + (T * xy.Y)));
                    Vector3 normal = vertex - cur.position;
                    m_Vertices.Add(vertex);
                    m_Normals.Add(normal);
                    m_Tangents.Add(new Vector4(Vector3.Cross(frame.tangent, normal), 1f));
                    m_VertColors.Add(colour);
                    m_UVs.Add(new Vector4(j / (float)segs * uvWidthFactor, vCoord, 0f, 1f));
                    if (j < segs && i < n - 1)
                    {
                        int r = b + (i * (segs + 1)) + j;
                        int q = b + ((i + 1) * (segs + 1)) + j;
                        m_Triangles.Add(r);
                        m_Triangles.Add(r + 1);
                        m_Triangles.Add(q);
                        m_Triangles.Add(r + 1);
                        m_Triangles.Add(q + 1);
                        m_Triangles.Add(q);
                    }
                }
            }
            else
            {
                AddStripPair(i, n, cur, A, Bv, T, N, Bt, w, colour, vCoord, hq, newer, ref prevFirst, ref prevSecond);
            }

            if (i < 1)
            {
                break;
            }

            dist += step;
            vCoord += uvFactor * vSign * (textureMode == TextureMode.Tile ? step : step / len);
        }
    }

    private void AddStripPair(int i, int n, in TrailPoint cur, Vector3 A, Vector3 Bv, Vector3 T, Vector3 N, Vector3 Bt, float w, Color colour, float vCoord,
        bool hq, bool newer, ref int prevFirst, ref int prevSecond)
    {
        float ww = w;
        float sign = 0f;
        Vector3 nB = Vector3.Zero;
        Vector3 off = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        bool round = hq && cornerRoundness >= 1;
        if (hq)
        {
            Vector3 m = Vector3.Cross(Bt, T);
            Vector3 nA = i > 0 ? Normalize(Vector3.Cross(A, m)) : Bt;
            if (cornerRoundness >= 1)
            {
                nB = i == n - 1 ? -Bt : Normalize(Vector3.Cross(Bv, m));
                float angle;
                if (i == 0 || i == n - 1)
                {
                    angle = 3.1415927f;
                    sign = 1f;
                }
                else
                {
                    angle = MathF.Acos(Math.Clamp(Vector3.Dot(nA, nB), -1f, 1f));
                    sign = -Vector3.Dot(A, nB) >= 0f ? 1f : -1f;
                }

                Vector3 axis = N * sign;
                if (axis.LengthSquared() > 0f)
                {
                    rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * 57.29578f / cornerRoundness * (MathF.PI / 180f));
                }

                off = w * nB * sign;
            }

            ww = nA.LengthSquared() > 0.1f ? w / MathF.Max(Vector3.Dot(Bt, nA), 0.15f) : w;
        }

        Vector3 v0, v1;
        if (round)
        {
            (v0, v1) = sign > 0f ? (cur.position + (w * nB), cur.position - (Bt * ww)) : (cur.position + (Bt * ww), cur.position - (w * nB));
        }
        else
        {
            (v0, v1) = (cur.position + (Bt * ww), cur.position - (Bt * ww));
        }

        var tangent = new Vector4(T, 1f);
        AddVertex(v0, N, tangent, colour);
        AddVertex(v1, N, tangent, colour);
        if (quadMapping)
        {
            (float a, float b) = newer ? (w * uvWidthFactor, 0f) : (0f, w * uvWidthFactor);
            m_UVs.Add(new Vector4(vCoord * w, a, 0f, w));
            m_UVs.Add(new Vector4(vCoord * w, b, 0f, w));
        }
        else
        {
            (float a, float b) = newer ? (uvWidthFactor, 0f) : (0f, uvWidthFactor);
            m_UVs.Add(new Vector4(vCoord, a, 0f, 1f));
            m_UVs.Add(new Vector4(vCoord, b, 0f, 1f));
        }

        int k = m_Vertices.Count;
        if (i < n - 1)
        {
            m_Triangles.Add(k - 1);
            m_Triangles.Add(prevSecond);
            m_Triangles.Add(prevFirst);
            m_Triangles.Add(prevFirst);
            m_Triangles.Add(k - 2);
            m_Triangles.Add(k - 1);
        }

        prevSecond = k - 1;
        prevFirst = k - 2;
        if (!round)
        {
            return;
        }

        for (int r = 0; r <= cornerRoundness; r++)
        {
            AddVertex(cur.position + off, N, tangent, colour);
            m_UVs.Add(new Vector4(vCoord, sign > 0f ? 0f : 1f, 0f, 1f));
            int k2 = m_Vertices.Count;
            m_Triangles.Add(k2 - 1);
            m_Triangles.Add(prevSecond);
            m_Triangles.Add(prevFirst);
            off = Vector3.Transform(off, rot);
            if (sign > 0f)
            {
                prevFirst = k2 - 1;
            }
            else
            {
                prevSecond = k2 - 1;
            }
        }
    }

    private void AddVertex(Vector3 v, Vector3 n, Vector4 t, Color c)
    {
        m_Vertices.Add(v);
        m_Normals.Add(n);
        m_Tangents.Add(t);
        m_VertColors.Add(c);
    }

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > epsilon ? v / len : Vector3.Zero;
    }
}
