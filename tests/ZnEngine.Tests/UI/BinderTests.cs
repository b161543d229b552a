using System.Text;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Resources;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class BinderTests
{
    private const string WindowDocument = """
        {
          "name": "Win",
          "components": [
            { "type": "RectTransform" },
            { "type": "UIBinder", "fields": { "uiList": [
              { "go": { "$ref": "Bar/Title" }, "component": { "$ref": "Bar/Title", "type": "Text" }, "name": "Title", "type": 5 },
              { "go": { "$ref": "" }, "component": { "$ref": "", "type": "RectTransform" }, "name": "Root" },
              { "go": { "$ref": "Bar/Gone" }, "name": "Missing", "type": 12 }
            ] } }
          ],
          "children": [
            { "name": "Bar", "components": [
                { "type": "RectTransform" },
                { "type": "UISafeArea", "fields": { "safeRect": { "$ref": "Bar" }, "extraSafeRect": [ { "$ref": "Bar/Title" }, { "$ref": "Nope" } ] } }
              ],
              "children": [ { "name": "Title", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "TextValue": "标题" } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void ComponentNames_AreTheKindNames_InValueOrder()
    {
        string[] ui =
        {
            "UIScrollList", "UIImageText", "Toggle", "ToggleGroup", "Button", "Text", "Image", "RectTransform", "RawImage", "InputField",
            "Dropdown", "Slider", "Transform", "EmojiText", "UITouchButton", "ScrollCircle", "RecyclingListView", "RecyclingGridView",
            "CanvasGroup", "SdfText", "SdfInputField", "SkeletalGraphic", "UIRichTextLink", "ScrollRect", "SlicedFilledImage",
            "UIEventTriggerListener", "ConsecutiveReactButton", "LinkImageText", "Canvas", "VideoPlayer", "Scrollbar", "Outline",
        };
        Assert.Equal(ui, UIBinder.s_ComponentName);
        Assert.Equal(ui, Enumerable.Range(0, 32).Select(i => ((UIType)i).ToString()));
        Assert.Equal(["Transform", "BoxCollider", "GrayEffect", "TimelineDirector", "Animator"], SceneBinder.s_ComponentName);
        Assert.Equal(SceneBinder.s_ComponentName, Enumerable.Range(1, 5).Select(i => ((GOType)i).ToString()));
        Assert.Equal((UIType.RectTransform, GOType.Transform), (new BinderDate().type, new SceneBinderDate().type));
        Assert.Empty(new SceneObject("B").AddComponent<UIBinder>().uiList);
    }

    [Fact]
    public void Scripts_MakeRecordsWithNew_AndReadTheNames()
    {
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.DoString("""
            local UI = ZnEngine.UI
            local d = UI.BinderDate.New()
            kind = d.type:ToInt()
            d.name = "Close"
            d.type = UI.UIType.Button
            named, kind2 = d.name, d.type:ToInt()
            sceneKind = UI.SceneBinderDate.New().type:ToInt()
            link = UI.UIBinder.s_ComponentName[22]
            first = UI.SceneBinder.s_ComponentName[0]
            """);
        Assert.Equal(7L, lua.GetGlobal<long>("kind"));
        Assert.Equal(("Close", 4L), (lua.GetGlobal<string>("named"), lua.GetGlobal<long>("kind2")));
        Assert.Equal(1L, lua.GetGlobal<long>("sceneKind"));
        Assert.Equal(("UIRichTextLink", "Transform"), (lua.GetGlobal<string>("link"), lua.GetGlobal<string>("first")));
    }

    [Fact]
    public void AWindowDocument_InstantiatedTwice_PointsIntoEachCopy_AndSoDoesAClone()
    {
        using IDisposable state = StaticState.Scope();
        using var host = new Platform.Hosting.HeadlessHost();
        host.Start();
        var warnings = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(message);
            }
        }

        EngineConsole.LogMessageReceived += OnLog;
        try
        {
            PrefabAsset prefab = PrefabAsset.Parse("Win", Encoding.UTF8.GetBytes(WindowDocument));
            SceneObject a = prefab.Instantiate();
            SceneObject b = prefab.Instantiate();
            SceneObject c = SceneObject.Instantiate(a);
            Assert.Equal(2, warnings.Count(w => w.Contains("'Bar/Gone' matches nothing", StringComparison.Ordinal)));
            Assert.Equal(2, warnings.Count(w => w.Contains("'Nope' matches nothing", StringComparison.Ordinal)));

            foreach (SceneObject win in new[] { a, b, c })
            {
                Transform bar = win.Transform.Find("Bar")!, title = win.Transform.Find("Bar/Title")!;
                List<BinderDate> list = win.GetComponent<UIBinder>()!.uiList;
                Assert.Equal(["Title", "Root", "Missing"], list.Select(d => d.name));
                Assert.Same(title.SceneObject, list[0].go);
                Assert.Same(title.SceneObject.GetComponent<Text>(), list[0].component);
                Assert.Equal(UIType.Text, list[0].type);
                Assert.Same(win, list[1].go);
                Assert.Same(win.Transform, list[1].component);
                Assert.Equal(UIType.RectTransform, list[1].type);
                Assert.Null(list[2].go);

                UISafeArea safe = bar.SceneObject.GetComponent<UISafeArea>()!;
                Assert.Same(bar, safe.safeRect);
                Assert.Equal(2, safe.extraSafeRect!.Length);
                Assert.Same(title, safe.extraSafeRect[0]);
                Assert.Null(safe.extraSafeRect[1]);

                // Registered at enable under its own object's id.
                Assert.Same(safe, UIManager.Instance.SafeMap[bar.SceneObject.InstanceId]);
            }

            Assert.NotSame(a.GetComponent<UIBinder>()!.uiList[0], c.GetComponent<UIBinder>()!.uiList[0]);
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }
    }

    [Fact]
    public void AssetReferences_LoadBeforeThePrefabInstantiates()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zn-binder-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var tex = new Texture2D(8, 8);
        File.WriteAllBytes(Path.Combine(dir, "panel.png"), ImageConversion.EncodeToPNG(tex));
        File.WriteAllText(Path.Combine(dir, "card.prefab.json"), """
            { "name": "Card", "components": [ { "type": "RectTransform" },
              { "type": "Image", "fields": { "Sprite": { "$asset": "Panel", "border": { "x": 2, "y": 2, "z": 2, "w": 2 } } } } ],
              "children": [ { "name": "Icon", "components": [ { "type": "RectTransform" },
                { "type": "RawImage", "fields": { "Texture": { "$asset": "Panel" } } } ] },
                { "name": "Lost", "components": [ { "type": "RawImage", "fields": { "Texture": { "$asset": "NoSuchAddress" } } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "strategies.json"), """{ "poolingStrategyTypeConfigList": [ {} ] }""");
        File.WriteAllText(Path.Combine(dir, "manifest.json"), """
            { "remote": false, "groups": [
              { "name": "Settings", "remote": false, "entries": [ { "address": "PoolingStrategyTypeConfig", "file": "strategies.json", "kind": "json" } ] },
              { "name": "Textures", "remote": false, "entries": [ { "address": "Panel", "file": "panel.png", "kind": "texture" } ] },
              { "name": "Prefabs", "remote": false, "entries": [ { "address": "Card", "file": "card.prefab.json", "kind": "prefab" } ] } ] }
            """);
        using var env = new ResourceTestEnvironment(contentFolder: dir);
        SceneObject? card = null;
        ZnResourceManager.InstantiateAsync("Card", (go, _) => card = go, -1, null);
        Assert.True(env.RunUntil(() => card is not null));

        Sprite sprite = card!.GetComponent<Image>()!.Sprite!;
        Texture texture = card.Transform.Find("Icon")!.SceneObject.GetComponent<RawImage>()!.Texture!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(new System.Numerics.Vector4(2), sprite.Border);
        Assert.Null(card.Transform.Find("Lost")!.SceneObject.GetComponent<RawImage>()!.Texture);
    }
}
