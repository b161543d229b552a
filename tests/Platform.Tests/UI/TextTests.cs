using System.Numerics;
using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

public class TextTests
{
    private static readonly Font s_Font = Font.CreateStandIn();

    private static TextGenerationSettings Settings(float w, float h, int size = 20) => new()
    {
        Font = s_Font,
        FontSize = size,
        Extents = new Vector2(w, h),
        Pivot = new Vector2(0, 1),
        Color = Color.White,
    };

    [Theory]
    [InlineData("<color=blue>[剑]</color> 获得 <quad name=\"gold\" size=\"30\"/> ×100", 10)]
    [InlineData("a\nb c\t<color=blue>d</color>", 4)]
    [InlineData("<quad templateName=\"fx\"/><quad/>", 2)]
    public void FourVerticesPerVisibleCharacterOrPlaceholder_NoneForBlanksLineFeedsAndTags(string text, int quads)
    {
        // Link boxes index glyphs by vertex: any drift here moves every box after it.
        var gen = new TextGenerator();
        gen.Populate(text, Settings(2000, 400));
        Assert.Equal(quads * 4, gen.Verts.Count);
    }

    [Fact]
    public void RichText_TagsMakeNoVertices_AndStyleTheGlyphs()
    {
        var gen = new TextGenerator();
        gen.Populate("a<b>b</b><color=#FF0000>c</color><size=40>d</size> <i>e</i>", Settings(1000, 100));
        Assert.Equal(5, gen.CharacterCountVisible);
        Assert.Equal(20, gen.Verts.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), gen.Verts[8].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.Verts[12].Color);

        // The size tag doubles the advance of 'd'; italic shears the top edge of 'e'.
        float dWidth = gen.Characters[gen.QuadCharIndex[3]].CharWidth;
        Assert.Equal(20, dWidth, 3);
        // Glyph vertices run top-left, top-right, bottom-right, bottom-left.
        UIVertex eTopLeft = gen.Verts[16], eBottomLeft = gen.Verts[19];
        Assert.True(eTopLeft.Position.Y > eBottomLeft.Position.Y);
        Assert.True(eTopLeft.Position.X > eBottomLeft.Position.X);
        Assert.True(gen.Verts[17].Position.X > gen.Verts[16].Position.X);
        Assert.Equal(gen.Verts[18].Position.Y, gen.Verts[19].Position.Y, 3);

        // Unknown and unbalanced tags are drawn as text.
        gen.Populate("<x>a</b>", Settings(1000, 100));
        Assert.Equal(8, gen.CharacterCountVisible);

