namespace Platform.Rendering.PostProcessing;

/// <summary>Shadows, midtones and highlights colour balance (data only).</summary>
public sealed class ShadowsMidtonesHighlights : VolumeComponent
{
    public VolumeParameter<Color> Shadows { get; } = new(new Color(1f, 1f, 1f, 0f));

    public VolumeParameter<Color> Midtones { get; } = new(new Color(1f, 1f, 1f, 0f));

    public VolumeParameter<Color> Highlights { get; } = new(new Color(1f, 1f, 1f, 0f));

    protected internal override void Override(VolumeComponent other)
    {
        var o = (ShadowsMidtonesHighlights)other;
        Take(Shadows, o.Shadows);
        Take(Midtones, o.Midtones);
        Take(Highlights, o.Highlights);
    }

    protected internal override void ResetToDefaults()
    {
        Shadows.SetSilently(new Color(1f, 1f, 1f, 0f));
        Midtones.SetSilently(new Color(1f, 1f, 1f, 0f));
        Highlights.SetSilently(new Color(1f, 1f, 1f, 0f));
    }
}

/// <summary>Split toning of shadows and highlights (data only).</summary>
public sealed class SplitToning : VolumeComponent
{
    public VolumeParameter<Color> Shadows { get; } = new(Color.Gray);

    public VolumeParameter<Color> Highlights { get; } = new(Color.Gray);

    public VolumeParameter<float> Balance { get; } = new(0f);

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

/// <summary>Automatic exposure adaptation (data only).</summary>
public sealed class AutoExposure : VolumeComponent
{
    public VolumeParameter<float> MinLuminance { get; } = new(0f);

    public VolumeParameter<float> MaxLuminance { get; } = new(0f);

    public VolumeParameter<float> SpeedUp { get; } = new(2f);

    public VolumeParameter<float> SpeedDown { get; } = new(1f);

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
