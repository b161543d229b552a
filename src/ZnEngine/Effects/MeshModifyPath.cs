using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using Platform.Rendering.Pipeline;

/// <summary>A path as three curves of normalized arc length: t = 0 at the first control point, 1 at the last.</summary>
/// <remarks>
/// Keys are added with the curve's plain add-key, so each control point takes the slope from the one before it (the
/// first a flat one) and the path moves on through every control point; before 0 and after 1 it holds its end points
/// (the curves' clamp modes).
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Effect assets name it without a namespace.")]
public sealed class CurveData
{
    /// <summary>Below this the polyline counts as having no length.</summary>
    internal const float MinLength = 0.00001f;

    public AnimationCurve x = CurvetoEffect.Ramp();
    public AnimationCurve y = CurvetoEffect.Ramp();
    public AnimationCurve z = CurvetoEffect.Ramp();
    public float lineLength;
    public float[] m_PointLenth = Array.Empty<float>();

    /// <summary>Rebuilds the curves through <paramref name="vectors"/>; fewer than two points change nothing.</summary>
    /// <remarks>Points that all coincide give a path of length 0 that sits on the first point.</remarks>
    public void SetCurve(Vector3[] vectors)
    {
        if (vectors is null || vectors.Length < 2)
        {
            return;
        }

        if (m_PointLenth.Length != vectors.Length)
        {
            m_PointLenth = new float[vectors.Length];
        }

        lineLength = 0f;
        m_PointLenth[0] = 0f;
        for (int i = 1; i < vectors.Length; i++)
        {
            lineLength += Vector3.Distance(vectors[i], vectors[i - 1]);
            m_PointLenth[i] = lineLength;
        }

        x = new AnimationCurve();
        y = new AnimationCurve();
        z = new AnimationCurve();
        if (lineLength <= MinLength)
        {
            // The arc-length times would divide by zero.
            x.AddKey(0f, vectors[0].X);
            y.AddKey(0f, vectors[0].Y);
            z.AddKey(0f, vectors[0].Z);
            return;
        }

        for (int i = 0; i < vectors.Length; i++)
        {
            float t = m_PointLenth[i] / lineLength;
            x.AddKey(t, vectors[i].X);
            y.AddKey(t, vectors[i].Y);
            z.AddKey(t, vectors[i].Z);
        }
    }

    public Vector3 GetCurvePoint(float t) => new(x.Evaluate(t), y.Evaluate(t), z.Evaluate(t));
}

/// <summary>A path whose child objects are its control points, in order.</summary>
/// <remarks>The drawing and visibility members serve editing tools; the run time only rebuilds and samples the curve.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Effect assets name it without a namespace.")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The settings and the operations they ask for share their names in effect assets.")]
public class MeshModifyLine : Behaviour
{
    public CurveData curveData = new();
    public bool updateCurve;
    public bool gizmosUpdate = true;
    public bool viewGizmos = true;
    public bool viewHelps;
    public int gizmosLineCount = 100;
    public Color gizmosColor = new(0, 1, 0, 1);
    public Transform[] m_Childs = Array.Empty<Transform>();
    public Vector3[] m_ChildsPoints = Array.Empty<Vector3>();

    protected override void Update()
    {
        if (updateCurve)
        {
            UpdateCurve();
        }
    }

    /// <summary>Rebuilds the curve through the children's world positions.</summary>
    public void UpdateCurve()
    {
        IReadOnlyList<Transform> children = Transform.Children;
        if (m_Childs.Length != children.Count)
        {
            m_Childs = new Transform[children.Count];
            m_ChildsPoints = new Vector3[children.Count];
        }

        for (int i = 0; i < children.Count; i++)
        {
            m_Childs[i] = children[i];
            m_ChildsPoints[i] = children[i].Position;
        }

        curveData.SetCurve(m_ChildsPoints);
    }

    public Vector3 GetPosOnCuve(float t) => curveData.GetCurvePoint(t);

    /// <summary>The unit direction of the path at <paramref name="t"/> (clamped to 0..0.9999), zero where it does not move.</summary>
    public Vector3 GetPosForward(float t)
    {
        t = Math.Clamp(t, 0f, 0.9999f);
        Vector3 d = curveData.GetCurvePoint(t + 0.0001f) - curveData.GetCurvePoint(t);
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }

