using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// Greys UI graphics out with one material shared by every greyed graphic (so they all show its last values),
/// and gives them the default UI material back.
/// </summary>
public static class UIGray
{
    public const string k_ShaderName = "ZnEngine/URP/UI/UI-Gray";

    private static readonly int s_Gray = ShaderPropertyRegistry.PropertyToID("_Gray");
    private static readonly int s_Poser = ShaderPropertyRegistry.PropertyToID("_Poser");
    private static readonly int s_ColorIntensity = ShaderPropertyRegistry.PropertyToID("_ColorIntensity");

    private static Material? grayMat;

    /// <summary>The shared grey material; none (and an error line) while the grey shader is not registered.</summary>
    public static Material? GetGrayMat()
    {
        if (grayMat is { IsDestroyed: false })
        {
            return grayMat;
        }

        grayMat = MakeGrayMaterial();
        return grayMat;
    }

    internal static Material? MakeGrayMaterial()
    {
        Shader? shader = ShaderManager.Instance.GetShader(k_ShaderName);
        if (shader is null)
        {
            Logger.LogError("Shader.Find(UI/Gray) is null");
            return null;
        }

        return new Material(shader) { Name = "UIGray" };
    }

    public static void SetGrayParams(Material? material, float gray, float poser, float brightness)
    {
        if (material is null)
        {
            return;
        }

        material.SetFloat(s_Gray, gray);
        material.SetFloat(s_Poser, poser);
        material.SetFloat(s_ColorIntensity, brightness);
    }

    public static void SetUIGray(Graphic? graphic, bool includeChildren, float gray, float poser, float brightness, bool includeInactive = false)
    {
        if (graphic is null || GetGrayMat() is not { } mat)
        {
            return;
        }

        foreach (Graphic g in Select(graphic, includeChildren, includeInactive))
        {
            g.Material = mat;
            g.SetMaterialDirty();
        }

        SetGrayParams(mat, gray, poser, brightness);
    }

    public static void Recovery(Graphic? graphic, bool includeChildren, bool includeInactive = false)
    {
        if (graphic is null)
        {
            return;
        }

        foreach (Graphic g in Select(graphic, includeChildren, includeInactive))
        {
            g.Material = Graphic.DefaultGraphicMaterial;
        }
    }

    public static void SetUIGrayByTransform(Transform? root, bool includeChildren, bool includeInactive = false)
    {
        // A root without a graphic is left alone, and so is everything when there is no grey material.
        if (root is null || SelectByTransform(root, includeChildren, includeInactive) is not { Length: > 0 } graphics || GetGrayMat() is not { } mat)
        {
            return;
        }

        foreach (Graphic g in graphics)
        {
            g.Material = mat;
            g.SetMaterialDirty();
        }
    }

    public static void RecoveryByTransform(Transform? root, bool includeChildren, bool includeInactive = false)
    {
        if (root is null)
        {
            return;
        }

        foreach (Graphic g in SelectByTransform(root, includeChildren, includeInactive))
        {
            g.Material = Graphic.DefaultGraphicMaterial;
        }
    }

    private static Graphic[] Select(Graphic graphic, bool includeChildren, bool includeInactive) =>
        includeChildren ? graphic.SceneObject.GetComponentsInChildren<Graphic>(includeInactive) : [graphic];

    private static Graphic[] SelectByTransform(Transform root, bool includeChildren, bool includeInactive)
    {
        if (includeChildren)
        {
            return root.SceneObject.GetComponentsInChildren<Graphic>(includeInactive);
        }

        return root.SceneObject.GetComponent<Graphic>() is { } g ? [g] : [];
    }

    /// <summary>Forgets the shared material (tests and restarts build it again from the registry).</summary>
    internal static void Reset() => grayMat = null;
}

/// <summary>Gives one image a grey material of its own, so its grey values are independent of every other.</summary>
public class UIGrayEffect : Behaviour
{
    public Material? material;

    public void SetImageGray(float gray, float poser, float brightness)
    {
        if (material is null)
        {
            material = UIGray.MakeGrayMaterial();
            if (material is null)
            {
                return;
            }

            if (SceneObject.GetComponent<Image>() is { } image)
            {
                image.Material = material;
            }
        }

        UIGray.SetGrayParams(material, gray, poser, brightness);
    }

    protected override void OnDestroy()
    {
        if (material is not null)
        {
            SceneObject.Destroy(material);
            material = null;
        }
    }
}
