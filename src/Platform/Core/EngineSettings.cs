namespace Platform.Core;

/// <summary>Texture-quality switches the client sets at start-up.</summary>
/// <remarks>Mipmap streaming is not simulated on desktop: the values are kept so they can be read back.</remarks>
public static class QualitySettings
{
    public static bool StreamingMipmapsActive { get; set; }

    public static bool StreamingMipmapsAddAllCameras { get; set; }

    /// <summary>Megabytes.</summary>
    public static float StreamingMipmapsMemoryBudget { get; set; } = 512f;

    public static int StreamingMipmapsMaxLevelReduction { get; set; } = 2;
}

/// <summary>Physics switches the client sets at start-up.</summary>
public static class PhysicsSettings
{
    /// <summary>Whether the physics world steps itself on the fixed update.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>Whether transform changes reach the physics world before each query.</summary>
    public static bool AutoSyncTransforms { get; set; }
}

/// <summary>Shader-compilation switches.</summary>
public static class ShaderSettings
{
    /// <summary>Log every shader compilation to the console.</summary>
    public static bool LogWhenShaderIsCompiled { get; set; }
}
