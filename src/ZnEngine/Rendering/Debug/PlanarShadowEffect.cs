using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Rendering;

/// <summary>
/// Feeds a model's materials, every frame, the values of its projected planar shadow: the model flattened along the
/// light direction onto a plane just above its anchor, faded with distance from the anchor (a pass of the role shader
/// draws it).
/// </summary>
/// <remarks>The materials are collected once when the component starts; renderers added later are not fed. Main thread only.</remarks>
public sealed class PlanarShadowEffect : Behaviour
{
    private static readonly int s_PlanarShadowDirection = Shader.PropertyToID("_PlanarShadowDirection");
    private static readonly int s_PlanarShadowCenter = Shader.PropertyToID("_PlanarShadowCenter");
    private static readonly int s_PlanarShadowColor = Shader.PropertyToID("_PlanarShadowColor");
    private static readonly int s_PlanarShadowHeight = Shader.PropertyToID("_PlanarShadowHeight");
    private static readonly int s_PlanarShadowFadeLength = Shader.PropertyToID("_PlanarShadowFadeLength");
    private static readonly int s_PlanarShadowFadeOffset = Shader.PropertyToID("_PlanarShadowFadeOffset");
    private static readonly int s_PlanarShadowFadePow = Shader.PropertyToID("_PlanarShadowFadePow");
    private static readonly int s_PlanarShadowFadeSum = Shader.PropertyToID("_PlanarShadowFadeSum");

    /// <summary>Kept with the model for tools; the projection uses <see cref="planarShadowLightDirection"/>.</summary>
    public Light? directionLight;
    public Transform? transCenter;
    public Color planarShadowColor = new(0f, 0f, 0f, 0.5f);
    public float planarShadowHeightOffset = 0.01f;
    public float planarShadowFadeLength = 3f;
    public float planarShadowFadeOffset;
    public float planarShadowFadePow = 1f;
    public float planarShadowFadeSum = 1f;
    public Vector3 planarShadowFadeCenter;
    public Vector3 planarShadowLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    private readonly List<Material> m_SelfMatsList = new();

    /// <summary>The materials fed, in collection order (skinned renderers first).</summary>
    public IReadOnlyList<Material> Materials => m_SelfMatsList;

    protected override void Start()
    {
        transCenter = Transform;
        m_SelfMatsList.Clear();
        foreach (SkinnedMeshRenderer r in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            m_SelfMatsList.AddRange(r.Materials);
        }

        foreach (MeshRenderer r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            m_SelfMatsList.AddRange(r.Materials);
        }
    }

    protected override void Update()
    {
        if (transCenter is null || m_SelfMatsList.Count == 0)
        {
            return;
        }

        planarShadowFadeCenter = transCenter.Position + new Vector3(0f, planarShadowHeightOffset, 0f);
        foreach (Material m in m_SelfMatsList)
        {
            if (m is not null)
            {
                SetMaterialPlanarShadowParameter(m);
            }
        }
    }

    /// <summary>Writes the eight shadow values into <paramref name="mat"/>.</summary>
    public void SetMaterialPlanarShadowParameter(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        mat.SetVector(s_PlanarShadowDirection, new Vector4(planarShadowLightDirection, 0f));
        mat.SetVector(s_PlanarShadowCenter, new Vector4(planarShadowFadeCenter, 0f));
        mat.SetColor(s_PlanarShadowColor, planarShadowColor);
        mat.SetFloat(s_PlanarShadowHeight, planarShadowFadeCenter.Y);
        mat.SetFloat(s_PlanarShadowFadeLength, planarShadowFadeLength);
        mat.SetFloat(s_PlanarShadowFadeOffset, planarShadowFadeOffset);
        mat.SetFloat(s_PlanarShadowFadePow, planarShadowFadePow);
        mat.SetFloat(s_PlanarShadowFadeSum, planarShadowFadeSum);
    }
}

/// <summary>Saves the scene, on the A key, at <see cref="Scale"/> times the screen size under the data folder.</summary>
public sealed class RenderMap : Behaviour
{
    public Camera? cam;
    public int Scale = 2;

    protected override void Start() => cam = SceneObject.GetComponent<Camera>();

    protected override void Update()
    {
        if (Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.A))
        {
            GetScreenCapture();
        }
    }

    /// <summary>Writes data path + "/SceneRender/" + scene name + ".png"; a second capture overwrites the file.</summary>
    public string GetScreenCapture()
    {
        string folder = Platform.Core.AppPaths.DataPath + "/SceneRender";
        if (!Directory.Exists(folder))
        {
            Platform.Core.EngineConsole.Log("Create Folder" + folder);
            Directory.CreateDirectory(folder);
        }

        string file = folder + "/" + World.ActiveScene.Name + ".png";
        ScreenCapture.CaptureScreenshot(file, Scale);
        Platform.Core.EngineConsole.Log(file);
        return file;
    }
}

/// <summary>Marks objects the debug tools show or hide; it has no behaviour of its own.</summary>
public sealed class DebugVisibile : Behaviour
{
}
