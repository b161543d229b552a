using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class TextWidgetTests : IDisposable
{
    private readonly UITestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private static Font Digits(int width, int height)
    {
        var glyphs = new List<KeyValuePair<int, GlyphMetrics>>();
        for (int d = 0; d < 10; d++)
        {
            glyphs.Add(new('0' + d, new GlyphMetrics(width, 0, 0, width, height, new RectF(d * width, 0, width, height))));
        }

        return Font.FromBitmap("digits", new Texture2D(10 * width, height), height, glyphs);
    }

    private static T OnCanvas<T>() where T : Behaviour, new()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("w");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        go.Transform.SetParent(canvas.Transform, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void ImageText_LaysOutOneQuadPerCharacter_WithTheGapAfterEach()
    {
        UIImageText t = OnCanvas<UIImageText>();
        t.m_Font = Digits(10, 16);
        t.m_Texture = t.m_Font.Atlas;
        t.charSpace = 2;
        t.m_Scale = 3;
        t.Text = "123";
        Assert.Equal(1f, t.m_Scale);
        t.Rebuild();
        Assert.Equal(36, t.TextWidth);
        Assert.Equal(16, t.TextHeight);
        Assert.Equal(12, t.CanvasRenderer.VertexCount);

        // Characters the font lacks are empty glyphs; an empty text builds nothing.
        t.Text = "1x";
        t.Rebuild();
        Assert.Equal(14, t.TextWidth);
        t.Text = "";
        t.Rebuild();
        Assert.Equal(0, t.CanvasRenderer.VertexCount);
        Assert.Equal(0, t.TextWidth);
    }

    private static VertexHelper Glyphs(params (float X0, float X1)[] quads)
    {
        var vh = new VertexHelper();
        foreach ((float x0, float x1) in quads)
        {
            var c = new Color32(9, 9, 9, 255);
            vh.AddUIVertexQuad(
                new UIVertex(new Vector3(x0, 10, 0), c, Vector2.Zero),
                new UIVertex(new Vector3(x1, 10, 0), c, Vector2.Zero),
                new UIVertex(new Vector3(x1, 0, 0), c, Vector2.Zero),
                new UIVertex(new Vector3(x0, 0, 0), c, Vector2.Zero));
        }

        return vh;
    }

    [Theory]
    [InlineData(false, 0.5f, 0, 255, 10, 0)]
    [InlineData(true, 0.5f, 0, 255, 10, 127)]
    [InlineData(false, 1f, 0, 0, 10, 0)]
    [InlineData(false, 0f, 0, 255, 10, 255)]
    public void Gradient_RunsFromTheFirstColourToTheSecond(bool overall, float proportion, int probeX, int probeR, int otherX, int otherR)
    {
        UITextGradient gradient = OnCanvas<UITextGradient>();
        gradient.isOverall = overall;
        gradient.proportion = proportion;
        VertexHelper vh = Glyphs((0, 10), (10, 20));
        gradient.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(12, stream.Count);
        Assert.Equal(probeR, stream.First(v => v.Position.X == probeX).Color.R);
        Assert.Equal(otherR, stream.First(v => v.Position.X == otherX).Color.R);
    }

    [Fact]
    public void Gradient_RefusesAStreamNotInSixes_AndAZeroWideGlyphTakesTheFirstColour()
    {
        UITextGradient gradient = OnCanvas<UITextGradient>();
        var vh = new VertexHelper();
        for (int i = 0; i < 10; i++)
        {
            vh.AddVert(new Vector3(i, 0, 0), new Color32(9, 9, 9, 255), Vector2.Zero);
            vh.Indices.Add(i);
        }

        gradient.ModifyMesh(vh);
        Assert.Contains(_env.Log.Console, c => c.Text == "定点数必须为6的倍数");
        Assert.All(vh.Vertices, v => Assert.Equal(9, v.Color.R));

        VertexHelper flat = Glyphs((5, 5));
        gradient.ModifyMesh(flat);
        Assert.All(flat.Vertices, v => Assert.Equal(255, v.Color.R));
    }
}
