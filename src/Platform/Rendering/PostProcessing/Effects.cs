using System.Numerics;

namespace Platform.Rendering.PostProcessing;

public sealed class Bloom : VolumeComponent
{
    public VolumeParameter<float> Threshold { get; } = new(0.9f);

    public VolumeParameter<float> Intensity { get; } = new(0f);

    public VolumeParameter<float> Scatter { get; } = new(0.7f);

    public VolumeParameter<Color> Tint { get; } = new(Color.White);

    public VolumeParameter<float> Clamp { get; } = new(65472f);

    public VolumeParameter<bool> HighQualityFiltering { get; } = new(false);

    /// <summary>How many of the smallest blur levels are left out.</summary>
    public VolumeParameter<int> SkipIterations { get; } = new(1);

    public bool IsActive => Active && Intensity.Value > 0f;

    protected internal override void Override(VolumeComponent other)
    {
        var o = (Bloom)other;
        Take(Threshold, o.Threshold);
        Take(Intensity, o.Intensity);
        Take(Scatter, o.Scatter);
        Take(Tint, o.Tint);
        Take(Clamp, o.Clamp);
        Take(HighQualityFiltering, o.HighQualityFiltering);
        Take(SkipIterations, o.SkipIterations);
    }

    protected internal override void ResetToDefaults()
    {
        Threshold.SetSilently(0.9f);
        Intensity.SetSilently(0f);
        Scatter.SetSilently(0.7f);
        Tint.SetSilently(Color.White);
        Clamp.SetSilently(65472f);
        HighQualityFiltering.SetSilently(false);
        SkipIterations.SetSilently(1);
    }
}

public sealed class Vignette : VolumeComponent
{
    public VolumeParameter<Color> Color { get; } = new(Rendering.Color.Black);

    public VolumeParameter<Vector2> Center { get; } = new(new Vector2(0.5f, 0.5f));

    public VolumeParameter<float> Intensity { get; } = new(0f);

    public VolumeParameter<float> Smoothness { get; } = new(0.2f);

    public VolumeParameter<bool> Rounded { get; } = new(false);

    public bool IsActive => Active && Intensity.Value > 0f;

    protected internal override void Override(VolumeComponent other)
    {
        var o = (Vignette)other;
        Take(Color, o.Color);
        Take(Center, o.Center);
        Take(Intensity, o.Intensity);
        Take(Smoothness, o.Smoothness);
        Take(Rounded, o.Rounded);
    }

    protected internal override void ResetToDefaults()
    {
        Color.SetSilently(Rendering.Color.Black);
        Center.SetSilently(new Vector2(0.5f, 0.5f));
        Intensity.SetSilently(0f);
        Smoothness.SetSilently(0.2f);
        Rounded.SetSilently(false);
    }
}

public sealed class ColorAdjustments : VolumeComponent
{
    public VolumeParameter<float> PostExposure { get; } = new(0f);

    public VolumeParameter<float> Contrast { get; } = new(0f);

    public VolumeParameter<Color> ColorFilter { get; } = new(Color.White);

    public VolumeParameter<float> HueShift { get; } = new(0f);

    public VolumeParameter<float> Saturation { get; } = new(0f);

    public bool IsActive => Active && (PostExposure.Value != 0 || Contrast.Value != 0 || Saturation.Value != 0 || HueShift.Value != 0 || ColorFilter.Value != Color.White);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (ColorAdjustments)other;
        Take(PostExposure, o.PostExposure);
        Take(Contrast, o.Contrast);
        Take(ColorFilter, o.ColorFilter);
        Take(HueShift, o.HueShift);
        Take(Saturation, o.Saturation);
    }

    protected internal override void ResetToDefaults()
    {
        PostExposure.SetSilently(0f);
        Contrast.SetSilently(0f);
        ColorFilter.SetSilently(Color.White);
        HueShift.SetSilently(0f);
        Saturation.SetSilently(0f);
    }
}

public enum DepthOfFieldMode
{
    Off = 0,
    Gaussian = 1,
    Bokeh = 2,
}

/// <summary>Depth of field: the Gaussian mode blurs what lies beyond <see cref="GaussianStart"/>, fully from <see cref="GaussianEnd"/> on (eye distances).</summary>
/// <remarks>The Bokeh mode and its focus, aperture and focal-length values are kept but drawn as nothing.</remarks>
public sealed class DepthOfField : VolumeComponent
{
    public VolumeParameter<DepthOfFieldMode> Mode { get; } = new(DepthOfFieldMode.Off);

    public VolumeParameter<float> GaussianStart { get; } = new(10f);

    public VolumeParameter<float> GaussianEnd { get; } = new(30f);

    public VolumeParameter<float> GaussianMaxRadius { get; } = new(1f);

    public VolumeParameter<bool> HighQualitySampling { get; } = new(false);

