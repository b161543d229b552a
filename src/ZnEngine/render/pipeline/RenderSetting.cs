using Platform.Rendering;

namespace ZnEngine.Rendering;

/// <summary>
/// Process-wide render state: the quality tier and the anti-aliasing switch. This holds only what start-up needs
/// today; the scene's render settings component grows here with the render pipeline features.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RenderSetting
{
    /// <summary>Quality tiers, script-visible.</summary>
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        Ultra = 3,
        Max = 4,
    }

    /// <summary>Whether roles scale with the view: true in perspective scenes, false under the battle projection.</summary>
    public static bool isScaleRole = true;

    /// <summary>The current tier; starts at <see cref="Quality.High"/>.</summary>
    public static Quality s_Quality = Quality.High;

    /// <summary>Whether SMAA was asked for the main camera.</summary>
    public static bool s_EnableSMAA;

    /// <summary>The SMAA quality last asked for.</summary>
    public static AntialiasingQuality s_SMAAQuality = AntialiasingQuality.Medium;

    /// <summary>Stores the SMAA switch and quality; when a main camera exists, sets its anti-aliasing to SMAA with that quality, or to none when inactive.</summary>
    public static void SetSMAA(bool active, AntialiasingQuality quality)
    {
        s_EnableSMAA = active;
        s_SMAAQuality = quality;
        if (Camera.Main is { } camera)
        {
            camera.PipelineData.Antialiasing = active ? AntialiasingMode.SubpixelMorphologicalAntiAliasing : AntialiasingMode.None;
            camera.PipelineData.AntialiasingQuality = quality;
        }
    }
}
