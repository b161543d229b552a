using Platform.Rendering.Sky;

namespace ZnEngine.Rendering;

public sealed partial class LensFlare
{
    /// <summary>The sky's sun visibility; 1 without a sky.</summary>
    private static float SunVisibility() => TimeOfDaySky.Instance is { } sky ? sky.SunVisibility : 1f;
}