    public VolumeParameter<float> FocusDistance { get; } = new(10f);

    public VolumeParameter<float> Aperture { get; } = new(5.6f);

    public VolumeParameter<float> FocalLength { get; } = new(50f);

    /// <summary>Drawn in the Gaussian mode with a blur radius above 0.</summary>
    public bool IsActive => Active && Mode.Value == DepthOfFieldMode.Gaussian && GaussianMaxRadius.Value > 0f;

    protected internal override void Override(VolumeComponent other)
    {
        var o = (DepthOfField)other;
        Take(Mode, o.Mode);
        Take(GaussianStart, o.GaussianStart);
        Take(GaussianEnd, o.GaussianEnd);
        Take(GaussianMaxRadius, o.GaussianMaxRadius);
        Take(HighQualitySampling, o.HighQualitySampling);
        Take(FocusDistance, o.FocusDistance);
        Take(Aperture, o.Aperture);
        Take(FocalLength, o.FocalLength);
    }

    protected internal override void ResetToDefaults()
    {
        Mode.SetSilently(DepthOfFieldMode.Off);
        GaussianStart.SetSilently(10f);
        GaussianEnd.SetSilently(30f);
        GaussianMaxRadius.SetSilently(1f);
        HighQualitySampling.SetSilently(false);
        FocusDistance.SetSilently(10f);
        Aperture.SetSilently(5.6f);
        FocalLength.SetSilently(50f);
    }
}

/// <summary>White balance: <see cref="Temperature"/> warms (above 0) or cools the picture, <see cref="Tint"/> moves it towards magenta or green; both -100 to 100.</summary>
public sealed class WhiteBalance : VolumeComponent
{
    public VolumeParameter<float> Temperature { get; } = new(0f);

    public VolumeParameter<float> Tint { get; } = new(0f);

    public bool IsActive => Active && (Temperature.Value != 0f || Tint.Value != 0f);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (WhiteBalance)other;
        Take(Temperature, o.Temperature);
        Take(Tint, o.Tint);
    }

    protected internal override void ResetToDefaults()
    {
        Temperature.SetSilently(0f);
        Tint.SetSilently(0f);
    }
}

public enum TonemappingMode
{
    None = 0,
    Neutral = 1,
    ACES = 2,
}

/// <summary>Tone mapping: the neutral or the filmic (ACES) curve compresses the highlights.</summary>
public sealed class Tonemapping : VolumeComponent
{
    public VolumeParameter<TonemappingMode> Mode { get; } = new(TonemappingMode.None);

    public bool IsActive => Active && Mode.Value != TonemappingMode.None;

    protected internal override void Override(VolumeComponent other) => Take(Mode, ((Tonemapping)other).Mode);

    protected internal override void ResetToDefaults() => Mode.SetSilently(TonemappingMode.None);
}

/// <summary>Chromatic aberration: colour fringes growing towards the screen edges; intensity 0 to 1.</summary>
public sealed class ChromaticAberration : VolumeComponent
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    public bool IsActive => Active && Intensity.Value > 0f;

    protected internal override void Override(VolumeComponent other) => Take(Intensity, ((ChromaticAberration)other).Intensity);

    protected internal override void ResetToDefaults() => Intensity.SetSilently(0f);
}

/// <summary>Film grain (data only).</summary>
public sealed class FilmGrain : VolumeComponent
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    public VolumeParameter<float> Response { get; } = new(0.8f);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (FilmGrain)other;
        Take(Intensity, o.Intensity);
        Take(Response, o.Response);
    }

    protected internal override void ResetToDefaults()
    {
        Intensity.SetSilently(0f);
        Response.SetSilently(0.8f);
    }
}

/// <summary>Motion blur (data only).</summary>
public sealed class MotionBlur : VolumeComponent
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    protected internal override void Override(VolumeComponent other) => Take(Intensity, ((MotionBlur)other).Intensity);

    protected internal override void ResetToDefaults() => Intensity.SetSilently(0f);
}

/// <summary>Lens distortion (data only).</summary>
public sealed class LensDistortion : VolumeComponent
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    protected internal override void Override(VolumeComponent other) => Take(Intensity, ((LensDistortion)other).Intensity);

    protected internal override void ResetToDefaults() => Intensity.SetSilently(0f);
}

/// <summary>Screen-space ambient occlusion settings (data only).</summary>
public sealed class AmbientOcclusion : VolumeComponent
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    public VolumeParameter<float> Radius { get; } = new(0.25f);

    protected internal override void Override(VolumeComponent other)
    {
        var o = (AmbientOcclusion)other;
        Take(Intensity, o.Intensity);
        Take(Radius, o.Radius);
    }

    protected internal override void ResetToDefaults()
    {
        Intensity.SetSilently(0f);
        Radius.SetSilently(0.25f);
    }
}
