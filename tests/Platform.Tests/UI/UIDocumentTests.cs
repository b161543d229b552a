using System.Numerics;
using Platform.Content.Serialization;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Color = Platform.Rendering.Color;

namespace Platform.Tests.UI;

/// <summary>A window written as a scene document and loaded straight from its file, then used like one built in code.</summary>
public sealed class UIDocumentTests : IDisposable
{
    private const string Document = """
        { "name": "DocScene", "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "Canvas", "layer": 5, "components": [
              { "type": "RectTransform" },
              { "type": "Canvas", "fields": { "RenderMode": 0, "SortingOrder": 7 } },
              { "type": "CanvasScaler", "fields": { "UiScaleMode": 1, "ReferenceResolution": { "x": 800, "y": 600 } } },
              { "type": "GraphicRaycaster" } ],
            "children": [
              { "name": "Button", "layer": 5, "components": [
                  { "type": "RectTransform", "fields": { "AnchorMin": { "x": 0.5, "y": 0.5 }, "AnchorMax": { "x": 0.5, "y": 0.5 },
                    "Pivot": { "x": 0.5, "y": 0.5 }, "AnchoredPosition": { "x": 100, "y": -50 }, "SizeDelta": { "x": 200, "y": 80 } } },
                  { "type": "Image", "fields": { "Color": { "r": 0.2, "g": 0.4, "b": 0.8, "a": 1 }, "Type": 3, "Method": 0, "FillAmount": 0.25 } },
                  { "type": "Button", "fields": { "TargetGraphic": { "$ref": "Button", "type": "Image" } } } ],
                "children": [
                  { "name": "Label", "layer": 5, "components": [
                      { "type": "RectTransform", "fields": { "AnchorMin": { "x": 0, "y": 0 }, "AnchorMax": { "x": 1, "y": 1 } } },
                      { "type": "Text", "fields": { "TextValue": "确定", "FontSize": 40, "Alignment": 4, "Color": { "r": 1, "g": 0.9, "b": 0.7, "a": 1 }, "RaycastTarget": false } } ] } ] } ] } ] }
        """;

    private readonly string _file = Path.Combine(Path.GetTempPath(), $"zn-doc-{Guid.NewGuid():N}.scene.json");
    private readonly UiHost _host = new();

    public UIDocumentTests()
    {
        File.WriteAllText(_file, Document);
        _host.Begin();
    }

    public void Dispose()
    {
        _host.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public void SceneFile_BuildsTheWindow_WithEveryUIField_AndItsButtonTakesAClick()
    {
        Platform.Scene.Scene scene = SceneFile.Load(_file);
        Assert.Equal("DocScene", scene.Name);
        Assert.Same(scene, World.ActiveScene);

        SceneObject canvasObj = SceneObject.Find("Canvas")!;
        Assert.Equal(7, canvasObj.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new Vector2(800, 600), canvasObj.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var rect = (RectTransform)canvasObj.Transform.Find("Button")!;
        Assert.Equal((new Vector2(100, -50), new Vector2(200, 80)), (rect.AnchoredPosition, rect.SizeDelta));
        Image image = rect.SceneObject.GetComponent<Image>()!;
        Assert.Equal((Image.ImageType.Filled, Image.FillMethod.Horizontal, 0.25f), (image.Type, image.Method, image.FillAmount));
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 1f), image.Color);
        Text label = rect.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("确定", 40, TextAnchor.MiddleCenter), (label.TextValue, label.FontSize, label.Alignment));

        Button button = rect.SceneObject.GetComponent<Button>()!;
        Assert.Same(image, button.TargetGraphic);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.RunFrame();
        _host.Click(new Vector2(400 + 100, 300 - 50));
        _host.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SceneFile_MissingOrBrokenFile_Throws_AndLeavesTheScenes()
    {
        Platform.Scene.Scene before = World.ActiveScene;
        Assert.Throws<FileNotFoundException>(() => SceneFile.Load(_file + ".missing"));
        File.WriteAllText(_file, "{ not json");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SceneFile.Load(_file));
        Assert.Same(before, World.ActiveScene);
    }
}
