using System.Text;
using Platform.Content;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

public class SpriteAtlasTests
{
    [Fact]
    public void TheSampleIconAtlas_CutsItsSprites_FromTheTopLeft()
    {
        byte[] json = File.ReadAllBytes(Path.Combine(Repo.ContentFolder, "Atlases", "iconAtlas.spriteatlas.json"));
        SpriteAtlas atlas = SpriteAtlasContentKind.Load("iconAtlas", json)!;
        Assert.Equal(2, atlas.SpriteCount);
        Sprite gem = atlas.GetSprite("gem")!;
        Assert.Same(atlas.Texture, gem.Texture);
        Assert.Equal((32f, 0f, 32f, 32f), (gem.Rect.X, gem.Rect.Y, gem.Rect.Width, gem.Rect.Height));
        Assert.Null(atlas.GetSprite("Gem"));
        Assert.Null(atlas.GetSprite(null));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"png\":\"AAAA\",\"sprites\":[]}")]
    [InlineData("not json")]
    public void AnUnreadableDocument_GivesNoAtlas(string json) =>
        Assert.Null(SpriteAtlasContentKind.Load("bad", Encoding.UTF8.GetBytes(json)));
}
