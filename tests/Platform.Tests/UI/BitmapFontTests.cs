using System.Numerics;
using System.Text;
using Platform.UI;
using TestSupport;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.Tests.UI;

public class BitmapFontTests
{
    [Fact]
    public void TheSampleDigitsFont_LoadsWithItsGlyphTable_AndReportsCharacterInfo()
    {
        byte[] json = File.ReadAllBytes(Path.Combine(Repo.ContentFolder, "Fonts", "DamageDigits.bitmapfont.json"));
        Font font = BitmapFontContentKind.Load("digits", json)!;
        Assert.True(font.IsBitmap);
        Assert.False(font.IsStandIn);
        Assert.Same(font.Atlas, font.Material.MainTexture);
        Assert.Equal("UI/Default", font.Material.Shader.Name);

        // Glyph "1" is the second cell of the strip; rows count from the image top, uvs from the texture bottom.
        Assert.True(font.GetCharacterInfo('1', out CharacterInfo one));
        int cell = font.Atlas.Width / 12;
        Assert.Equal((cell, font.Atlas.Height, 0, cell, cell), (one.GlyphWidth, one.GlyphHeight, one.MinX, one.MaxX, one.Advance));
        Assert.Equal(new Vector2(cell / (float)font.Atlas.Width, 0), one.UvBottomLeft);
        Assert.Equal(new Vector2(2 * cell / (float)font.Atlas.Width, 1), one.UvTopRight);

        // A character off the table is missing: no stand-in glyph.
        Assert.False(font.GetCharacterInfo('x', out CharacterInfo x));
        Assert.Equal((0, 0), (x.GlyphWidth, x.GlyphHeight));
        Assert.False(font.HasCharacter('x'));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"png\":\"AAAA\",\"glyphs\":[]}")]
    [InlineData("not json")]
    public void AnUnreadableDocument_GivesNoFont(string json) =>
        Assert.Null(BitmapFontContentKind.Load("bad", Encoding.UTF8.GetBytes(json)));
}
