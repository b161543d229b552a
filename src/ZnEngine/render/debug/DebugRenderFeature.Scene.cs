using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

// The grass, water and lens-flare rows. Water and the lens flare are not part of this build yet: their rows are
// present and read off, and the lens flare row reports the missing instance as it would at run time without one.
public sealed partial class DebugRenderFeature
{
    /// <summary>Enables or disables every loaded grass manager, inactive ones included.</summary>
    public void SetGrassOpen(bool value)
    {
        foreach (GrassManager g in SceneObject.FindObjectsOfType<GrassManager>(true))
        {
            g.Enabled = value;
        }
    }

    internal static bool IsGrassOpen() => SceneObject.FindObjectsOfType<GrassManager>(true).Any(g => g.Enabled);

    /// <summary>Grass debug drawing; the row itself shows only while the value is on.</summary>
    public void SetGrassDebugDrawMeshOpen(bool value)
    {
        if (GrassManager.Instance is { } grass)
        {
            grass.DebugDrawMeshInstanced = value;
        }

        ShowGrassDebugRow(value);
        RefreshLayoutSoon();
    }

    public bool IsGrassDebugDrawMeshOpen() => GrassManager.Instance is { DebugDrawMeshInstanced: true };

    private static void SetGrassShadowOpen(bool value)
    {
        if (GrassManager.Instance is { } grass)
        {
            grass.DebugShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
        }
    }

    private static bool IsGrassShadowOpen() => GrassManager.Instance is { } grass && grass.DebugShadowCastingMode != ShadowCastingMode.Off;

    private static int GrassCount() => GrassManager.Instance?.GrassCount ?? 0;

    private static void SetSceneWaterActive(bool value) => s_IsSceneWaterActive = value;

    private static void SetLensFlareEnabled(bool value) => Logger.LogError(k_LensFlareMissing);

    private static bool IsLensFlareEnabled() => false;

    private void RefreshLayoutSoon()
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(RefreshLayout());
        }
    }
}
