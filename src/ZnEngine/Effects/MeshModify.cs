using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Effect;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Effect
{
    /// <summary>A mesh axis a deformer works along.</summary>
    public enum Axis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    /// <summary>The axis-aligned bounds of a vertex array.</summary>
    public struct MeshSize
    {
        public Vector3 min;
        public Vector3 max;
        public Vector3 length;
    }

    /// <summary>What one deformer hands the next: the vertices, whether they are last frame's, and the mesh object.</summary>
    public struct ModifyData
    {
        public Vector3[] vertexs;
        public bool isOldVertex;
        public Transform transform;
    }

    /// <summary>
    /// Base of the mesh deformers a <see cref="ZnEngine.Core.MeshModifyMgr"/> runs in order every frame on the mesh's
    /// start vertices, with the geometry helpers they share.
    /// </summary>
    /// <remarks>
    /// All coordinates are in the mesh's local space. A deformer returns its input array itself when it changes
    /// nothing, and a new array when it recomputes, so a cached output stays valid while nothing before it changed.
    /// An empty vertex array passes through every deformer unchanged.
    /// </remarks>
    public class MeshModify : Behaviour
    {
        /// <summary>Vector equality: squared difference below this.</summary>
        internal const float VectorEpsilonSquared = 9.9999994e-11f;

        private const float Deg2Rad = 0.017453292f;

        /// <summary>The deformer's last output, returned again while nothing changed.</summary>
        public ModifyData modifyData;

        /// <summary>True when the parameters have not changed since the last recompute (set by <see cref="GetBoolOldData"/>).</summary>
        public bool isOldData;

        /// <summary>Runs the deformer through its cache: the cached output while the input and the parameters are unchanged.</summary>
        public ModifyData ModifyEffect(ModifyData modifyData)
        {
            GetBoolOldData();
            bool old;
            if (modifyData.isOldVertex && isOldData && this.modifyData.vertexs is not null)
            {
                old = true;
            }
            else
            {
                this.modifyData.vertexs = ModifyEffect(modifyData.vertexs, modifyData.transform);
                old = false;
            }

            return new ModifyData { vertexs = this.modifyData.vertexs, isOldVertex = old, transform = modifyData.transform };
        }

        /// <summary>Deforms <paramref name="vectors"/>; the base returns them unchanged.</summary>
        public virtual Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform) => vectors;

        /// <summary>Compares the parameters with the copies saved at the last recompute and sets <see cref="isOldData"/>.</summary>
        public virtual void GetBoolOldData()
        {
        }

        internal static bool VectorEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < VectorEpsilonSquared;

        /// <summary>Component-wise bounds of the vertices (default bounds for an empty array).</summary>
        public static MeshSize GetMeshSize(Vector3[] vectors)
        {
            if (vectors.Length == 0)
            {
                return default;
            }

            Vector3 min = vectors[0];
            Vector3 max = min;
            for (int i = 1; i < vectors.Length; i++)
            {
                min = Vector3.Min(min, vectors[i]);
                max = Vector3.Max(max, vectors[i]);
            }

            return new MeshSize { min = min, max = max, length = max - min };
        }

        /// <summary>Where <paramref name="v"/> lies along <paramref name="axis"/> inside the bounds, 0 to 1.</summary>
        public static float GetTonMeshSize(MeshSize meshSize, Vector3 v, Axis axis)
        {
            float value, min, max;
            switch (axis)
            {
                case Axis.x:
                    (value, min, max) = (v.X, meshSize.min.X, meshSize.max.X);
                    break;
                case Axis.y:
                    (value, min, max) = (v.Y, meshSize.min.Y, meshSize.max.Y);
                    break;
                case Axis.z:
                    (value, min, max) = (v.Z, meshSize.min.Z, meshSize.max.Z);
                    break;
                default:
                    return 0f;
            }

            if (min == max)
            {
                return 0f;
            }

            return Math.Clamp((value - min) / (max - min), 0f, 1f);
        }

        public static Vector3 GetTonMeshSize(MeshSize meshSize, Vector3 v) =>
            new(GetTonMeshSize(meshSize, v, Axis.x), GetTonMeshSize(meshSize, v, Axis.y), GetTonMeshSize(meshSize, v, Axis.z));

        /// <summary>Turns <paramref name="v"/> by <paramref name="angle"/> degrees about an axis through the origin.</summary>
        public static Vector3 RotationVector(Vector3 v, float angle, Axis axis)
        {
            if (angle % 360f == 0f)
            {
                return v;
            }

            float r = angle * Deg2Rad;
            float s = MathF.Sin(r);
            float c = MathF.Cos(r);
            return axis switch
            {
                Axis.x => new Vector3(v.X, (v.Y * c) + (v.Z * s), (v.Z * c) - (v.Y * s)),
                Axis.y => new Vector3((v.X * c) + (v.Z * s), v.Y, (v.Z * c) - (v.X * s)),
                Axis.z => new Vector3((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c), v.Z),
                _ => Vector3.Zero,
            };
        }

        /// <summary>The array itself for a whole number of turns, else a new array of the turned vertices.</summary>
        public static Vector3[] RotationVector(Vector3[] vectors, float angle, Axis axis)
        {
            if (angle % 360f == 0f)
            {
                return vectors;
            }

            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                result[i] = RotationVector(vectors[i], angle, axis);
            }

            return result;
        }

        /// <summary>Turns about x, then y, then z by the angles' degrees; the array itself for the zero angle.</summary>
        public static Vector3[] RotationVector(Vector3[] vectors, Vector3 angle)
        {
            if (VectorEquals(angle, Vector3.Zero))
            {
                return vectors;
            }

            Vector3[] v = RotationVector(vectors, angle.X, Axis.x);
            v = RotationVector(v, angle.Y, Axis.y);
            return RotationVector(v, angle.Z, Axis.z);
        }

        /// <summary>The point at <paramref name="t"/> (clamped to 0..1) of the Bézier curve of the control points.</summary>
        public static Vector3 GetPointOnBizerCurve(Vector3[] vectors, float t) => GetPointOnBizerCurve(vectors.AsSpan(), t);

        internal static Vector3 GetPointOnBizerCurve(ReadOnlySpan<Vector3> points, float t)
        {
            if (points.Length == 0)
            {
                return Vector3.Zero;
            }

            t = Math.Clamp(t, 0f, 1f);
            Span<Vector3> work = points.Length <= 64 ? stackalloc Vector3[points.Length] : new Vector3[points.Length];
            points.CopyTo(work);
            for (int k = points.Length - 1; k > 0; k--)
            {
                for (int j = 0; j < k; j++)
                {
                    work[j] = Vector3.Lerp(work[j], work[j + 1], t);
                }
            }

            return work[0];
        }
    }
}