        // With rich text off, tags are text too.
        gen.Populate("<b>a</b>", Settings(1000, 100) with { RichText = false });
        Assert.Equal(8, gen.CharacterCountVisible);
    }

    [Fact]
    public void Wrap_BreaksAtSpacesAndBetweenCjk_TruncateDropsLines()
    {
        var gen = new TextGenerator();

        // Latin: 10 px per character at size 20; "aaaa bbbb" in 60 px wraps after the space.
        gen.Populate("aaaa bbbb cc", Settings(60, 100));
        Assert.Equal(3, gen.Lines.Count);
        Assert.Equal(5, gen.Lines[1].StartCharIdx);
        Assert.Equal(10, gen.Lines[2].StartCharIdx);

        // CJK: 20 px each, breaks anywhere.
        gen.Populate("中文换行测试", Settings(50, 100));
        Assert.Equal(3, gen.Lines.Count);
        Assert.Equal(2, gen.Lines[1].StartCharIdx);

        // A tab takes the room of four spaces (the font has no tab glyph).
        gen.Populate("a\tb", Settings(1000, 100));
        Assert.Equal(50, gen.Characters[2].CursorPos.X - gen.Characters[0].CursorPos.X, 3);

        // A word longer than the line breaks inside.
        gen.Populate("abcdefgh", Settings(30, 100));
        Assert.Equal(3, gen.Lines.Count);

        // Truncate keeps only whole lines that fit; overflow keeps them all.
        gen.Populate("中文换行测试", Settings(50, 45));
        Assert.Equal(2, gen.Lines.Count);
        Assert.Equal(16, gen.Verts.Count);
        gen.Populate("中文换行测试", Settings(50, 45) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, gen.Lines.Count);

        // Explicit newlines and line spacing.
        gen.Populate("a\nb", Settings(100, 100) with { LineSpacing = 1.5f });
        Assert.Equal(2, gen.Lines.Count);
        Assert.Equal(gen.Lines[0].TopY - 30, gen.Lines[1].TopY, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 40)]
    [InlineData(TextAnchor.LowerRight, 80, 80)]
    public void Alignment_PlacesBlockAndLines(TextAnchor anchor, float expectX, float expectDrop)
    {
        var gen = new TextGenerator();
        gen.Populate("ab", Settings(100, 100) with { Alignment = anchor });
        UICharInfo first = gen.Characters[0];
        Assert.Equal(expectX, first.CursorPos.X, 3);
        Assert.Equal(-expectDrop, first.CursorPos.Y, 3);
    }

    [Fact]
    public void BestFit_PicksLargestSizeThatFits()
    {
        var gen = new TextGenerator();
        gen.Populate("abcdef", Settings(60, 100) with { ResizeForBestFit = true, MinSize = 5, MaxSize = 60 });

        // Six Latin characters of half the size fit 60 px at size 20 on one line... or larger sizes over lines.
        int size = gen.FontSizeUsedForBestFit;
        Assert.InRange(size, 20, 60);
        Assert.True(gen.Size.Y <= 100);
        var bigger = new TextGenerator();
        bigger.Populate("abcdef", Settings(60, 100, size + 1) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.True(bigger.Size.Y > 100 || bigger.Size.X > 60);
    }

    [Fact]
    public void Links_FoundByCharacterIndexAndPoint_AcrossLines()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        Text text = Ui.Add<Text>(canvasObj.Transform, "Chat", Vector2.Zero, new Vector2(100, 200));
        text.Font = s_Font;
        text.FontSize = 20;
        string source = "<color=red>获得</color><link=\"item:42\">[屠龙宝刀]</link>和<link=gold>金币</link>";
        text.TextValue = source;
        host.RunFrame();

        int sword = source.IndexOf('屠', StringComparison.Ordinal);
        int and = source.IndexOf('和', StringComparison.Ordinal);
        int coin = source.IndexOf('币', StringComparison.Ordinal);
        Assert.Equal("item:42", text.GetLinkAtCharacterIndex(sword)!.Id);
        Assert.Equal("[屠龙宝刀]", text.GetLinkAtCharacterIndex(sword)!.LinkText);
        Assert.Null(text.GetLinkAtCharacterIndex(and));
        Assert.Equal("gold", text.GetLinkAtCharacterIndex(coin)!.Id);

        // 100 px holds 90 px of "获得[屠龙" (brackets are half width), then "宝刀]和金", then "币": the first link spans two lines.
        TextLink itemLink = text.CachedTextGenerator.Links[0];
        Assert.Equal(2, itemLink.Boxes.Count);
        TextLink goldLink = text.CachedTextGenerator.Links[1];
        Assert.Equal(2, goldLink.Boxes.Count);

        // Screen point in the middle of '宝' (line 2, column 1) finds the item link; '和' finds none.
        RectF box = itemLink.Boxes[1];
        Vector3 world = text.RectTransform.TransformPoint(new Vector3(box.X + 10, box.Y + 10, 0));
        Assert.Equal("item:42", text.FindLinkAt(new Vector2(world.X, world.Y), null)!.Id);
        Assert.Null(text.FindLinkAt(new Vector2(world.X + 45, world.Y), null));
        Vector3 local = text.RectTransform.InverseTransformPoint(world);
        Assert.Equal(source.IndexOf('宝', StringComparison.Ordinal), text.GetCharacterIndexAtLocalPoint(new Vector2(local.X, local.Y)));
    }

    [Fact]
    public void SdfText_FindsLinkIndexAndCharacterUnderPoint()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        SdfText text = Ui.Add<SdfText>(canvasObj.Transform, "Notice", Vector2.Zero, new Vector2(200, 40));
        text.Font = s_Font;
        text.FontSize = 20;
        text.TextValue = "ab<link=one>cd</link><link=two>ef</link>";
        host.RunFrame();

        // Overlay canvas: the text's top-left is at (300, 320); 'e' is the fifth character, x 40..50.
        Assert.Equal(2, text.LinkInfo.Count);
        Assert.Equal(1, text.FindIntersectingLink(new Vector2(300 + 45, 320 - 10), null));
        Assert.Equal(0, text.FindIntersectingLink(new Vector2(300 + 25, 320 - 10), null));
        Assert.Equal(-1, text.FindIntersectingLink(new Vector2(300 + 5, 320 - 10), null));
        Assert.Equal(text.TextValue.IndexOf("ef", StringComparison.Ordinal), text.FindIntersectingCharacter(new Vector2(300 + 45, 320 - 10), null));
    }

    [Fact]
    public void CjkFont_FromSystemPath_RasterisesGlyphs()
    {
        string? path = TestFonts.CjkPath();
        if (path is null)
        {
            return;
        }

        Font? font = Font.Load(path, 32);
        Assert.NotNull(font);
        Assert.True(font!.RequestCharacters("中文标题Ab"));
        Assert.True(font.TryGetGlyph('中', out GlyphMetrics g));
        Assert.True(g.Width > 10 && g.Height > 10);
        Assert.True(g.Advance > 20);

        // Some glyph pixels are opaque in the atlas.
        bool any = false;
        for (int y = (int)g.AtlasRect.Y; y < g.AtlasRect.YMax; y++)
        {
            for (int x = (int)g.AtlasRect.X; x < g.AtlasRect.XMax; x++)
            {
                any |= font.Atlas.GetPixel(x, y).A > 200;
            }
        }

        Assert.True(any);
        Assert.Null(Font.Load("/nonexistent/font.ttf"));
    }

    [Fact]
    public void LatinFallback_FillsWhatTheCjkFileLacks_OnTheSameBaseline()
    {
        string? cjkPath = TestFonts.CjkPath();
        string? latinPath = cjkPath is null ? null : Path.Combine(Path.GetDirectoryName(cjkPath)!, "DejaVuSans.ttf");
        if (latinPath is null || !File.Exists(latinPath))
        {
            return;
        }

        Font cjk = Font.Load(cjkPath!, 48)!;
        Font latin = Font.Load(latinPath, 48)!;
        int rebuilt = 0;
        cjk.TextureRebuilt += _ => rebuilt++;

        // The CJK file has no basic Latin: 'A' was asked for at load and is a blank.
        Assert.True(cjk.TryGetGlyph('A', out GlyphMetrics blank));
        Assert.Equal(0, blank.Width);

        cjk.AddFallback(latin);
        Assert.Equal(1, rebuilt);
        Assert.True(cjk.RequestCharacters("A1中"));
        Assert.True(cjk.TryGetGlyph('A', out GlyphMetrics a));
        Assert.True(cjk.TryGetGlyph('1', out GlyphMetrics one));
        Assert.True(cjk.TryGetGlyph('中', out GlyphMetrics zhong));
        Assert.True(a.Width > 10 && one.Width > 5 && zhong.Width > 20);

        // Capital A and the ideograph both stand on the baseline: their bottoms agree within a few pixels.
        float aBottom = a.OffsetY + a.Height, zhongBottom = zhong.OffsetY + zhong.Height;
        Assert.InRange(aBottom - zhongBottom, -6f, 6f);

        // The Latin glyphs live in the CJK font's own atlas, so one text keeps one texture.
        Assert.True(a.AtlasRect.XMax <= cjk.Atlas.Width && a.AtlasRect.YMax <= cjk.Atlas.Height);
        Assert.Empty(latin.Fallbacks);
    }
}
