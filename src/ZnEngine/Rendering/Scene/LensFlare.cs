using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;
using Logger = ZnEngine.Core.Logger;

namespace ZnEngine.Rendering;

/// <summary>How the flare atlas is cut into images.</summary>
public enum LensFlareTextureLayout
{
    _1Large4Small = 0,
    _1Large2Medium8Small = 1,
    _1x1Grid = 2,
    _2x2Grid = 3,
    _3x3Grid = 4,
    _4x4Grid = 5,
}

/// <summary>One flare quad: its atlas image and where it sits on the line from the light through the screen centre.</summary>
[Serializable]
public sealed class FlareElement
{
    public int imageIndex;

    /// <summary>0 at the light, 1 at the screen centre, beyond 1 past it.</summary>
    public float position;
    public float size = 1f;
    public Color color = Color.White;
    public bool useTintColor;
    public bool rotate;
    public bool zoom;
    public bool fade;
}

/// <summary>A flare's look: material, atlas layout, tint, brightness, fade speed, the layers its ray ignores and the elements.</summary>
public sealed class LensFlareSetting : DataAsset
{
    public Material? material;
    public LensFlareTextureLayout lensFlareTextureLayout;
    public Color tintColor = Color.White;
    public float brightness = 1f;
    public float fadeSpeed = 1f;
    public bool directional;
    public int ignoreLayers;
    public List<FlareElement> elements = new();
}

/// <summary>
/// A screen-space lens flare for one light, drawn into the main camera: one dynamic mesh of camera-space quads along
/// the line from the light through the screen centre, shown while a physics ray from the camera reaches the light and
/// faded in and out in stages. One instance is active at a time.
/// </summary>
public sealed partial class LensFlare : Behaviour
{
    public enum LensFlareStage
    {
        Visible = 0,
        InVisible = 1,
        Fadein = 2,
        Fadeout = 3,
    }

    private const float k_RayLength = 10000f;
    private static readonly int s_Brightness = Shader.PropertyToID("_Brightness");

    public LensFlareSetting? setting;

    private Camera? m_MainCamera;
    private Mesh? m_Mesh;
    private Color[] m_ColorArray = Array.Empty<Color>();
    private Vector3[] m_VertArray = Array.Empty<Vector3>();
    private float m_Visible;
    private LensFlareStage m_Stage = LensFlareStage.InVisible;
    private int m_RaycastLayerMask;
    private MaterialPropertyBlock? m_PropertyBlock;
    private bool m_Subscribed;

    public static LensFlare? Instance { get; private set; }

    public LensFlareStage Stage => m_Stage;

    public float VisibleValue => m_Visible;

    public Mesh? FlareMesh => m_Mesh;

    internal ReadOnlySpan<Vector3> Vertices => m_VertArray;

    internal ReadOnlySpan<Color> Colors => m_ColorArray;

    /// <summary>With physics not simulating by itself, gives the object a capsule matching the controller so the flare's ray can hit it.</summary>
    public static void CheckColliderWhenPhysicsAutoSimulateDisable(SceneObject? obj, CharacterController? controller)
    {
        if (PhysicsSettings.AutoSimulation || obj is null || controller is null)
        {
            return;
        }

        CapsuleCollider capsule = obj.GetComponent<CapsuleCollider>() ?? obj.AddComponent<CapsuleCollider>();
        capsule.Center = controller.Center;
        capsule.Height = controller.Height;
        capsule.Radius = controller.Radius;
    }

    /// <summary>The atlas rectangle of image <paramref name="index"/>: corners (ua, va) and (ub, vb).</summary>
    public static (Vector2 a, Vector2 b) CalculateFlareGetUVCoords(LensFlareTextureLayout layout, int index)
    {
        switch (layout)
        {
            case LensFlareTextureLayout._1Large4Small:
            {
                if (index <= 0)
                {
                    return (new Vector2(0f, 0f), new Vector2(1f, 0.5f));
                }

                int c = (index - 1) % 2, r = (index - 1) / 2;
                return (new Vector2(0.5f * c, 0.5f + (0.25f * r)), new Vector2(0.5f * (c + 1), 0.5f + (0.25f * (r + 1))));
            }

            case LensFlareTextureLayout._1Large2Medium8Small:
            {
                switch (index)
                {
                    case <= 0:
                        return (new Vector2(0f, 0f), new Vector2(1f, 0.5f));
                    case 1:
                        return (new Vector2(0f, 0.5f), new Vector2(0.5f, 0.75f));
                    case 2:
                        return (new Vector2(0f, 0.75f), new Vector2(0.5f, 1f));
                }

                int c = (index - 3) % 2, r = (index - 3) / 2;
                return (new Vector2(0.5f + (0.25f * c), 0.5f + (0.125f * r)), new Vector2(0.5f + (0.25f * (c + 1)), 0.5f + (0.125f * (r + 1))));
            }

            default:
            {
                int n = Math.Clamp((int)layout - 1, 1, 4);
                int i = Math.Max(0, index);
                int c = i % n, r = i / n;
                return (new Vector2((float)c / n, (float)r / n), new Vector2((float)(c + 1) / n, (float)(r + 1) / n));
            }
        }
    }