namespace ZnEngine.Core
{
    /// <summary>Runs the enabled deformers on its mesh every frame, from the mesh's start vertices, and writes the result back.</summary>
    /// <remarks>The start vertices are captured once, at the first frame; the deformer list is fixed then unless <see cref="updateModifyList"/>.</remarks>
    public class MeshModifyMgr : Behaviour
    {
        public MeshFilter? meshFilter;
        public bool useBeterMod;
        public bool updateModifyList;
        public MeshModify[] modifies = Array.Empty<MeshModify>();
        public ModifyData m_ModifyData;
        public Vector3[] m_VertexsStart = Array.Empty<Vector3>();

        private readonly List<MeshModify> _found = new();
        private bool _setUp;
        private Vector3[]? _written;
        private int _writtenVersion;

        protected override void Start() => SetUp();

        protected override void Update()
        {
            SetUp();
            if (updateModifyList)
            {
                GetModifys();
            }

            UpdateModifyEffect();
        }

        /// <summary>Collects every deformer on this object and its children whose objects are active, in hierarchy order.</summary>
        public void GetModifys()
        {
            _found.Clear();
            SceneObject.GetComponentsInChildren(_found);
            modifies = _found.ToArray();
        }

        /// <summary>Runs the chain once and gives the mesh the result with new normals.</summary>
        public void UpdateModifyEffect()
        {
            Mesh? mesh = meshFilter?.SharedMesh;
            if (meshFilter is null || mesh is null)
            {
                return;
            }

            m_ModifyData.vertexs = m_VertexsStart;
            m_ModifyData.isOldVertex = true;
            m_ModifyData.transform = meshFilter.Transform;
            foreach (MeshModify m in modifies)
            {
                if (m is null || m.IsDestroyed || !m.Enabled || !m.SceneObject.ActiveSelf)
                {
                    continue;
                }

                if (useBeterMod)
                {
                    m_ModifyData = m.ModifyEffect(m_ModifyData);
                }
                else
                {
                    m_ModifyData.vertexs = m.ModifyEffect(m_ModifyData.vertexs, meshFilter.Transform);
                }
            }

            // With caching, an unchanged chain hands back the array the mesh already holds: while nothing else
            // touched the mesh, uploading it and its normals again would give the same mesh.
            if (useBeterMod && m_ModifyData.isOldVertex && ReferenceEquals(m_ModifyData.vertexs, _written) && mesh.Version == _writtenVersion)
            {
                return;
            }

            mesh.Vertices = m_ModifyData.vertexs;
            mesh.RecalculateNormals();
            _written = m_ModifyData.vertexs;
            _writtenVersion = mesh.Version;
        }

        private void SetUp()
        {
            if (_setUp)
            {
                return;
            }

            _setUp = true;
            meshFilter ??= GetComponentInParent<MeshFilter>();
            if (meshFilter?.SharedMesh is { } mesh)
            {
                m_VertexsStart = (Vector3[])mesh.Vertices.Clone();
            }

            m_ModifyData.transform = meshFilter?.Transform!;
            GetModifys();
        }
    }
}
