using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace Platform.Tests.UI;

public class RecyclingViewTests
{
    private static (UiHost Host, T View, List<int> Bound) Build<T>(Vector2 viewSize) where T : RecyclingListView, new()
    {
        var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        Image bg = Ui.Add<Image>(obj.Transform, "View", Vector2.Zero, viewSize);
        bg.SceneObject.AddComponent<RectMask2D>();
        var view = bg.SceneObject.AddComponent<T>();
        view.Horizontal = false;
        view.Movement = ScrollRect.MovementType.Clamped;
        view.Inertia = false;
        view.Content = Ui.Rect(bg.Transform, "Content", Vector2.Zero, Vector2.Zero);
        var bound = new List<int>();
        view.CreateItem = () =>
        {
            var item = new SceneObject("Item");
            item.AddComponent<RectTransform>();
            item.AddComponent<Text>();
            return item;
        };
        view.OnBindItem = (i, o) =>
        {
            bound.Add(i);
            o.GetComponent<Text>()!.TextValue = "第" + i + "项";
        };
        return (host, view, bound);
    }

    [Fact]
    public void List_BindsOnlyVisibleEntries_AndRecyclesOnScroll()
    {
        var (host, view, bound) = Build<RecyclingListView>(new Vector2(200, 200));
        using (host)
        {
            view.ItemSize = 50;
            view.Spacing = 10;
            view.Padding = new Vector2(5, 5);
            view.SetItemCount(1000);
            host.RunFrame();

            // 200 px shows entries 0..3 (starts 5, 65, 125, 185), one extra: 0..4.
            Assert.Equal(5, view.ShownItemCount);
            Assert.Equal([0, 1, 2, 3, 4], bound);
            Assert.Equal(5 + (1000 * 60) - 10 + 5, view.Content!.Rect.Height, 2);
            Assert.Equal(-65, ((RectTransform)view.GetShownItem(1)!.Transform).AnchoredPosition.Y, 3);

            bound.Clear();
            view.MovePanelToItemIndex(500);
            host.RunFrame();
            Assert.Null(view.GetShownItem(0));
            Assert.NotNull(view.GetShownItem(500));
            Assert.Equal("第500项", view.GetShownItem(500)!.GetComponent<Text>()!.TextValue);
            Assert.Equal([499, 500, 501, 502, 503, 504], bound.OrderBy(i => i));

            // Objects are reused, not made per entry.
            int objects = view.Content.ChildCount;
            view.MovePanelToItemIndex(900);
            host.RunFrame();
            Assert.Equal(objects, view.Content.ChildCount);

            // Shrinking the list clamps and unbinds what no longer exists.
            view.SetItemCount(3, resetPosition: true);
            host.RunFrame();
            Assert.Equal(3, view.ShownItemCount);
            Assert.Throws<ArgumentOutOfRangeException>(() => view.SetItemCount(-1));
        }
    }

    [Fact]
    public void Grid_PlacesRowsOfCells_AndScrollsByRow()
    {
        var (host, view, bound) = Build<RecyclingGridView>(new Vector2(330, 200));
        using (host)
        {
            // Cells come from an inactive template this time; its text settings carry over to the clones.
            var template = new SceneObject("Cell");
            template.AddComponent<RectTransform>().SetParent(view.Transform, false);
            template.AddComponent<Text>().FontSize = 33;
            template.SetActive(false);
            view.CreateItem = null;
            view.ItemTemplate = template;
            view.Columns = 3;
            view.CellSize = new Vector2(100, 100);
            view.ColumnSpacing = 10;
            view.Spacing = 10;
            view.SetItemCount(10);
            host.RunFrame();

            // Rows at 0, 110, 220, 330: rows 0 and 1 are in view, plus one extra row of cells.
            Assert.Equal((4 * 110) - 10, view.Content!.Rect.Height, 2);
            Assert.Equal(9, view.ShownItemCount);
            var cell4 = (RectTransform)view.GetShownItem(4)!.Transform;
            Assert.Equal(new Vector2(110, -110), cell4.AnchoredPosition);
            Assert.Equal(33, cell4.SceneObject.GetComponent<Text>()!.FontSize);
            Assert.Same(view.Content, cell4.Parent);
            Assert.DoesNotContain(9, bound);
            view.MovePanelToItemIndex(9);
            host.RunFrame();
            Assert.NotNull(view.GetShownItem(9));
            Assert.Null(view.GetShownItem(0));
        }
    }
}
