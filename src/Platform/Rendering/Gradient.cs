using System.Text.Json.Serialization;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>How a gradient passes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the two neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Each key's value holds up to and including its time (no blending).</summary>
    Fixed = 1,
}

/// <summary>A colour (alpha ignored) at a time of 0 to 1.</summary>
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    [JsonInclude]
    public Color color;

    [JsonInclude]
    public float time;
}

/// <summary>An alpha at a time of 0 to 1.</summary>
public struct GradientAlphaKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    [JsonInclude]
    public float alpha;

    [JsonInclude]
    public float time;
}

/// <summary>Colour over a 0-to-1 range from separate colour and alpha keys (at most 8 of each).</summary>
/// <remarks>
/// Colour and alpha are evaluated on their own keys. Before the first key the first key's value holds and after
/// the last the last's; an empty key list gives white and alpha 1. Keys are kept sorted by time.
/// </remarks>
public sealed class Gradient
{
    /// <summary>The most keys of each kind a gradient keeps.</summary>
    public const int MaxKeys = 8;

    private static readonly GradientColorKey[] s_DefaultColors = [new(Color.White, 0), new(Color.White, 1)];
    private static readonly GradientAlphaKey[] s_DefaultAlphas = [new(1, 0), new(1, 1)];
    private GradientColorKey[] _colorKeys = s_DefaultColors;
    private GradientAlphaKey[] _alphaKeys = s_DefaultAlphas;

    [JsonPropertyName("mode")]
    public GradientMode Mode { get; set; } = GradientMode.Blend;

    [JsonPropertyName("colorKeys")]
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = Sorted(value, static k => k.time);
    }

    [JsonPropertyName("alphaKeys")]
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Sorted(value, static k => k.time);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0 : Math.Clamp(time, 0f, 1f);
        Color c = EvaluateColor(t);
        return c with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.White;
        }

        int i = 0;
        while (i < keys.Length && keys[i].time < t)
        {
            i++;
        }

        if (i == 0)
        {
            return keys[0].color;
        }

        if (i == keys.Length)
        {
            return keys[^1].color;
        }

        if (Mode == GradientMode.Fixed)
        {
            return keys[i].color;
        }

        GradientColorKey a = keys[i - 1];
        GradientColorKey b = keys[i];
        float span = b.time - a.time;
        return span <= 0 ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        int i = 0;
        while (i < keys.Length && keys[i].time < t)
        {
            i++;
        }

        if (i == 0)
        {
            return keys[0].alpha;
        }

        if (i == keys.Length)
        {
            return keys[^1].alpha;
        }

        if (Mode == GradientMode.Fixed)
        {
            return keys[i].alpha;
        }

        GradientAlphaKey a = keys[i - 1];
        GradientAlphaKey b = keys[i];
        float span = b.time - a.time;
        return span <= 0 ? b.alpha : a.alpha + ((b.alpha - a.alpha) * (t - a.time) / span);
    }

    private static TKey[] Sorted<TKey>(TKey[]? keys, Func<TKey, float> timeOf)
    {
        if (keys is null || keys.Length == 0)
        {
            return Array.Empty<TKey>();
        }

        TKey[] copy = keys.Length > MaxKeys ? keys[..MaxKeys] : (TKey[])keys.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            if (timeOf(copy[i]) is float f && (float.IsNaN(f) || f < 0 || f > 1))
            {
                throw new ArgumentOutOfRangeException(nameof(keys), f, "gradient key times lie between 0 and 1");
            }
        }

        // Stable, so keys that share a time keep their order.
        return copy.Select((k, i) => (k, i)).OrderBy(p => timeOf(p.k)).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }
}
