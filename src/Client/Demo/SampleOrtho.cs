using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// Two equal boxes on the player layer at different depths, and the B key that switches orthographic roles: the
/// orthographic feature and "RenderOrthoRoleAndEffect" together, with the role layers taken out of renderer data 0's
/// transparent drawing while the mode is on, so both boxes then show the same height.
/// </summary>
internal static class SampleOrtho
{
    private const string k_RoleFeatureName = "RenderOrthoRoleAndEffect";

    private static int RoleMask => Layers.k_OpenOrthoRenderMask;

    public static void Add(SceneObject root)
    {
        Material mat = new(Shader.Find("Unlit/Color")) { Name = "OrthoBox", Color = new Color(0.95f, 0.95f, 0.3f), RenderQueueValue = RenderQueue.Transparent };
        foreach ((string name, Vector3 position) in new[] { ("OrthoBoxNear", new Vector3(6.2f, 0.5f, -2.5f)), ("OrthoBoxFar", new Vector3(7.4f, 0.5f, 3.5f)) })
        {
            var go = new SceneObject(name) { Layer = Layers.k_PlayerLayer };
            go.Transform.SetParent(root.Transform);
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }

    /// <summary>Switches orthographic roles on or off; false when the pipeline lacks one of the features.</summary>
    public static bool Switch(bool on)
    {
        ScriptableRendererFeature? roles = RenderFeatureUtility.GetRenderFeature(k_RoleFeatureName);
        ScriptableRendererData? data = RenderFeatureUtility.GetRendererData(0);
        if (OrthoGraphicFeature.Instance is not { } ortho || roles is null || data is null)
        {
            return false;
        }

        ortho.SetActive(on);
        roles.SetActive(on);
        data.TransparentLayerMask = on ? data.TransparentLayerMask & ~RoleMask : data.TransparentLayerMask | RoleMask;
        if (!on && Camera.Main is { } main)
        {
            main.ResetCullingMatrix();
        }

        return true;
    }
}
