using System.Numerics;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

public sealed class ListLayoutTests : IDisposable
{
    private readonly PointerFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private (UIScrollList List, List<string> Bound) ScrollList(Vector2 view, Vector2 itemSize, int column)
    {
        RectTransform viewRect = _ui.Rect("List", new Vector2(400, 300), view);
        viewRect.SceneObject.AddComponent<Image>();
        viewRect.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = _ui.Rect("Content", Vector2.Zero, Vector2.Zero, viewRect);
        RectTransform template = _ui.Rect("Item", Vector2.Zero, itemSize, content);
        template.SceneObject.AddComponent<Image>();
        UIScrollList list = viewRect.SceneObject.AddComponent<UIScrollList>();
        list.Content = content;
        list.itemTemplate = template.SceneObject;
        list.column = column;
        list.Inertia = false;
        var bound = new List<string>();
        list.onUpdateItem = (index, go, _) => bound.Add($"{index}:{go.Name}");
        _ui.Host.RunFrame();
        return (list, bound);
    }

    private static int ActiveItems(UIScrollList list) =>
        list.Content!.Children.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void HorizontalRow_LaysOutWithSpacesAndPaddings()
    {
        (UIScrollList list, _) = ScrollList(new Vector2(200, 80), new Vector2(100, 50), column: 0);
        list.itemSpace = new Vector2(10, 0);
        list.paddingLeft = list.paddingRight = list.paddingTop = list.paddingBottom = 5;
        list.CreateItem(3);
        _ui.Host.RunFrame();

        Assert.Equal([5f, 115f, 225f], list.Items.Select(i => i.position.X));
        Assert.All(list.Items, i => Assert.Equal(-5, i.position.Y));
        Assert.Equal(new Vector2(330, 60), list.Content!.SizeDelta);
        Assert.Equal(0, list.ViewDirection);
        Assert.Equal(2, list.TotalPage);
    }

    [Fact]
    public void Grid_RowsTakeTheirTallestEntry_AndTheWidthUsesTheTemplate()
    {
        (UIScrollList list, _) = ScrollList(new Vector2(400, 400), new Vector2(100, 50), column: 3);
        list.itemSpace = new Vector2(10, 4);
        list.CreateItem(7);
        list.SetItemHeight(4, 80);
        _ui.Host.RunFrame();

        Assert.Equal([0f, -54f, -138f], list.Items.Where(i => i.index % 3 == 0).Select(i => i.position.Y));
        Assert.Equal([0f, 110f, 220f], list.Items.Take(3).Select(i => i.position.X));
        Assert.Equal(new Vector2((110 * 3) - 10, 50 + 4 + 80 + 4 + 50), list.Content!.SizeDelta);
        Assert.Equal(7, ActiveItems(list));
    }

    [Fact]
    public void Scrolling_RecyclesItemObjects_AndBindsEntriesComingIntoView()
    {
        (UIScrollList list, List<string> bound) = ScrollList(new Vector2(200, 200), new Vector2(200, 50), column: 1);
        list.CreateItem(100);
        _ui.Host.RunFrame();
        int firstShown = list.ShowingIndex.Count;
        Assert.InRange(firstShown, 4, 6);
        Assert.Equal("0:0", bound[0]);
        bound.Clear();

        // Scroll a few rows: the entries leaving give their objects to those coming in.
        for (int step = 1; step <= 8; step++)
        {
            list.UpdatePosition(100 + (step * 20));
        }

        Assert.Contains(bound, b => b.StartsWith("6:", StringComparison.Ordinal));
        Assert.Equal(list.ShowingIndex.Count, ActiveItems(list));
        Assert.True(list.Content!.ChildCount <= firstShown + 3, $"{list.Content.ChildCount} item objects");

        // A jump past the whole visible range rebuilds the visible set instead of leaving it empty.
        list.UpdatePosition(100 + (80 * 50));
        Assert.NotEmpty(list.ShowingIndex);
        Assert.Contains(80, list.ShowingIndex);
        Assert.Equal(list.ShowingIndex.Count, ActiveItems(list));
    }

    [Fact]
    public void Pages_Jumps_AndTheDataOperations()
    {
        (UIScrollList list, List<string> bound) = ScrollList(new Vector2(200, 200), new Vector2(200, 50), column: 1);
        list.CreateItem(20);
        _ui.Host.RunFrame();
        Assert.Equal(5, list.TotalPage);

        float before = list.Content!.LocalPosition.Y;
        list.JumpToPage(0);
        list.JumpToPage(6);
        Assert.Equal(before, list.Content.LocalPosition.Y);
        list.JumpToPage(3);
        Assert.Equal(400, list.Content.LocalPosition.Y);
        Assert.Equal(2, list.CurPage);

        // The same count again rebinds every visible entry and adds nothing.
        bound.Clear();
        list.CreateItem(20);
        Assert.Equal(20, list.ItemCount);
        Assert.Equal(list.ShowingIndex.Count, bound.Count);

        // An existing index is refreshed in place; a new one is laid out on the next late update.
        bound.Clear();
        list.AddItem(list.Items[list.ShowingIndex[0]].index, 200, 50);
        Assert.Single(bound);
        list.AddItem(20, 200, 50);
        Assert.True(list.DoRefresh);
        _ui.Host.RunFrame();
        Assert.Equal(-1000, list.Items[20].position.Y);
        Assert.Null(list.GetItemObject(20));

        list.JumpToItem(20);
        _ui.Host.RunFrame();
        Assert.NotNull(list.GetItemObject(20));

        list.Clean();
        Assert.Equal(0, list.ItemCount);
        Assert.Equal(0, ActiveItems(list));
        Assert.Equal(Vector2.Zero, list.Content.SizeDelta);
    }

    [Fact]
    public void CircleSort_PlacesActiveChildrenOnTheArc()
    {
        RectTransform root = _ui.Rect("Arc", new Vector2(400, 300), new Vector2(200, 200));
        var children = Enumerable.Range(0, 4).Select(i => _ui.Rect("c" + i, Vector2.Zero, new Vector2(10, 10), root)).ToArray();
        children[3].SceneObject.SetActive(false);
        CircleSort sort = root.SceneObject.AddComponent<CircleSort>();
        _ui.Host.RunFrame();

        static Vector2 At(float deg) => new(40 * MathF.Sin(deg * 0.017453292f), -40 * MathF.Cos(deg * 0.017453292f));
        void Check(int child, Vector2 expected)
        {
            Assert.Equal(expected.X, children[child].LocalPosition.X, 3);
            Assert.Equal(expected.Y, children[child].LocalPosition.Y, 3);
        }

        Check(0, new Vector2(0, -40));
        Check(1, At(20));
        Check(2, At(-20));

        children[3].SceneObject.SetActive(true);
        sort.SetDirty();
        _ui.Host.RunFrame();
        Assert.Equal(4, sort.NowShowCnt);
        Check(0, At(10));
        Check(1, At(-10));
        Check(2, At(30));
        Check(3, At(-30));
    }

    [Theory]
    [InlineData(800, 500)]
    [InlineData(300, 300)]
    public void SizeFitterWithLimit_CapsTheHeight(float needed, float expected)
    {
        RectTransform rect = _ui.Rect("Fitted", new Vector2(400, 300), new Vector2(100, 100));
        rect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = needed;
        ContentSizeFitterWithLimit fitter = rect.SceneObject.AddComponent<ContentSizeFitterWithLimit>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.LimitHeight = true;
        _ui.Host.RunFrame();

        Assert.Equal(expected, rect.Rect.Height);
    }
}
