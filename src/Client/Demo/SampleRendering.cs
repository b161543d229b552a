using System.Numerics;
using Platform.Content;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>The sample's renderer features: the pipeline document, the glass panel, the heat-haze quad and the effect keys.</summary>
/// <remarks>R pulses the radial blur, Q starts a ripple, G toggles the full-screen effect. Main thread only.</remarks>
public static class SampleRendering
{
    public const string PipelineAddress = "SamplePipeline";

    private static MeshRenderer? s_Glass;
    private static MeshRenderer? s_Haze;

    /// <summary>Makes the pipeline document the active pipeline asset; a document that does not load fails the start.</summary>
    public static void Activate()
    {
        GraphicsSettings.RenderPipelineAsset = RenderPipelineDocument.Load(PipelineAddress);
        Logger.LogInfoFormat("[SampleRendering](Activate)pipeline asset:[{0}]", GraphicsSettings.RenderPipelineAsset?.Name);

        // The scene was built before the catalog: its two effect surfaces take their content materials now.
        if (s_Glass is { IsDestroyed: false } glass)
        {
            glass.SharedMaterial = Load("Materials/FrostedGlass", "Zn/FrostedGlass");
        }

        if (s_Haze is { IsDestroyed: false } haze)
        {
            haze.SharedMaterial = Load("Materials/HeatHaze", "Zn/HeatHaze");
        }
    }

    /// <summary>Adds the frosted-glass panel in front of the red cube, the haze quad in front of the gold cube and the key driver.</summary>
    public static void AddSceneObjects(SceneObject root, Vector3 cameraPosition)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Stand-ins from the shaders until the catalog is up (Activate swaps in the content materials).
        var glass = new Material(Shader.Find("Zn/FrostedGlass")) { Name = "GlassPanel" };
        SceneObject panel = AddQuad(root, "GlassPanel", glass, new Vector3(-2.4f, 1.5f, -3.2f), new Vector2(2.6f, 1.9f), cameraPosition);
        panel.AddComponent<OpaqueTextureBlur>();
        s_Glass = panel.GetComponent<MeshRenderer>();

        // While something grabs, the blur runs after the transparent objects: the glass is drawn with the grab-pass
        // objects after it, and counts as one of them so the grab is on whenever the glass is seen.
        panel.Layer = Layers.k_WaterLayer;
        panel.AddComponent<GrabPass>();

        var haze = new Material(Shader.Find("Zn/HeatHaze")) { Name = "HeatHaze" };
        SceneObject quad = AddQuad(root, "HeatHaze", haze, new Vector3(2.5f, 1.2f, -3.2f), new Vector2(2.2f, 1.8f), cameraPosition);
        quad.Layer = Layers.k_WaterLayer;
        quad.AddComponent<GrabPass>();
        s_Haze = quad.GetComponent<MeshRenderer>();

        var keys = new SceneObject("RenderEffectKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<EffectKeys>();
    }

    private static Material Load(string address, string shader)
    {
        AsyncOperationHandle<Material> h = ContentStore.LoadAssetAsync<Material>(address);
        Material? m = h.WaitForCompletion();
        if (h.Status == AsyncOperationStatus.Succeeded && m is not null)
        {
            return m;
        }

        return new Material(Shader.Find(shader)) { Name = address };
    }

    private static SceneObject AddQuad(SceneObject root, string name, Material material, Vector3 position, Vector2 size, Vector3 cameraPosition)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = position;
        go.Transform.LookAt(cameraPosition);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(size.X, size.Y);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    /// <summary>R: a radial-blur pulse; Q: a ripple from the centre; G: the full-screen effect on or off.</summary>
    private sealed class EffectKeys : Behaviour
    {
        private const float k_PulseSeconds = 0.6f;
        private const float k_RippleSeconds = 1.5f;
        private float _pulse = -1f;
        private float _ripple = -1f;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.R) && RadialBlur.Instance is { } blur)
            {
                _pulse = 0f;
                blur.SetActive(true);
            }

            if (Input.GetKeyDown(KeyCode.Q) && WaterRipple.Instance is { } ripple)
            {
                _ripple = 0f;
                ripple.SetWaterRippleCamera(null);
                ripple.SetActive(true);
            }

            if (Input.GetKeyDown(KeyCode.G) && RenderFeatureUtility.GetRenderFeature("FullScreenEffect") is { } effect)
            {
                effect.SetActive(!effect.IsActive);
            }

            if (_pulse >= 0f && RadialBlur.Instance is { } b)
            {
                _pulse += Time.DeltaTime;
                float k = 1f - Math.Clamp(_pulse / k_PulseSeconds, 0f, 1f);
                b.SetBlurInfo(0.35f * k, 1.2f, 0f, 0f);
                if (_pulse >= k_PulseSeconds)
                {
                    _pulse = -1f;
                    b.SetActive(false);
                }
            }

            if (_ripple >= 0f && WaterRipple.Instance is { } w)
            {
                _ripple += Time.DeltaTime;
                w.SetWaterRippleInfo(_ripple * 0.6f);
                if (_ripple >= k_RippleSeconds)
                {
                    _ripple = -1f;
                    w.SetActive(false);
                }
            }
        }
    }
}
