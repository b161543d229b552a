using System.Numerics;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

public class LayoutTests
{
    private static LayoutElement Element(RectTransform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        RectTransform rt = Ui.Rect(parent, name, Vector2.Zero, new Vector2(10, 10));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        return le;
    }

    [Fact]
    public void HorizontalGroup_PaddingSpacingAndFlexible_PlaceChildren()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        RectTransform row = Ui.Rect(canvasObj.Transform, "Row", Vector2.Zero, new Vector2(400, 100));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 5);
        group.Spacing = 10;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        LayoutElement a = Element(row, "A", 100, 40);
        LayoutElement b = Element(row, "B", 50, 60, flexW: 1);
        LayoutElement c = Element(row, "C", 30, 20);
        host.RunFrame();

        // Preferred total 10 + 100 + 10 + 50 + 10 + 30 + 20 = 230; the 170 left goes to the flexible child.
        var ra = (RectTransform)a.Transform;
        var rb = (RectTransform)b.Transform;
        var rc = (RectTransform)c.Transform;
        Assert.Equal(100, ra.Rect.Width, 3);
        Assert.Equal(220, rb.Rect.Width, 3);
        Assert.Equal(30, rc.Rect.Width, 3);
        Assert.Equal(-200 + 10, Ui.Corners(ra)[0].X - 400, 3);
        Assert.Equal(10 + 100 + 10, Ui.Corners(rb)[0].X - 200, 3);
        Assert.Equal(10 + 100 + 10 + 220 + 10, Ui.Corners(rc)[0].X - 200, 3);
        Assert.Equal(40, ra.Rect.Height, 3);

        // Middle alignment on the cross axis: centred in the 90 px inner height.
        Assert.Equal(300 - 20, Ui.Corners(ra)[0].Y, 3);

        // A new child re-lays out on the next frame.
        Element(row, "D", 10, 10);
        host.RunFrames(2);
        Assert.Equal(220 - 20, rb.Rect.Width, 3);
    }

    [Fact]
    public void VerticalGroup_WithContentSizeFitter_GrowsToChildren()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        RectTransform list = Ui.Rect(canvasObj.Transform, "List", Vector2.Zero, new Vector2(200, 10));
        list.Pivot = new Vector2(0.5f, 1f);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new RectOffset(0, 0, 8, 2);
        group.ChildForceExpandHeight = false;
        var fitter = list.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++)
        {
            Element(list, "Item" + i, 50, 30);
        }

        host.RunFrame();
        Assert.Equal(8 + (5 * 30) + (4 * 4) + 2, list.Rect.Height, 3);
        var third = (RectTransform)list.GetChild(2);
        Assert.Equal(200, third.Rect.Width, 3);
        Assert.Equal(-(8 + (2 * 34)), third.AnchoredPosition.Y + 15, 3);

        // Immediate rebuild after a change, without waiting for a frame.
        ((RectTransform)list.GetChild(0)).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(8 + 100 + (4 * 30) + (4 * 4) + 2, list.Rect.Height, 3);
    }

    [Fact]
    public void GridGroup_FixedColumns_PlacesCellsAndFitsHeight()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        RectTransform grid = Ui.Rect(canvasObj.Transform, "Grid", Vector2.Zero, new Vector2(300, 10));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.ChildAlignment = TextAnchor.UpperCenter;
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++)
        {
            Ui.Rect(grid, "Cell" + i, Vector2.Zero, Vector2.One);
        }

        host.RunFrame();
        Assert.Equal((3 * 50) + (2 * 5), grid.Rect.Height, 3);
        var cell3 = (RectTransform)grid.GetChild(3);
        Assert.Equal(100, cell3.Rect.Width, 3);

        // Two columns of 210 centred in 300: start at 45; cell 3 is column 1, row 1.
        Vector3[] c = Ui.Corners(cell3);
        Vector3[] gc = Ui.Corners(grid);
        Assert.Equal(45 + 110, c[0].X - gc[0].X, 3);
        Assert.Equal(55, gc[1].Y - c[1].Y, 3);
    }

    [Fact]
    public void TextAndImage_OfferPreferredSizes_ToFitter()
    {
        using var host = new UiHost();
        host.Begin();
        var (canvasObj, _) = Ui.Canvas();
        Text text = Ui.Add<Text>(canvasObj.Transform, "Label", Vector2.Zero, new Vector2(10, 10));
        text.Font = Font.CreateStandIn();
        text.FontSize = 20;
        text.TextValue = "abcd";
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Image image = Ui.Add<Image>(canvasObj.Transform, "Icon", Vector2.Zero, new Vector2(10, 10));
        image.Sprite = Ui.SolidSprite("icon", 64, 32, new Color32(255, 0, 0, 255));
        image.SetNativeSize();
        host.RunFrame();

        // The stand-in font: Latin characters advance half the size.
        Assert.Equal(4 * 10, text.RectTransform.Rect.Width, 3);
        Assert.Equal(20, text.RectTransform.Rect.Height, 3);
        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
    }
}

public class RectListenerTests
{
    /// <summary>Keeps another rectangle as tall as its own (a listener that resizes from inside the notification).</summary>
    private sealed class FollowHeight : Platform.Scene.Behaviour, IRectTransformListener
    {
        public RectTransform? Target { get; set; }

        public int Calls { get; private set; }

        public void OnRectTransformDimensionsChange()
        {
            Calls++;
            var own = (RectTransform)Transform;
            Target?.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, own.Rect.Height);
        }
    }

    [Fact]
    public void Listener_ResizingAnotherRect_FromTheNotification_IsSafe()
    {
        using var host = new UiHost();
        host.Begin();
        var (obj, _) = Ui.Canvas();
        RectTransform target = Ui.Rect(obj.Transform, "Target", Vector2.Zero, new Vector2(50, 50));
        var targetFollower = target.SceneObject.AddComponent<FollowHeight>();
        RectTransform source = Ui.Rect(obj.Transform, "Source", Vector2.Zero, new Vector2(50, 50));
        var follow = source.SceneObject.AddComponent<FollowHeight>();
        follow.Target = target;
        source.SizeDelta = new Vector2(50, 120);
        Assert.Equal(120, target.Rect.Height, 3);
        Assert.Equal(1, follow.Calls);
        Assert.Equal(1, targetFollower.Calls);
    }
}