    /// <summary>On request (<see cref="viewHelps"/>), flips the active state of every control point.</summary>
    public void ViewHelps()
    {
        if (!viewHelps)
        {
            return;
        }

        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.SetActive(!child.SceneObject.ActiveSelf);
        }

        viewHelps = false;
    }
}

namespace ZnEngine.Core
{
    /// <summary>An object carried along a <see cref="MeshModifyPathForm"/>'s path.</summary>
    public struct EffectObj
    {
        public Transform transform;
        public float offsetTemporal;
        public float rotation;
        public Vector3 offsetPos;
        public bool scaleByCurve;
    }

    /// <summary>Lays the mesh along a path: one mesh axis follows the path, the other two form the cross-section.</summary>
    /// <remarks>The mesh object's rotation is reset, so the results are offsets from its position in world axes.</remarks>
    public class MeshModifyPathForm : MeshModify
    {
        public MeshModifyLine? path;
        public Axis useAxis = Axis.z;
        public float pathFormStep;
        public bool loop;
        public float scale = 1f;
        public float rotate;
        public float twist;
        public bool radiuByCurve;
        public AnimationCurve radiuCurve = new();
        public bool followCameraForward;
        public Camera? mainCamera;
        public Transform? helper;
        public EffectObj[] effectObjs = Array.Empty<EffectObj>();
        public Axis m_OldUseAxis = Axis.z;
        public float m_OldPathform;
        public bool m_OldLoop;
        public float m_OldScale = 1f;
        public float m_OldRotate;
        public float m_OldTwist;
        public bool m_OldRadiuByCurve;

        protected override void Start()
        {
            mainCamera ??= Camera.Main;
            if (radiuCurve is null || radiuCurve.Length == 0)
            {
                radiuCurve = CurvetoEffect.Ramp();
            }

            m_OldLoop = !loop;
        }

        public override void GetBoolOldData()
        {
            if (useAxis == m_OldUseAxis && pathFormStep == m_OldPathform && loop == m_OldLoop && scale == m_OldScale && rotate == m_OldRotate &&
                twist == m_OldTwist && radiuByCurve == m_OldRadiuByCurve)
            {
                isOldData = true;
                return;
            }

            (m_OldUseAxis, m_OldPathform, m_OldLoop, m_OldScale, m_OldRotate, m_OldTwist, m_OldRadiuByCurve) =
                (useAxis, pathFormStep, loop, scale, rotate, twist, radiuByCurve);
            isOldData = false;
        }

        /// <summary>The frame object moved along the path for every vertex, created as a child on first use.</summary>
        public Transform GetHelper()
        {
            if (helper is null || helper.IsDestroyed)
            {
                var go = new SceneObject("pathform_helper");
                go.Transform.SetParent(Transform, false);
                helper = go.Transform;
            }

            return helper;
        }

        /// <summary>Places the carried objects at their spots along the path.</summary>
        public void UpdateEffectObjPos()
        {
            if (path is null)
            {
                return;
            }

            float s = loop ? (pathFormStep / 100f) % 1f : pathFormStep / 100f;
            foreach (EffectObj e in effectObjs)
            {
                if (e.transform is null || e.transform.IsDestroyed)
                {
                    continue;
                }

                float t = e.offsetTemporal + s;
                Transform tr = e.transform;
                tr.Position = path.GetPosOnCuve(t);
                tr.Rotation = MathQ.LookRotation(path.GetPosForward(t), Vector3.UnitY);
                tr.Position += (e.offsetPos.Z * tr.Forward) + (e.offsetPos.Y * tr.Up) + (e.offsetPos.X * tr.Right);
                tr.Rotate(Vector3.UnitZ, e.rotation, Space.Self);
                if (e.scaleByCurve)
                {
                    tr.LocalScale = Vector3.One * radiuCurve.Evaluate(t);
                }
            }
        }

