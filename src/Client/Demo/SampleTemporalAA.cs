using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace Client.Demo;

/// <summary>The T key: temporal anti-aliasing of the main camera on or off (the feature named "TAA", off at start).</summary>
internal static class SampleTemporalAA
{
    public const string k_FeatureName = "TAA";

    public static void Add(SceneObject root)
    {
        var keys = new SceneObject("TemporalAAKey");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<TemporalAAKey>();
    }

    private sealed class TemporalAAKey : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.T) && RenderFeatureUtility.GetRenderFeature(k_FeatureName) is { } taa)
            {
                taa.SetActive(!taa.IsActive);
            }
        }
    }
}
