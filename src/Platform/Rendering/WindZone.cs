using Platform.Scene;

namespace Platform.Rendering;

/// <summary>How a wind zone blows: everywhere along its forward direction, or outwards from its position.</summary>
public enum WindZoneMode
{
    Directional = 0,
    Spherical = 1,
}

/// <summary>A source of wind: its object's forward direction is the wind direction, <see cref="WindMain"/> its strength.</summary>
/// <remarks>Data only; the scene's wind settings read it each frame. Main thread only.</remarks>
public sealed class WindZone : Behaviour
{
    public WindZoneMode Mode { get; set; } = WindZoneMode.Directional;

    /// <summary>Radius of a spherical zone.</summary>
    public float Radius { get; set; } = 20f;

    /// <summary>Main strength of the wind.</summary>
    public float WindMain { get; set; } = 1f;

    /// <summary>How much the strength varies.</summary>
    public float WindTurbulence { get; set; } = 1f;

    public float WindPulseMagnitude { get; set; } = 0.5f;

    public float WindPulseFrequency { get; set; } = 0.01f;
}