    protected override void Start()
    {
        if (Instance is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Logger.LogError("[LensFlare](Awake)LensFlare Instance Exists");
            Enabled = false;
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnEnable()
    {
        if (setting is null)
        {
            Logger.LogError("[LensFlare](OnEnable)Setting null");
            Enabled = false;
            return;
        }

        m_PropertyBlock ??= new MaterialPropertyBlock();
        m_MainCamera = Camera.Main;
        m_RaycastLayerMask = ~setting.ignoreLayers;
        m_Visible = 0f;
        m_Stage = LensFlareStage.InVisible;
        m_PropertyBlock.SetFloat(s_Brightness, setting.brightness);
        InitMesh();
        if (!m_Subscribed)
        {
            RenderPipelineManager.beginCameraRendering += RenderLensFlare;
            m_Subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_Mesh is not null)
        {
            // Released at the frame's end in play; at once otherwise.
            if (Application.IsPlaying)
            {
                SceneObject.Destroy(m_Mesh);
            }
            else
            {
                SceneObject.DestroyImmediate(m_Mesh);
            }

            m_Mesh = null;
        }

        if (m_Subscribed)
        {
            RenderPipelineManager.beginCameraRendering -= RenderLensFlare;
            m_Subscribed = false;
        }
    }

    private void InitMesh()
    {
        LensFlareSetting s = setting!;
        int n = s.elements.Count;
        m_VertArray = new Vector3[n * 4];
        m_ColorArray = new Color[n * 4];
        var uvs = new Vector2[n * 4];
        int[] triangles = new int[n * 6];
        for (int k = 0; k < n; k++)
        {
            FlareElement e = s.elements[k];
            int v = k * 4;
            triangles[(k * 6) + 0] = v;
            triangles[(k * 6) + 1] = v + 1;
            triangles[(k * 6) + 2] = v + 2;
            triangles[(k * 6) + 3] = v;
            triangles[(k * 6) + 4] = v + 2;
            triangles[(k * 6) + 5] = v + 3;
            (Vector2 a, Vector2 b) = CalculateFlareGetUVCoords(s.lensFlareTextureLayout, e.imageIndex);
            uvs[v + 0] = new Vector2(b.X, 1f - a.Y);
            uvs[v + 1] = new Vector2(a.X, 1f - a.Y);
            uvs[v + 2] = new Vector2(a.X, 1f - b.Y);
            uvs[v + 3] = new Vector2(b.X, 1f - b.Y);
            Color c = e.useTintColor ? e.color * s.tintColor : e.color;
            m_ColorArray[v] = m_ColorArray[v + 1] = m_ColorArray[v + 2] = m_ColorArray[v + 3] = c;
        }

        m_Mesh = new Mesh { Name = "LensFlare" };
        m_Mesh.MarkDynamic();
        m_Mesh.SetVertices(m_VertArray, m_VertArray.Length);
        m_Mesh.SetUVs(uvs, uvs.Length);
        m_Mesh.SetColors(m_ColorArray, m_ColorArray.Length);
        m_Mesh.SetTriangles(triangles, 0);
        m_Mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
    }

    /// <summary>Moves the stage by the view test and the ray from the camera <paramref name="eye"/> towards the flare value <paramref name="f"/>.</summary>
    internal void UpdateLensFlareStage(Camera camera, Vector3 eye, Vector3 f)
    {
        bool directional = setting!.directional;
        Vector3 point = directional ? eye + f : f;
        Vector3 vp = camera.WorldToViewportPoint(point);
        bool clear = false;
        if (vp.X > 0f && vp.X < 1f && vp.Y > 0f && vp.Y < 1f)
        {
            Vector3 dir = directional ? -f : f - eye;
            clear = !Physics.Raycast(eye, dir, k_RayLength, m_RaycastLayerMask);
        }

        if (clear)
        {
            if (m_Stage is LensFlareStage.InVisible or LensFlareStage.Fadeout)
            {
                m_Stage = LensFlareStage.Fadein;
            }
        }
        else if (m_Stage is LensFlareStage.Visible or LensFlareStage.Fadein)
        {
            m_Stage = LensFlareStage.Fadeout;
        }
    }

    /// <summary>One fade step; the fading elements take the visible value into their colour.</summary>
    internal void UpdateCrossFade(float deltaTime)
    {
        LensFlareSetting s = setting!;
        float step = s.fadeSpeed * (Application.IsPlaying ? deltaTime : 1f);
        if (m_Stage == LensFlareStage.Fadeout)
        {
            m_Visible -= step * 0.5f;
            if (m_Visible < 0f)
            {
                m_Visible = 0f;
                m_Stage = LensFlareStage.InVisible;
            }
        }
        else if (m_Stage == LensFlareStage.Fadein)
        {
            m_Visible += step;
            if (m_Visible > 1f)
            {
                m_Visible = 1f;
                m_Stage = LensFlareStage.Visible;
            }
        }

        for (int k = 0; k < s.elements.Count; k++)
        {
            FlareElement e = s.elements[k];
            if (!e.fade)
            {
                continue;
            }

            Color c = (e.useTintColor ? e.color * s.tintColor : e.color) * m_Visible;
            int v = k * 4;
            m_ColorArray[v] = m_ColorArray[v + 1] = m_ColorArray[v + 2] = m_ColorArray[v + 3] = c;
        }

        m_Mesh?.SetColors(m_ColorArray, m_ColorArray.Length);
    }

    /// <summary>Places every quad in camera space on the line through the flare point and the screen centre.</summary>
    internal void UpdateVert(Camera camera, Vector3 f)
    {
        LensFlareSetting s = setting!;
        Matrix4x4 view = camera.WorldToCameraMatrix;
        Vector3 p = s.directional
            ? Vector3.TransformNormal(-f * (2f * camera.NearClipPlane), view)
            : Vector3.Transform(f, view);
        float a = p.Z;
        var xy = new Vector2(p.X, p.Y);
        Vector2 d = xy.Length() > 1e-5f ? Vector2.Normalize(xy) : Vector2.Zero;
        for (int k = 0; k < s.elements.Count; k++)
        {
            FlareElement e = s.elements[k];
            float h = a * e.size * (e.zoom ? m_Visible * 0.01f : 0.01f);
            Vector2 l;
            if (e.rotate)
            {
                h *= 1.4f;
                l = d * h;
            }
            else
            {
                l = new Vector2(h, h);
            }

            Vector2 m = xy * (1f - e.position);
            int v = k * 4;
            m_VertArray[v + 0] = new Vector3(m.X - l.X, m.Y - l.Y, a);
            m_VertArray[v + 1] = new Vector3(m.X + l.Y, m.Y - l.X, a);
            m_VertArray[v + 2] = new Vector3(m.X + l.X, m.Y + l.Y, a);
            m_VertArray[v + 3] = new Vector3(m.X - l.Y, m.Y + l.X, a);
        }

        m_Mesh?.SetVertices(m_VertArray, m_VertArray.Length);
    }

    private void RenderLensFlare(ScriptableRenderContext context, Camera camera)
    {
        if (m_MainCamera is null || m_MainCamera.IsDestroyed)
        {
            m_MainCamera = Camera.Main;
        }

        if (!ReferenceEquals(camera, m_MainCamera))
        {
            return;
        }

        RenderFor(camera, Time.DeltaTime);
    }

    /// <summary>One main-camera pass: stage, fade, vertices and the single draw.</summary>
    internal void RenderFor(Camera camera, float deltaTime)
    {
        if (setting is null || m_Mesh is null || !IsActiveAndEnabled)
        {
            return;
        }

        float sun = SunVisibility();
        if (sun <= 0f)
        {
            return;
        }

        Transform t = Transform;
        Vector3 f = setting.directional ? t.Forward : t.Position;
        UpdateLensFlareStage(camera, camera.Transform.Position, f);
        if (m_Stage is LensFlareStage.Fadein or LensFlareStage.Fadeout)
        {
            UpdateCrossFade(deltaTime);
            if (m_Visible >= 1f)
            {
                m_Stage = LensFlareStage.Visible;
            }
            else if (m_Visible <= 0f)
            {
                m_Stage = LensFlareStage.InVisible;
                return;
            }
        }

        if (m_Stage == LensFlareStage.InVisible)
        {
            return;
        }

        UpdateVert(camera, f);
        m_PropertyBlock!.SetFloat(s_Brightness, sun * setting.brightness);
        if (setting.material is { } material)
        {
            Transform ct = camera.Transform;
            Matrix4x4 matrix = Matrix4x4.CreateTranslation(ct.Position + (ct.Forward * camera.NearClipPlane));
            Graphics.DrawMesh(m_Mesh, matrix, material, 0, camera, 0, m_PropertyBlock);
        }
    }

    internal void SetStageForTest(LensFlareStage stage, float visible)
    {
        m_Stage = stage;
        m_Visible = visible;
    }

    internal static void Reset() => Instance = null;
}