        public override Vector3[] ModifyEffect(Vector3[] vectors, Transform m_transform)
        {
            if (path is null || path.IsDestroyed || vectors.Length == 0 || path.curveData.lineLength <= CurveData.MinLength)
            {
                return vectors;
            }

            Transform h = GetHelper();
            UpdateEffectObjPos();
            m_transform.Rotation = Quaternion.Identity;
            if (followCameraForward && mainCamera is not null && !mainCamera.IsDestroyed)
            {
                m_transform.Position = mainCamera.Transform.Position + (mainCamera.Transform.Forward * 10f);
            }

            float length = path.curveData.lineLength;
            Vector3 origin = m_transform.Position;
            float sgn = scale >= 0f ? 1f : -1f;
            var result = new Vector3[vectors.Length];
            for (int i = 0; i < vectors.Length; i++)
            {
                Vector3 v = vectors[i];
                (float u, float w, float c) = useAxis switch
                {
                    Axis.z => (v.X, v.Y, v.Z),
                    Axis.y => (v.Z, v.X, v.Y),
                    Axis.x => (v.Y, v.Z, v.X),
                    _ => (0f, 0f, 0f),
                };
                float t = (pathFormStep / 100f) + (c / length * scale);
                if (loop)
                {
                    t %= 1f;
                    if (t < 0f)
                    {
                        t += 1f;
                    }
                }

                h.Position = path.GetPosOnCuve(t);
                h.LookAt(path.GetPosOnCuve(t + 0.0001f));
                h.Rotate(Vector3.UnitZ, rotate + (Math.Clamp(t, 0f, 1f) * twist), Space.Self);
                float r = radiuByCurve ? radiuCurve.Evaluate(t) : 1f;
                result[i] = h.Position + (r * ((u * sgn * h.Right) + (w * h.Up))) - origin;
            }

            return result;
        }
    }

    /// <summary>Moves its object along a path, at <see cref="path100"/> percent of its length.</summary>
    public class MeshModifyMoveOnPath : Behaviour
    {
        public MeshModifyLine? path;
        public float path100;
        public bool loop;
        public bool lookforward;
        public float rotate;

        protected override void Update() => Move();

        public void Move()
        {
            if (path is null || path.IsDestroyed || path.curveData.lineLength <= CurveData.MinLength)
            {
                return;
            }

            float a = path100 / 100f;
            if (loop)
            {
                a %= 1f;
                if (a < 0f)
                {
                    a += 1f;
                }
            }

            Transform.Position = path.GetPosOnCuve(a);
            if (lookforward)
            {
                Transform.LookAt(path.GetPosOnCuve(a + 0.0001f));
                Transform.Rotate(Vector3.UnitZ, rotate, Space.Self);
            }
        }
    }

    /// <summary>Places a chain of bones along a path at their start spacing; past the ends they go on straight.</summary>
    public class MeshModifyIKSkinLine : Behaviour
    {
        public MeshModifyLine? path;
        public float pathT;
        public bool loop;
        public float scale = 1f;
        public Vector3 rotate;
        public Transform[] bones = Array.Empty<Transform>();
        public float[] bonesZ = Array.Empty<float>();

        protected override void Start() => ComputeBonesData();

        protected override void Update() => EffectToPath();

        /// <summary>Measures each bone's distance from the first along the chain.</summary>
        public void ComputeBonesData()
        {
            if (bones.Length == 0)
            {
                return;
            }

            bonesZ = new float[bones.Length];
            for (int i = 0; i + 1 < bones.Length; i++)
            {
                bonesZ[i + 1] = bonesZ[i] + Vector3.Distance(bones[i].Position, bones[i + 1].Position);
            }
        }

        public void EffectToPath()
        {
            if (path is null || path.IsDestroyed || path.curveData.lineLength <= CurveData.MinLength)
            {
                return;
            }

            float length = path.curveData.lineLength;
            int n = Math.Min(bones.Length, bonesZ.Length);
            for (int i = 0; i < n; i++)
            {
                float a = (pathT / 100f) + (bonesZ[i] * scale / length);
                Vector3 p = path.GetPosOnCuve(a);
                Vector3 q = path.GetPosOnCuve(a + 0.0001f);
                if (loop)
                {
                    if (a >= 1f)
                    {
                        a %= 1f;
                        p = path.GetPosOnCuve(a);
                        q = path.GetPosOnCuve(a + 0.0001f);
                    }
                    else if (a < 0f)
                    {
                        a = (a % 1f) + 1f;
                        p = path.GetPosOnCuve(a);
                        q = path.GetPosOnCuve(a + 0.0001f);
                    }
                }
                else if (a >= 1f)
                {
                    Vector3 f = path.GetPosForward(a);
                    p += (a - 1f) * f * length;
                    q = p + (a * f * length);
                }
                else if (a < 0f)
                {
                    Vector3 f = path.GetPosForward(a);
                    p += a * f * length;
                }

                Transform bone = bones[i];
                bone.Position = p;
                bone.LookAt(q);
                bone.Rotate(rotate, Space.Self);
            }
        }
    }
}
