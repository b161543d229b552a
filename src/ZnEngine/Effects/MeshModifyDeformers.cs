using System.Numerics;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Effect;

namespace ZnEngine.Effect
{
    /// <summary>Wraps the mesh round a centre line so that it spans <see cref="angle"/> degrees, the axis' middle staying in place.</summary>
    public class MeshModifyBend : MeshModify
    {
        public float angle;
        public float dirction;
        public Axis axis;
        public float m_BendRadiu;
        public Vector3 m_BendCenter;
        public float m_AngleMin;
        public float m_AngleMax;
        public float m_OldAngle;
        public float m_OldDirction;
        public Axis m_OldAxis;

        protected override void Start() => m_OldAngle = angle + 1f;

        public override void GetBoolOldData()
        {
            if (angle == m_OldAngle && dirction == m_OldDirction && axis == m_OldAxis)
            {
                isOldData = true;
                return;
            }

            (m_OldAngle, m_OldDirction, m_OldAxis) = (angle, dirction, axis);
            isOldData = false;
        }

        /// <summary>The radius, centre and angle range of the bend for the bounds <paramref name="meshSize"/>.</summary>
        public void GetBendBaseData(MeshSize meshSize, Axis axis)
        {
            float half = angle * 0.5f;
            float length, max;
            switch (axis)
            {
                case Axis.x:
                    (length, max) = (meshSize.length.X, meshSize.max.X);
                    break;
                case Axis.y:
                    (length, max) = (meshSize.length.Y, meshSize.max.Y);
                    break;
                case Axis.z:
                    (length, max) = (meshSize.length.Z, meshSize.max.Z);
                    break;
                default:
                    m_AngleMin = -half * 0.017453292f;
                    m_AngleMax = half * 0.017453292f;
                    return;
            }

            m_BendRadiu = length / (angle / 360f) / MathF.PI * 0.5f;
            m_BendCenter = axis switch
            {
                Axis.x => m_BendRadiu * new Vector3(0, -1, 0),
                Axis.y => m_BendRadiu * new Vector3(0, 0, -1),
                _ => m_BendRadiu * new Vector3(-1, 0, 0),
            };
            float e = half * ((max - (length * 0.5f)) / (length * 0.5f));
            m_AngleMin = (e - half) * 0.017453292f;
            m_AngleMax = (half + e) * 0.017453292f;
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            if (angle == 0f || vectors.Length == 0)
            {
                return vectors;
            }

            MeshSize size = GetMeshSize(vectors);
            float along = axis switch { Axis.x => size.length.X, Axis.y => size.length.Y, Axis.z => size.length.Z, _ => 1f };
            if (along == 0f)
            {
                // A flat mesh along the axis has no arc to bend (the radius would divide by zero).
                return vectors;
            }

            GetBendBaseData(size, axis);
            bool turned = dirction % 360f != 0f;
            Vector3[] input = turned ? RotationVector(vectors, dirction, axis) : vectors;
            var result = new Vector3[input.Length];
            for (int i = 0; i < input.Length; i++)
            {
                Vector3 v = input[i];
                float t = GetTonMeshSize(size, v, axis);
                float th = m_AngleMin + (t * (m_AngleMax - m_AngleMin));
                Vector3 p;
                switch (axis)
                {
                    case Axis.x:
                    {
                        float r = m_BendRadiu + v.Y;
                        p = new Vector3(MathF.Sin(th) * r, MathF.Cos(th) * r, v.Z);
                        break;
                    }

                    case Axis.y:
                    {
                        float r = m_BendRadiu + v.Z;
                        p = new Vector3(v.X, MathF.Sin(th) * r, MathF.Cos(th) * r);
                        break;
                    }

                    case Axis.z:
                    {
                        float r = m_BendRadiu + v.X;
                        p = new Vector3(MathF.Cos(th) * r, v.Y, MathF.Sin(th) * r);
                        break;
                    }

                    default:
                        p = Vector3.Zero;
                        break;
                }

                result[i] = p + m_BendCenter;
            }

            return turned ? RotationVector(result, -dirction, axis) : result;
        }
    }

