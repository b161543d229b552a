using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void ToggleGroup_KeepsOneOn_UnlessSwitchOffAllowed()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        var group = obj.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Image bg = Ui.Add<Image>(obj.Transform, "T" + i, new Vector2(-200 + (i * 200), 0), new Vector2(100, 100));
            toggles[i] = bg.SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
            int n = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add(n + ":" + on));
        }

        toggles[0].IsOn = true;
        host.RunFrame();
        host.Click(new Vector2(400 + 200, 300));
        Assert.False(toggles[0].IsOn);
        Assert.True(toggles[2].IsOn);
        Assert.Equal(["0:True", "0:False", "2:True"], changes);

        // Clicking the one that is on cannot switch the group off...
        host.Click(new Vector2(400 + 200, 300));
        Assert.True(toggles[2].IsOn);

        // ...unless the group allows it.
        group.AllowSwitchOff = true;
        host.Click(new Vector2(400 + 200, 300));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_ClickAndDragSetTheValue_WholeNumbersRound()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        Image bg = Ui.Add<Image>(obj.Transform, "Slider", Vector2.Zero, new Vector2(200, 20));
        var slider = bg.SceneObject.AddComponent<Slider>();
        RectTransform fillArea = Ui.Rect(bg.Transform, "Fill Area", Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        Image fill = Ui.Add<Image>(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.RunFrame();

        host.Mouse(new Vector2(300 + 50, 300), false);
        host.Mouse(new Vector2(300 + 50, 300), true);
        Assert.Equal(2.5f, slider.Value, 3);
        host.Mouse(new Vector2(300 + 150, 300), true);
        Assert.Equal(7.5f, slider.Value, 3);
        host.Mouse(new Vector2(1000, 300), true);
        host.Mouse(new Vector2(1000, 300), false);
        Assert.Equal(10, slider.Value, 3);
        Assert.Equal(Vector2.One, fill.RectTransform.AnchorMax);

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3, slider.Value);
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
        Assert.Equal([2.5f, 7.5f, 10f, 3f, 10f], values);
    }

    private static (ScrollRect Scroll, RectTransform Content) BuildScroll(Transform parent)
    {
        Image view = Ui.Add<Image>(parent, "View", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = Ui.Rect(view.Transform, "Content", Vector2.Zero, new Vector2(200, 1000));
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void ScrollRect_DragMovesContent_ClampedStopsAtEdges_ScrollbarFollows()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        var (scroll, content) = BuildScroll(obj.Transform);
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        Image barBg = Ui.Add<Image>(obj.Transform, "Bar", new Vector2(150, 0), new Vector2(20, 200));
        var bar = barBg.SceneObject.AddComponent<Scrollbar>();
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        Image handle = Ui.Add<Image>(barBg.Transform, "Handle", Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle.RectTransform;
        scroll.VerticalScrollbar = bar;
        scroll.Enabled = false;
        scroll.Enabled = true;
        host.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        host.Mouse(new Vector2(400, 300), false);
        host.Mouse(new Vector2(400, 300), true);
        host.Mouse(new Vector2(400, 320), true);
        host.Mouse(new Vector2(400, 400), true);
        host.Mouse(new Vector2(400, 400), false);
        // The drag starts where the threshold was crossed (y 320), so the content follows the last 80 px.
        Assert.Equal(80, content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - (80f / 800f), scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(1 - (80f / 800f), bar.Value, 3);

        // Dragging down past the top clamps at zero.
        host.Mouse(new Vector2(400, 300), true);
        host.Mouse(new Vector2(400, 285), true);
        host.Mouse(new Vector2(400, 100), true);
        host.Mouse(new Vector2(400, 100), false);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // Setting the normalised position and the scrollbar value move the content.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
        host.RunFrame();
        Assert.Equal(0, bar.Value, 3);
        bar.Value = 1;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // The wheel scrolls too.
        host.Script(s =>
        {
            s.MousePosition = new Vector2(400, 300);
            s.ScrollDelta = new Vector2(0, -1);
        });
        Assert.True(content.AnchoredPosition.Y > 0);
    }

    [Fact]
    public void ScrollRect_ElasticAndInertia_SettleInsideBounds()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        var (scroll, content) = BuildScroll(obj.Transform);
        host.RunFrame();

        // Pull past the top: elastic lets it stretch, then springs back.
        host.Mouse(new Vector2(400, 300), false);
        host.Mouse(new Vector2(400, 300), true);
        host.Mouse(new Vector2(400, 250), true);
        host.Mouse(new Vector2(400, 200), true);
        Assert.True(content.AnchoredPosition.Y < 0);
        host.Mouse(new Vector2(400, 200), false);
        host.RunFrames(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // A fling keeps moving after release and slows to a stop.
        host.Mouse(new Vector2(400, 200), true);
        host.Mouse(new Vector2(400, 230), true);
        host.Mouse(new Vector2(400, 260), true);
        host.Mouse(new Vector2(400, 290), false);
        float released = content.AnchoredPosition.Y;
        host.RunFrames(10);
        Assert.True(content.AnchoredPosition.Y > released);
        host.RunFrames(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0, 800.5f);
    }

    [Fact]
    public void Dropdown_OpensList_ChoosingAnOptionClosesAndNotifies()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        Image bg = Ui.Add<Image>(obj.Transform, "Dropdown", new Vector2(0, 100), new Vector2(160, 30));
        var dropdown = bg.SceneObject.AddComponent<Dropdown>();
        Text caption = Ui.Add<Text>(bg.Transform, "Label", Vector2.Zero, new Vector2(160, 30));
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["低", "中", "高"]);
        int chosen = -1;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        Image under = Ui.Add<Image>(obj.Transform, "Under", new Vector2(0, -200), new Vector2(100, 100));
        var underButton = under.SceneObject.AddComponent<Button>();
        int underClicks = 0;
        underButton.OnClick.AddListener(() => underClicks++);
        host.RunFrame();
        Assert.Equal("低", caption.TextValue);

        host.Click(new Vector2(400, 400));
        Assert.True(dropdown.IsExpanded);

        // The list hangs below the drop-down: item 2 is 30 px rows down from its top edge.
        host.RunFrame();
        host.Click(new Vector2(400, 385 - 60 - 15));
        host.RunFrame();
        Assert.Equal(2, chosen);
        Assert.Equal("高", caption.TextValue);
        Assert.False(dropdown.IsExpanded);

        // Opened again, a click outside only closes it (the blocker takes it).
        host.Click(new Vector2(400, 400));
        host.RunFrame();
        host.Click(new Vector2(400, 100));
        host.RunFrame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void InputField_TypedTextBackspaceLimitAndEndEdit()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        Image bg = Ui.Add<Image>(obj.Transform, "Input", Vector2.Zero, new Vector2(200, 40));
        var field = bg.SceneObject.AddComponent<InputField>();
        Text label = Ui.Add<Text>(bg.Transform, "Text", Vector2.Zero, new Vector2(200, 40));
        field.TextComponent = label;
        field.CharacterLimit = 7;
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        host.RunFrame();

        host.Click(new Vector2(400, 300));
        Assert.True(field.IsFocused);
        host.Script(s => s.AddTypedText("你好<b>x"));
        Assert.Equal("你好<b>x", field.Text);
        Assert.Equal("你好<b>x", label.TextValue);
        Assert.False(label.SupportRichText);
        host.Script(s => s.AddTypedText("yz"));
        Assert.Equal("你好<b>xy", field.Text);
        host.Script(s => s.SetKey(KeyCode.Backspace, true));
        host.Script(s => s.SetKey(KeyCode.Backspace, false));
        Assert.Equal("你好<b>x", field.Text);
        host.Script(s => s.SetKey(KeyCode.Return, true));
        Assert.Equal("你好<b>x", ended);
        Assert.False(field.IsFocused);

        field.FieldContentType = InputField.ContentType.IntegerNumber;
        field.Text = string.Empty;
        host.Script(s => s.SetKey(KeyCode.Return, false));
        host.Click(new Vector2(400, 300));
        host.Script(s => s.AddTypedText("-1a2.3"));
        Assert.Equal("-123", field.Text);
    }
}
