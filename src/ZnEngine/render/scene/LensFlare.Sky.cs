namespace ZnEngine.Rendering;

public sealed partial class LensFlare
{
    /// <summary>The sky's sun visibility; 1 without a sky.</summary>
    private static float SunVisibility() => 1f;
}