    /// <summary>A profile along one axis that offsets or scales chosen vertex components.</summary>
    public struct CurvetoEffect
    {
        public float strength;
        public AnimationCurve curve;
        public bool useMul;
        public AnimationCurve curveMul;
        public Axis axis;
        public bool x;
        public bool y;
        public bool z;
        public float offset;
        public bool offsetLoop;
        public bool aniOffset;
        public float aniOffsetSpeed;
        public float aniT;

        /// <summary>The ramp (0, 0)–(1, 1) a curve without keys becomes at start.</summary>
        internal static AnimationCurve Ramp() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

        internal void EnsureCurves()
        {
            if (curve is null || curve.Length == 0)
            {
                curve = Ramp();
            }

            if (curveMul is null || curveMul.Length == 0)
            {
                curveMul = Ramp();
            }
        }

        internal readonly bool SameParameters(in CurvetoEffect o) =>
            strength == o.strength && useMul == o.useMul && axis == o.axis && x == o.x && y == o.y && z == o.z && offset == o.offset;

        /// <summary>Offsets (or scales, with <paramref name="mode_scale"/>) the chosen components of <paramref name="v"/> by the profile at <paramref name="t"/>.</summary>
        /// <remarks>The animated shift advances on every call, that is once per vertex of a recompute.</remarks>
        public Vector3 ScaleVector(Vector3 v, float t, bool mode_scale)
        {
            float m = useMul ? curveMul?.Evaluate(t) ?? 0f : 1f;
            if (aniOffset)
            {
                aniT += Platform.Core.Time.DeltaTime * aniOffsetSpeed * 0.001f;
                if (aniT > 1f)
                {
                    aniT = 0f;
                }
            }

            float u = offset + t + aniT;
            if (offsetLoop)
            {
                if (u > 1f)
                {
                    u %= 1f;
                }

                if (u < 0f)
                {
                    u = (u % 1f) + 1f;
                }
            }

            float k = (curve?.Evaluate(u) ?? 0f) * strength * m;
            if (x)
            {
                v.X = mode_scale ? v.X * k : v.X + k;
            }

            if (y)
            {
                v.Y = mode_scale ? v.Y * k : v.Y + k;
            }

            if (z)
            {
                v.Z = mode_scale ? v.Z * k : v.Z + k;
            }

            return v;
        }
    }

    /// <summary>Shared body of the two curve deformers.</summary>
    public abstract class MeshModifyCurveBase : MeshModify
    {
        public CurvetoEffect m_OldCurveToEffect;

        protected abstract ref CurvetoEffect Effect { get; }

        protected abstract bool ModeScale { get; }

        protected override void Start()
        {
            Effect.EnsureCurves();
            m_OldCurveToEffect = Effect;
            m_OldCurveToEffect.useMul = !Effect.useMul;
        }

        public override void GetBoolOldData()
        {
            ref CurvetoEffect e = ref Effect;
            if (!e.aniOffset && e.SameParameters(m_OldCurveToEffect))
            {
                isOldData = true;
                return;
            }

            m_OldCurveToEffect = e;
            isOldData = false;
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            ref CurvetoEffect e = ref Effect;
            if (e.strength == 0f || vectors.Length == 0)
            {
                return vectors;
            }

            MeshSize size = GetMeshSize(vectors);
            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                result[i] = e.ScaleVector(vectors[i], GetTonMeshSize(size, vectors[i], e.axis), ModeScale);
            }

            return result;
        }
    }

    /// <summary>Adds a profile along an axis to chosen vertex components.</summary>
    public class MeshModifyCurvetoOffset : MeshModifyCurveBase
    {
        public CurvetoEffect curveToEffect;

        protected override ref CurvetoEffect Effect => ref curveToEffect;

        protected override bool ModeScale => false;
    }

    /// <summary>Multiplies chosen vertex components by a profile along an axis.</summary>
    public class MeshModifyCurvetoScale : MeshModifyCurveBase
    {
        public CurvetoEffect curvetoEffect;

        protected override ref CurvetoEffect Effect => ref curvetoEffect;

        protected override bool ModeScale => true;
    }
}

