using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Sprite = Platform.Rendering.Sprite;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

public class UICloningTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void Instantiate_KeepsChildrenWhereTheirAnchorsPutThem(float pivotX, float pivotY, float anchorX, float anchorY)
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        var row = new SceneObject("Row");
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.SetParent(canvasObj.Transform, false);
        rowRect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rowRect.Pivot = new Vector2(pivotX, pivotY);
        rowRect.SizeDelta = new Vector2(500, 72);
        var label = new SceneObject("Label");
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.SetParent(rowRect, false);
        labelRect.SetAnchors(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY));
        labelRect.AnchoredPosition = new Vector2(104, 0);
        labelRect.SizeDelta = new Vector2(380, 60);

        SceneObject copy = SceneObject.Instantiate(row, canvasObj.Transform);
        var copyLabel = (RectTransform)copy.Transform.Find("Label")!;

        // The clone's child sits in its parent exactly as the original's does.
        Assert.Equal(labelRect.LocalPosition, copyLabel.LocalPosition);
        Assert.Equal(labelRect.AnchoredPosition, copyLabel.AnchoredPosition);
        Assert.Equal(rowRect.LocalPosition, copy.Transform.LocalPosition);
    }

    [Fact]
    public void Instantiate_CopiesSettings_AndRepointsReferencesInsideTheClone()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        Sprite sprite = Ui.SolidSprite("bg", 8, 8, new Color32(10, 20, 30, 255), new Vector4(2, 2, 2, 2));
        Image bg = Ui.Add<Image>(canvasObj.Transform, "Toggle", new Vector2(10, 20), new Vector2(120, 40));
        bg.Sprite = sprite;
        bg.Type = Image.ImageType.Sliced;
        bg.Color = Color.Red;
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        Image check = Ui.Add<Image>(bg.Transform, "Checkmark", Vector2.Zero, new Vector2(20, 20));
        toggle.Graphic = check;
        var group = canvasObj.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        toggle.Group = group;
        Text label = Ui.Add<Text>(bg.Transform, "Label", Vector2.Zero, new Vector2(100, 30));
        label.TextValue = "选项";
        label.FontSize = 22;
        label.Alignment = TextAnchor.MiddleRight;
        toggle.OnValueChanged.AddListener(_ => { });
        host.RunFrame();

        SceneObject copy = SceneObject.Instantiate(bg.SceneObject, canvasObj.Transform);
        host.RunFrame();
        var copyBg = copy.GetComponent<Image>()!;
        var copyToggle = copy.GetComponent<Toggle>()!;
        Assert.Same(sprite, copyBg.Sprite);
        Assert.Equal(Image.ImageType.Sliced, copyBg.Type);
        Assert.Equal(Color.Red, copyBg.Color);
        Assert.Equal(new Vector2(120, 40), ((RectTransform)copy.Transform).SizeDelta);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)copy.Transform).AnchoredPosition);

        // References inside the cloned subtree point at the clone's own parts; outside ones stay.
        Assert.Same(copyBg, copyToggle.TargetGraphic);
        Assert.Same(copy.Transform.Find("Checkmark")!.SceneObject.GetComponent<Image>(), copyToggle.Graphic);
        Assert.Same(group, copyToggle.Group);
        Assert.Equal(0, copyToggle.OnValueChanged.ListenerCount);

        Text copyLabel = copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("选项", copyLabel.TextValue);
        Assert.Equal(22, copyLabel.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, copyLabel.Alignment);

        // Options of a drop-down come along, and the chosen value with them.
        Image ddBg = Ui.Add<Image>(canvasObj.Transform, "Dropdown", Vector2.Zero, new Vector2(100, 30));
        var dd = ddBg.SceneObject.AddComponent<Dropdown>();
        dd.AddOptions(["一", "二", "三"]);
        dd.Value = 2;
        var ddCopy = SceneObject.Instantiate(ddBg.SceneObject, canvasObj.Transform).GetComponent<Dropdown>()!;
        Assert.Equal(3, ddCopy.Options.Count);
        Assert.Equal(2, ddCopy.Value);
        SceneObject.DestroyImmediate(ddBg.SceneObject);
        SceneObject.DestroyImmediate(ddCopy.SceneObject);
        host.RunFrame();

        // The clone draws: one more sliced image, checkmark and label.
        Assert.Equal(6, canvasObj.GetComponent<Canvas>()!.DrawnGraphics.Count);
    }
}
