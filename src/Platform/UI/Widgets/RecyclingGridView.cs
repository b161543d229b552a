using System.Numerics;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Widgets;

/// <summary>A recycling view that places entries in rows of <see cref="Columns"/> cells (vertical scroll).</summary>
public class RecyclingGridView : RecyclingListView
{
    private int _columns = 1;

    public RecyclingGridView()
    {
        Horizontal = false;
        Vertical = true;
    }

    public int Columns
    {
        get => _columns;
        set => _columns = Math.Max(1, value);
    }

    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gap between cells of a row.</summary>
    public float ColumnSpacing { get; set; }

    protected override int PerRow => _columns;

    protected override float SizeOf(int index) => CellSize.Y;

    protected override void Place(int index, RectTransform item)
    {
        float y = GetItemOffset(index);
        int column = index % _columns;
        item.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        item.Pivot = new Vector2(0, 1);
        item.SizeDelta = CellSize;
        item.AnchoredPosition = new Vector2(column * (CellSize.X + ColumnSpacing), -y);
    }
}
