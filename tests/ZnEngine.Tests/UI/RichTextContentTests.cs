using Platform.Rendering;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class RichTextContentTests : IDisposable
{
    private readonly UITestEnvironment _env = new(null, Resources.ResourceTestEnvironment.SampleContentFolder);

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("iconAtlas[gold]", "iconAtlas", "gold")]
    [InlineData("a[b[c]]", "a", "b[c]")]
    [InlineData("iconAtlas[]", null, null)]
    [InlineData("[gold]", null, null)]
    [InlineData("Textures/ui_panel", null, null)]
    public void AtlasKeys_SplitIntoAtlasAndSprite(string key, string? atlas, string? sprite)
    {
        bool split = ZnResourceManager.TrySplitAtlasKey(key, out string a, out string s);
        Assert.Equal(atlas is not null, split);
        if (split)
        {
            Assert.Equal((atlas, sprite), (a, s));
        }
    }

    [Fact]
    public void TheIconAtlas_GivesItsSprites_AndNullForAnUnknownName()
    {
        var got = new Dictionary<string, Sprite?>();
        foreach (string name in new[] { "gold", "nothing" })
        {
            ZnResourceManager.LoadAssetAsync<Sprite>("iconAtlas[" + name + "]", (sprite, _) => got[name] = sprite, null);
        }

        Assert.True(_env.Resources.RunUntil(() => got.Count == 2));
        Assert.Equal("gold", got["gold"]!.Name);
        Assert.Equal(32, got["gold"]!.Rect.Width);
        Assert.Null(got["nothing"]);
        Assert.Contains(_env.Log.Console, l => l.Text.Contains("sprite not in atlas:[iconAtlas[nothing]]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSampleAllowList_Loads_AndAnAllowedIconArrivesInItsImage()
    {
        RichTextAllowList before = RichTextAllowList.Current;
        try
        {
            RichTextAllowList? list = null;
            ZnResourceManager.LoadAssetAsync<RichTextAllowList>(RichTextAllowList.k_Address, (l, _) => list = l, null);
            Assert.True(_env.Resources.RunUntil(() => list is not null));
            Assert.True(list!.IsSpriteAllowed("gold"));
            Assert.True(list.IsHrefAllowed("item:1001"));
            Assert.False(list.IsHrefAllowed("http://x"));
            Assert.Empty(list.templateKeys);
            RichTextAllowList.Current = list;

            var canvas = new Platform.Scene.SceneObject("canvas");
            canvas.AddComponent<Platform.UI.Core.RectTransform>();
            canvas.AddComponent<Platform.UI.Core.Canvas>();
            var go = new Platform.Scene.SceneObject("chat");
            go.AddComponent<Platform.UI.Core.RectTransform>();
            go.Transform.SetParent(canvas.Transform, false);
            LinkImageText t = go.AddComponent<LinkImageText>();
            t.SetText("<a href=item:1001>[烈焰之剑]</a> 获得 <quad name=\"gold\" size=\"30\"/> ×100");
            Assert.True(_env.Resources.RunUntil(() => t.ImagesPool[0].Sprite is not null));
            Assert.Equal("gold", t.ImagesPool[0].Sprite!.Name);
        }
        finally
        {
            RichTextAllowList.Current = before;
        }
    }
}
