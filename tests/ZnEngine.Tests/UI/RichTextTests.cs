using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class RichTextTests : IDisposable
{
    private readonly UITestEnvironment _env = new();
    private readonly RichTextAllowList _previous = RichTextAllowList.Current;

    public RichTextTests()
    {
        RichTextAllowList.Current = new RichTextAllowList
        {
            templateKeys = { "ui_fx_star" },
            iconSprites = { "gold" },
            hrefPrefixes = { "item:", "player:" },
        };
    }

    public void Dispose()
    {
        RichTextAllowList.Current = _previous;
        LinkImageText.SetLinkColor("blue");
        _env.Dispose();
    }

    private static LinkImageText Line(float width = 600)
    {
        var canvas = new SceneObject("canvas") { Layer = 5 };
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("chat") { Layer = 5 };
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 200);
        go.Transform.SetParent(canvas.Transform, false);
        LinkImageText t = go.AddComponent<LinkImageText>();
        t.FontSize = 20;
        return t;
    }

    [Fact]
    public void UnderlineGlyph_StaysInTheAtlas_AndItsUvIsTheMeanOfItsCorners()
    {
        LinkImageText t = Line();
        Font font = Font.Load(ZnEngine.Tests.Grass.WindowGrassTests.ContentFile("Fonts", "DejaVuSans.ttf"), 32)!;
        Assert.False(font.TryGetGlyph('*', out _));
        t.Font = font;
        Assert.True(font.TryGetGlyph('*', out _));

        Assert.True(font.GetCharacterInfo('*', out CharacterInfo star, t.FontSize, t.FontStyle));
        Vector2 uv = t.GetUnderlineCharUV();
        Assert.Equal((star.UvBottomLeft + star.UvTopRight) * 0.5f, uv);
        Assert.NotEqual(Vector2.Zero, uv);

        t.Font = Font.FromBitmap("digits", new Platform.Rendering.Texture2D(8, 8), 8, [new(49, new GlyphMetrics(8, 0, 0, 8, 8, new RectF(0, 0, 8, 8)))]);
        Assert.Equal(Vector2.Zero, t.GetUnderlineCharUV());
    }

    [Fact]
    public void BuiltInSpriteLoader_IsNewEachTime_AndFindsNothingOutsideThePackedResources()
    {
        Assert.NotSame(LinkImageText.FunLoadSprite, LinkImageText.FunLoadSprite);
        Assert.Null(LinkImageText.FunLoadSprite("../outside"));
        Assert.Null(LinkImageText.FunLoadSprite("no_such_icon"));
    }

    private bool Warned(string part) => _env.Log.Console.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    public static TheoryData<string, string, string, string> Outputs => new()
    {
        // input, drawn text, vertex text, links as "start-end href;"
        { "<a href=item:1>[A]</a>和<a href=item:2>[B]</a>", "<color=blue>[A]</color>和<color=blue>[B]</color>", "[A]和[B]", "0-11 item:1;16-27 item:2;" },
        // The first match replaces both copies; the second finds its text through the shifted start.
        { "<a href=item:1>X</a><a href=item:1>X</a>", "<color=blue>X</color><color=blue>X</color>", "XX", "0-3 item:1;4-7 item:1;" },
        { "获得 <quad name=\"gold\" size=\"30\"/> ×100", "获得 <quad name=\"gold\" size=\"30\"/> ×100", "获得&×100", "" },
        { "<color=red>红</color> <a href=player:7>某人</a>", "<color=red>红</color> <color=blue>某人</color>", "红某人", "4-11 player:7;" },
        // Off the list: the inner text, uncoloured, and no record.
        { "<a href=javascript:x>[C]</a>!", "[C]!", "[C]!", "" },
        { "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Markup_GivesTheDrawnText_TheVertexText_AndTheLinks(string input, string output, string vertex, string links)
    {
        LinkImageText t = Line();
        t.SetText(input);
        Assert.Equal(output, t.OutputText);
        Assert.Equal(vertex, t.VertexText);
        Assert.Equal(input, t.TextValue);
        Assert.Equal(links, string.Concat(t.HrefInfos.Select(h => $"{h.startIndex}-{h.endIndex} {h.href};")));
    }

    [Fact]
    public void LinkColour_IsSharedByLaterTexts()
    {
        LinkImageText.SetLinkColor("#ffcc00");
        LinkImageText t = Line();
        t.SetText("<a href=item:1001>[烈焰之剑]</a>");
        Assert.Equal("<color=#ffcc00>[烈焰之剑]</color>", t.OutputText);
    }

    [Fact]
    public void LinkBoxes_OnePerLine_AndAClickCallsTheHrefThroughTheEventDispatch()
    {
        LinkImageText t = Line();
        t.SetText("<a href=item:1>[A]</a> 和 <a href=item:2>[B]</a>");
        t.Rebuild();
        Assert.All(t.HrefInfos, h => Assert.Single(h.boxes));
        Assert.True(t.HrefInfos[0].boxes[0].X + t.HrefInfos[0].boxes[0].Width <= t.HrefInfos[1].boxes[0].X);

        var clicked = new List<string>();
        t.onClickLink = clicked.Add;
        RectF b = t.HrefInfos[1].boxes[0];
        Vector3 screen = t.Transform.TransformPoint(new Vector3(b.X + (b.Width / 2), b.Y + (b.Height / 2), 0));
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(screen.X, screen.Y) };
        ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerClickHandler);
        Vector3 outside = t.Transform.TransformPoint(new Vector3(b.X + b.Width + 200, b.Y, 0));
        data.Position = new Vector2(outside.X, outside.Y);
        ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerClickHandler);
        Assert.Equal(["item:2"], clicked);

        // A link wrapped over two lines gets a box on each.
        LinkImageText narrow = Line(90);
        narrow.SetText("<a href=item:3>[烈焰之剑烈焰之剑]</a>");
        narrow.Rebuild();
        Assert.Equal(2, narrow.HrefInfos[0].boxes.Count);
    }

    [Fact]
    public void Placeholders_TakeAPooledImage_SizedAndCollapsed()
    {
        LinkImageText t = Line();
        t.SetText("& 获得 <quad name=\"gold\" size=\"30\"/> <quad name=\"gold\" size=\"x\"/>");
        Assert.Equal(2, t.MatchCount);
        Image gold = t.ImagesPool[0];
        Assert.True(gold.Enabled);
        Assert.True(gold.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(31, 30), gold.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(1, 0), t.ImagesPool[1].RectTransform.SizeDelta);

        // The literal "&" is taken as the first placeholder's place: its glyph is the one collapsed.
        t.Rebuild();
        List<UIVertex> v = t.CachedTextGenerator.Verts;
        Assert.Equal(v[0].Position, v[2].Position);
        Assert.Equal(v[0].Position.X + 15.5f, gold.RectTransform.AnchoredPosition.X, 3);

        // An empty text keeps the pool but hides it.
        t.SetText("");
        Assert.Equal(0, t.MatchCount);
        Assert.All(t.ImagesPool, i => Assert.False(i.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Placeholders_OffTheList_StayEmpty_AndWarn()
    {
        LinkImageText t = Line();
        t.SetText("<quad name=\"boss_key\" size=\"30\"/><quad templateName=\"Prefabs/Anything\"/><quad/>");
        Assert.Equal(3, t.MatchCount);
        Assert.All(t.ImagesPool.Take(3), i =>
        {
            Assert.False(i.Enabled);
            Assert.Null(i.Sprite);
        });
        Assert.True(Warned("icon not allowed:[boss_key]"));
        Assert.True(Warned("template not allowed:[Prefabs/Anything]"));
        Assert.True(Warned("template not allowed:[]"));
    }

    [Fact]
    public void ABacktrackingLine_TimesOut_AndShowsAsPlainText()
    {
        LinkImageText t = Line();
        string crafted = "<a href=item:1>x</a><quad" + string.Concat(Enumerable.Repeat(" a=\"x\"=\"x\"=\"x\"", 30));
        t.SetText(crafted);
        Assert.True(Warned("shown as plain text"));
        Assert.Equal(crafted, t.OutputText);
        Assert.Empty(t.HrefInfos);
        Assert.Equal(0, t.MatchCount);
    }
}