namespace ZnEngine.Core
{
    public struct Sphere
    {
        public Vector3 center;
        public float radiu;
    }

    /// <summary>Pushes the vertices strictly inside a sphere out onto its surface.</summary>
    public class MeshModifySphere : MeshModify
    {
        public Sphere sphere;
        public Sphere m_OldSphereData;

        protected override void Start() => m_OldSphereData = new Sphere { center = sphere.center, radiu = sphere.radiu + 1f };

        public override void GetBoolOldData()
        {
            if (VectorEquals(sphere.center, m_OldSphereData.center) && sphere.radiu == m_OldSphereData.radiu)
            {
                isOldData = true;
                return;
            }

            m_OldSphereData = sphere;
            isOldData = false;
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            if (vectors.Length == 0)
            {
                return vectors;
            }

            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                Vector3 d = vectors[i] - sphere.center;
                float len = d.Length();
                result[i] = len < sphere.radiu ? sphere.center + (Normalize(d) * sphere.radiu) : vectors[i];
            }

            return result;
        }

        internal static Vector3 Normalize(Vector3 v)
        {
            float len = v.Length();
            return len > 0.00001f ? v / len : Vector3.Zero;
        }
    }

    /// <summary>Scales, offsets and then turns the vertices about the origin.</summary>
    public class MeshModifyTransform : MeshModify
    {
        public Vector3 offset;
        public Vector3 rotation;
        public Vector3 scale = Vector3.One;
        public Vector3 offset2;
        public Vector3 rot2;
        public Vector3 scale2;

        protected override void Start() => offset2 = offset * 2f;

        public override void GetBoolOldData()
        {
            if (VectorEquals(offset, offset2) && VectorEquals(rotation, rot2) && VectorEquals(scale, scale2))
            {
                isOldData = true;
                return;
            }

            (offset2, rot2, scale2) = (offset, rotation, scale);
            isOldData = false;
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            if (vectors.Length == 0)
            {
                return vectors;
            }

            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                result[i] = (vectors[i] * scale) + offset;
            }

            return RotationVector(result, rotation);
        }
    }

    /// <summary>Turns the vertices about an axis by an angle that grows along it, optionally clamped and reversed.</summary>
    public class MeshModifyTwist : MeshModify
    {
        public float angle;
        public Axis axis;
        public bool filp;
        public bool effectClamp;
        public float clampMin;
        public float clampMax = 1f;
        public float m_OldAngle;
        public Axis m_OldAxis;
        public float m_OldClampeMin;
        public float m_OldClampeMax;
        public bool m_IsOldFilp;

        protected override void Start() => m_OldAngle = angle + 1f;

        public override void GetBoolOldData()
        {
            if (angle == m_OldAngle && axis == m_OldAxis && clampMax == m_OldClampeMax && clampMin == m_OldClampeMin && filp == m_IsOldFilp)
            {
                isOldData = true;
                return;
            }

            (m_OldAngle, m_OldAxis, m_OldClampeMax, m_OldClampeMin, m_IsOldFilp) = (angle, axis, clampMax, clampMin, filp);
            isOldData = false;
        }

        /// <summary>The twist ramp at <paramref name="t"/>: reversed with <see cref="filp"/>, clamped with <see cref="effectClamp"/>.</summary>
        public float GetClamp(float t)
        {
            if (filp)
            {
                t = 1f - t;
            }

            if (effectClamp)
            {
                if (clampMin > clampMax)
                {
                    clampMin = clampMax;
                }

                t = Math.Clamp(t, clampMin, clampMax);
            }

            return t;
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            if (angle == 0f || vectors.Length == 0)
            {
                return vectors;
            }

            MeshSize size = GetMeshSize(vectors);
            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                float t = Math.Clamp(GetClamp(GetTonMeshSize(size, vectors[i], axis)), 0f, 1f);
                result[i] = RotationVector(vectors[i], angle * t, axis);
            }

            return result;
        }
    }
}
