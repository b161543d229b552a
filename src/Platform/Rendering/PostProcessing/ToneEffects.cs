
namespace Platform.Rendering.PostProcessing;

/// <summary>Shadows, midtones and highlights colour balance: each colour tints its range, its alpha (-1 to 1) darkens or lightens it.</summary>
public sealed class ShadowsMidtonesHighlights : VolumeComponent
{
    public VolumeParameter<Color> Shadows { get; } = new(new Color(1f, 1f, 1f, 0f));

    public VolumeParameter<Color> Midtones { get; } = new(new Color(1f, 1f, 1f, 0f));

    public VolumeParameter<Color> Highlights { get; } = new(new Color(1f, 1f, 1f, 0f));

    /// <summary>Luminance ranges: shadows fade out from x to y, highlights fade in from z to w.</summary>
    public VolumeParameter<System.Numerics.Vector4> Limits { get; } = new(new System.Numerics.Vector4(0f, 0.3f, 0.55f, 1f));

    public bool IsActive => Active && (Shadows.Value != s_Neutral || Midtones.Value != s_Neutral || Highlights.Value != s_Neutral);

    private static readonly Color s_Neutral = new(1f, 1f, 1f, 0f);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (ShadowsMidtonesHighlights)other;
        Take(Shadows, o.Shadows);
        Take(Midtones, o.Midtones);
        Take(Highlights, o.Highlights);
        Take(Limits, o.Limits);
    }

    protected internal override void ResetToDefaults()
    {
        Limits.SetSilently(new System.Numerics.Vector4(0f, 0.3f, 0.55f, 1f));
        Shadows.SetSilently(new Color(1f, 1f, 1f, 0f));
        Midtones.SetSilently(new Color(1f, 1f, 1f, 0f));
        Highlights.SetSilently(new Color(1f, 1f, 1f, 0f));
    }
}

/// <summary>Split toning: soft-light tints of the shadows and of the highlights (grey is none); <see cref="Balance"/> (-100 to 100) moves the split.</summary>
public sealed class SplitToning : VolumeComponent
{
    public VolumeParameter<Color> Shadows { get; } = new(Color.Gray);

    public VolumeParameter<Color> Highlights { get; } = new(Color.Gray);

    public VolumeParameter<float> Balance { get; } = new(0f);

    public bool IsActive => Active && (Shadows.Value != Color.Gray || Highlights.Value != Color.Gray);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (SplitToning)other;
        Take(Shadows, o.Shadows);
        Take(Highlights, o.Highlights);
        Take(Balance, o.Balance);
    }

    protected internal override void ResetToDefaults()
    {
        Shadows.SetSilently(Color.Gray);
        Highlights.SetSilently(Color.Gray);
        Balance.SetSilently(0f);
    }
}

/// <summary>Automatic exposure: the picture's mean luminance, measured each frame and adapted over time, is brought to mid-grey.</summary>
/// <remarks>
/// <see cref="MinLuminance"/> and <see cref="MaxLuminance"/> (EV, -9 to 9) bound the luminance the eye adapts to, around
/// mid-grey: with both 0 the exposure never changes. <see cref="SpeedUp"/> adapts to a brighter picture,
/// <see cref="SpeedDown"/> to a darker one (per second).
/// </remarks>
public sealed class AutoExposure : VolumeComponent
{
    public VolumeParameter<float> MinLuminance { get; } = new(0f);

    public VolumeParameter<float> MaxLuminance { get; } = new(0f);

    public VolumeParameter<float> SpeedUp { get; } = new(2f);

    public VolumeParameter<float> SpeedDown { get; } = new(1f);

    public bool IsActive => Active && (MinLuminance.Value != 0f || MaxLuminance.Value != 0f);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (AutoExposure)other;
        Take(MinLuminance, o.MinLuminance);
        Take(MaxLuminance, o.MaxLuminance);
        Take(SpeedUp, o.SpeedUp);
        Take(SpeedDown, o.SpeedDown);
    }

    protected internal override void ResetToDefaults()
    {
        MinLuminance.SetSilently(0f);
        MaxLuminance.SetSilently(0f);
        SpeedUp.SetSilently(2f);
        SpeedDown.SetSilently(1f);
    }
}
