using System.Text.Json;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class GradientTests
{
    private static Gradient RedToBlue(GradientMode mode)
    {
        var g = new Gradient { Mode = mode };
        g.SetKeys(
            [new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0.2f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f)]);
        return g;
    }

    [Theory]
    [InlineData(GradientMode.Blend, 0f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.6f, 0.5f, 0.5f, 0f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.9375f, 0.0625f, 0.5f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.2f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.21f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 1f)]
    public void Evaluate_BlendsOrHoldsColourAndAlphaOnTheirOwnKeys(GradientMode mode, float t, float r, float b, float a)
    {
        Color c = RedToBlue(mode).Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Json_RoundTrips_AndBadKeyTimesAreRefused()
    {
        JsonSerializerOptions options = JsonValueShapes.AddTo(new JsonSerializerOptions());
        string json = JsonSerializer.Serialize(RedToBlue(GradientMode.Fixed), options);
        Gradient back = JsonSerializer.Deserialize<Gradient>(json, options)!;
        Assert.Equal(GradientMode.Fixed, back.Mode);
        Assert.Equal(0.2f, back.ColorKeys[0].time);
        Assert.Equal(Color.Blue, back.ColorKeys[1].color);
        Assert.Equal(0f, back.Evaluate(0.7f).A);

        Gradient parsed = JsonSerializer.Deserialize<Gradient>("""{"colorKeys":[{"color":{"r":0,"g":1,"b":0},"time":0}],"alphaKeys":[]}""", options)!;
        Assert.Equal(new Color(0, 1, 0, 1), parsed.Evaluate(0.5f));

        Assert.Throws<ArgumentOutOfRangeException>(() => new Gradient().ColorKeys = [new GradientColorKey(Color.Red, 1.5f)]);
    }
}
