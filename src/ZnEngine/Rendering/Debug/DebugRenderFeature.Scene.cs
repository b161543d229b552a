using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

// The grass, water and lens-flare rows. Without a lens flare in the scene its row reports the missing instance.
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

    private static void SetSceneWaterActive(bool value)
    {
        SceneWater.SetWaterActive(value);
        s_IsSceneWaterActive = value;
    }

    private static void SetLensFlareEnabled(bool value)
    {
        if (LensFlare.Instance is not { } flare)
        {
            Logger.LogError(k_LensFlareMissing);
            return;
        }

        flare.Enabled = value;
    }

    private static bool IsLensFlareEnabled() => LensFlare.Instance is { IsDestroyed: false, Enabled: true };

    private void RefreshLayoutSoon()
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(RefreshLayout());
        }
    }
}
