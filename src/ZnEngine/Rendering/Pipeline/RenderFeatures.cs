using Platform.Rendering;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Registers the client's renderer features by type name and resets their static state with the host.</summary>
internal static class RenderFeatures
{
    public static void Register()
    {
        RendererFeatureRegistry.Register<UIScreenshotPassFeature>();
        RendererFeatureRegistry.Register<OpaqueTextureBlurRenderFeature>();
        RendererFeatureRegistry.Register<GrabPassFeature>();
        RendererFeatureRegistry.Register<UIGrabPassFeature>();
        RendererFeatureRegistry.Register<RadialBlur>();
        RendererFeatureRegistry.Register<WaterRipple>();
        RendererFeatureRegistry.Register<FullScreenEffectRenderFeature>();
        RendererFeatureRegistry.Register<ZnRenderObjects>();
        RendererFeatureRegistry.Register<SceneViewKeyword>();
        RendererFeatureRegistry.Register<OrthoGraphicFeature>();
        RendererFeatureRegistry.Register<TAA>();
        RendererFeatureRegistry.Register<PlanarReflection>();
        RendererFeatureRegistry.Register<PlanarReflectionBlur>();
        RendererFeatureRegistry.Register<FurRender>();
        RendererFeatureRegistry.Register<OverDrawGrabPassFeature>();
        RuntimeLoad.Register(RenderFeatureUtility.OnRuntimeLoaded);
    }

    /// <summary>Host start: forgets instances, counts and held textures, and arms the load-time switch of the blur.</summary>
    public static void Reset()
    {
        UIScreenshotPass.Reset();
        UIScreenshotPassFeature.Reset();
        OpaqueTextureBlurRenderFeature.Reset();
        GrabPassFeature.Reset();
        UIGrabPassFeature.Reset();
        UIGrabPass.Reset();
        RadialBlur.Reset();
        WaterRipple.Reset();
        OrthoGraphicFeature.Reset();
        PlanarReflection.Reset();
        PlanarReflectionBlur.Reset();
        PlanarReflectionManager.Reset();
        PlanarReflectionBlurManager.Reset();
        PlanarReflectionBlurComponent.Reset();
        FurRender.Reset();
        OverDrawGrabPassFeature.Reset();
        DebugRenderFeature.ResetStatics();
        FurRenderController.Reset();
        ShaderManager.Reset();
        GrabPass.Reset();
        RenderFeatureUtility.Reset();
        RenderPipelineFields.Reset();
        RenderSetting.ResetStatics();
        ZnQualitySettings.ResetStatics();
        PointLightCuller.ResetStatics();
        WindSettings.ResetStatics();
        SceneWater.Reset();
        LensFlare.Reset();
        WeatherTrigger.ResetStatics();
        GrassManager.ResetStatics();
        RuntimeLoad.Register(RenderFeatureUtility.OnRuntimeLoaded);
    }
}
