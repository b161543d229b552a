using Platform.Rendering;
using Platform.Rendering.Sky;
using Platform.Scene;

namespace Client.Demo;

/// <summary>
/// The 3D UI's own light (the reward wheel carries one): it makes up for the sky's sun, bright by night and faint by
/// day, so the items the 3D UI camera shows keep their look while the scene's day goes by.
/// </summary>
public sealed class UI3DFillLight : Behaviour
{
    /// <summary>The light's intensity while the sun is fully up.</summary>
    public float DayIntensity { get; set; } = 0.4f;

    /// <summary>The light's intensity while the sun is down.</summary>
    public float NightIntensity { get; set; } = 2.4f;

    protected override void Update()
    {
        if (GetComponent<Light>() is { } light)
        {
            float day = TimeOfDaySky.Instance?.SunVisibility ?? 1f;
            light.Intensity = NightIntensity + ((DayIntensity - NightIntensity) * day);
        }
    }
}
