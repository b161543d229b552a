using System.Numerics;
using Platform.Content;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Client.Demo;

/// <summary>The sample's renderer features: the pipeline document, the glass panel, the heat-haze quad and the effect keys.</summary>
/// <remarks>Q starts a ripple, G toggles the full-screen effect. Main thread only.</remarks>
public static class SampleRendering
{
    public const string PipelineAddress = "SamplePipeline";

    private static SceneObject? s_Root;
    private static ForwardRenderPipelineAsset? s_Pipeline;
    private static Vector3 s_CameraPosition;

    /// <summary>
    /// Makes the pipeline document the active pipeline asset (a document that does not load fails the start), then adds
    /// the effect surfaces to the scene: their components look their features up, so they come once the asset exists.
    /// The document is built once; a later call while its asset is still the active one only adds the surfaces.
    /// </summary>
    public static void Activate()
    {
        if (s_Pipeline is null || GraphicsSettings.RenderPipelineAsset != s_Pipeline)
        {
            s_Pipeline = RenderPipelineDocument.Load(PipelineAddress);
            GraphicsSettings.RenderPipelineAsset = s_Pipeline;
            Logger.LogInfoFormat("[SampleRendering](Activate)pipeline asset:[{0}]", s_Pipeline.Name);
        }

        if (s_Root is not { IsDestroyed: false } root)
        {
            return;
        }

        SceneObject panel = AddQuad(root, "GlassPanel", Load("Materials/FrostedGlass", "Zn/FrostedGlass"), new Vector3(-2.4f, 1.5f, -3.2f), new Vector2(2.6f, 1.9f));
        panel.AddComponent<OpaqueTextureBlur>();

        // While something grabs, the blur runs after the transparent objects: the glass is drawn with the grab-pass
        // objects after it, and counts as one of them so the grab is on whenever the glass is seen.
        panel.Layer = Layers.k_WaterLayer;
        panel.AddComponent<GrabPass>();

        SceneObject quad = AddQuad(root, "HeatHaze", Load("Materials/HeatHaze", "Zn/HeatHaze"), new Vector3(2.5f, 1.2f, -3.2f), new Vector2(2.2f, 1.8f));
        quad.Layer = Layers.k_WaterLayer;
        quad.AddComponent<GrabPass>();
        SampleReflection.Add(root);
        SampleFur.Add(root);
        SampleSceneEffects.Add(root);
        SampleDayNight.Add(root);
    }

    /// <summary>Remembers where the glass panel (before the red cube) and the haze quad (before the gold cube) go, and adds the key driver.</summary>
    public static void AddSceneObjects(SceneObject root, Vector3 cameraPosition)
    {
        ArgumentNullException.ThrowIfNull(root);
        s_Root = root;
        s_CameraPosition = cameraPosition;
        var keys = new SceneObject("RenderEffectKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<EffectKeys>();
        SampleSilhouette.Add(root);
        SampleOrtho.Add(root);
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

    private static SceneObject AddQuad(SceneObject root, string name, Material material, Vector3 position, Vector2 size)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = position;
        go.Transform.LookAt(s_CameraPosition);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(size.X, size.Y);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    /// <summary>Q: a ripple from the centre; G: the full-screen effect on or off (R, the radial blur, is a render-settings key).</summary>
    private sealed class EffectKeys : Behaviour
    {
        private const float k_RippleSeconds = 1.5f;
        private float _ripple = -1f;

        protected override void Update()
        {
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
