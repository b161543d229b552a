using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Marks an object whose shader reads the grabbed scene colour; the static part counts the visible ones and switches
/// the grab-pass features with that count and with the quality tier's permission.
/// </summary>
/// <remarks>All state is static and lives for the process: every increase needs its decrease. Main thread only.</remarks>
public sealed class GrabPass : Behaviour, IVisibilityReceiver
{
    public const string k_RenderGrabPassObjectsName = "RenderGrabPassObjects";

    private static ScriptableRendererFeature? s_GrabPassObjectRenderFeature;
    private static int s_GrabPassObjectCount;
    private static bool s_GrabPassUsable = true;

    /// <summary>Visible grab-pass objects.</summary>
    public static int Count => s_GrabPassObjectCount;

    public static bool IsGrabPassActive() => s_GrabPassUsable;

    public static void IncreaseCount()
    {
        FindFeature();
        if (s_GrabPassObjectCount == 0 && s_GrabPassUsable)
        {
            Switch(true);
        }

        s_GrabPassObjectCount++;
    }

    public static void DecreaseCount()
    {
        s_GrabPassObjectCount--;
        if (s_GrabPassObjectCount <= 0)
        {
            s_GrabPassObjectCount = 0;
            Switch(false);
        }
    }

    /// <summary>Called by the quality tiers: grab passes are allowed above the middle tier.</summary>
    public static void SetGrabPassUsable(bool usable)
    {
        FindFeature();
        if (s_GrabPassObjectCount > 0)
        {
            Switch(usable);
        }

        s_GrabPassUsable = usable;
    }

    void IVisibilityReceiver.OnBecameVisible() => IncreaseCount();

    void IVisibilityReceiver.OnBecameInvisible() => DecreaseCount();

    protected override void Awake() => FindFeature();

    internal static void Reset()
    {
        s_GrabPassObjectRenderFeature = null;
        s_GrabPassObjectCount = 0;
        s_GrabPassUsable = true;
    }

    private static void FindFeature() => s_GrabPassObjectRenderFeature ??= RenderFeatureUtility.GetRenderFeature(k_RenderGrabPassObjectsName);

    private static void Switch(bool on)
    {
        GrabPassFeature.m_Instance?.SetActive(on);
        s_GrabPassObjectRenderFeature?.SetActive(on);
    }
}

/// <summary>Asks for the blurred opaque texture while a renderer of its object is visible.</summary>
public sealed class OpaqueTextureBlur : Behaviour, IVisibilityReceiver
{
    void IVisibilityReceiver.OnBecameVisible() => RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);

    void IVisibilityReceiver.OnBecameInvisible() => RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(false);
}
