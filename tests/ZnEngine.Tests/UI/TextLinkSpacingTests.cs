using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class TextLinkSpacingTests : IDisposable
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

        glyphs.Add(new(' ', new GlyphMetrics(width, 0, 0, 0, 0, default)));
        return Font.FromBitmap("digits", new Texture2D(10 * width, height), height, glyphs);
    }

    private SdfText LinkText(string text)
    {
        // The UI camera is switched on while it has something to show.
        _env.Camera(UIManager.CameraType.UICamera).SceneObject.SetActive(true);
        Canvas canvas = _env.UI.GetCanvas(UIManager.CameraType.UICamera, 0, 0);
        var go = new SceneObject("link") { Layer = 5 };
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 100);
        go.Transform.SetParent(canvas.Transform, false);
        SdfText t = go.AddComponent<SdfText>();
        t.FontSize = 24;
        t.TextValue = text;
        _env.Host.RunFrame();
        t.ForceMeshUpdate();
        return t;
    }

    private Vector2 ScreenOfLink(SdfText t, int index, float dx = 0)
    {
        RectF b = t.LinkInfo[index].Boxes[0];
        Vector3 world = t.Transform.TransformPoint(new Vector3(b.X + (b.Width / 2) + dx, b.Y + (b.Height / 2), 0));
        return RectTransformUtility.WorldToScreenPoint(_env.Camera(UIManager.CameraType.UICamera), world);
    }

    [Fact]
    public void RichTextLink_CallsTheScriptsWithTheNumericId()
    {
        SdfText t = LinkText("<link=12>[一]</link> <link=>[二]</link> <link=x9>[三]</link>");
        UIRichTextLink link = t.SceneObject.AddComponent<UIRichTextLink>();
        var ids = new List<int>();
        link.LinkAction = ids.Add;

        foreach (int i in new[] { 0, 1, 2 })
        {
            link.OnPointerClick(new PointerEventData(null) { Position = ScreenOfLink(t, i) });
        }

        link.OnPointerClick(new PointerEventData(null) { Position = ScreenOfLink(t, 2, 400) });

        // The id that is no number reaches no script and is logged.
        Assert.Equal([12, 0], ids);
        Assert.Contains(_env.Log.Console, l => l.Text.Contains("[UIRichTextLink](OnPointerClick)invalid link id:[x9]", StringComparison.Ordinal));
    }

    [Fact]
    public void RichTextExtend_HandsIdAndTextToTheCallback_AndMeasures()
    {
        SdfText t = LinkText("看 <link=item:7>[宝剑]</link>");
        RichTextExtend extend = t.SceneObject.AddComponent<RichTextExtend>();
        extend.textComponent = t;
        extend.textRectTransform = (RectTransform)t.Transform;
        object?[]? got = null;
        extend.AddLinkCallBack(args => got = args);

        extend.OnPointerClick(new PointerEventData(null) { Position = ScreenOfLink(t, 0) });

        Assert.Equal(["item:7", "[宝剑]"], got!);
        Vector2 size = extend.GetTextSize();
        Assert.Equal(t.PreferredWidth, size.X);
        Assert.True(size.Y > 0);
    }

    private static Text SpacedText(string text, TextAnchor alignment, float spacing)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("t");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 100);
        go.Transform.SetParent(canvas.Transform, false);
        Text t = go.AddComponent<Text>();
        t.Font = Digits(10, 16);
        t.FontSize = 16;
        t.Alignment = alignment;
        t.TextValue = text;
        go.AddComponent<TextSpacing>().spacing = spacing;
        t.Rebuild();
        return t;
    }

    // Left edge of each glyph in mesh order (quads of 4 or triangle streams of 6 vertices).
    private static float[] Lefts(Text t)
    {
        IReadOnlyList<UIVertex> v = t.CanvasRenderer.GetVertices();
        int per = t.GetComponent<TextSpacing>()!.spacing == 0 ? 4 : 6;
        return Enumerable.Range(0, v.Count / per).Select(g => Enumerable.Range(g * per, per).Min(i => v[i].Position.X)).ToArray();
    }

    [Theory]
    [InlineData("12345", TextAnchor.MiddleCenter, new float[] { -8, -4, 0, 4, 8 })]
    [InlineData("1234", TextAnchor.UpperCenter, new float[] { -6, -2, 2, 6 })]
    [InlineData("12 345", TextAnchor.LowerCenter, new float[] { -8, -4, 0, 4, 8 })]
    [InlineData("12 34", TextAnchor.UpperLeft, new float[] { 0, 4, 8, 12 })]
    [InlineData("12 34", TextAnchor.MiddleRight, new float[] { -12, -8, -4, 0 })]
    [InlineData("12\n345", TextAnchor.MiddleCenter, new float[] { -2, 2, -4, 0, 4 })]
    public void Spacing_MovesVisibleCharactersPerLine_KeepingTheAlignment(string text, TextAnchor alignment, float[] moves)
    {
        float[] before = Lefts(SpacedText(text, alignment, 0));
        float[] after = Lefts(SpacedText(text, alignment, 4));
        Assert.Equal(moves, after.Zip(before, (a, b) => MathF.Round(a - b, 3)));
    }
}
