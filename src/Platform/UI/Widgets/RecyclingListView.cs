using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Widgets;

/// <summary>A scroll view over many entries that binds a small pool of item objects to the entries in view.</summary>
/// <remarks>
/// Entries are laid out along the scroll axis (top to bottom when only <see cref="ScrollRect.Vertical"/> is set,
/// otherwise left to right) with <see cref="Padding"/> and <see cref="Spacing"/>. After the scroll view's own
/// late update, entries that left the view give their objects back to the pool and entries that came into view
/// take one and are bound through <see cref="OnBindItem"/>.
/// </remarks>
public class RecyclingListView : ScrollRect
{
    private readonly Dictionary<int, SceneObject> _shown = new();
    private readonly Stack<SceneObject> _pool = new();
    private readonly List<float> _offsets = new();
    private readonly List<int> _scratch = new();
    private bool _dirty = true;
    private int _laidOutCount = -1;

    /// <summary>The object cloned for new items (kept inactive); or set <see cref="CreateItem"/>.</summary>
    public SceneObject? ItemTemplate { get; set; }

    /// <summary>Makes a new item object; by default a clone of <see cref="ItemTemplate"/>.</summary>
    public Func<SceneObject>? CreateItem { get; set; }

    /// <summary>Size of every entry along the scroll axis, unless <see cref="ItemSizeProvider"/> gives one per entry.</summary>
    public float ItemSize { get; set; } = 100f;

    public Func<int, float>? ItemSizeProvider { get; set; }

    public float Spacing { get; set; }

    /// <summary>Space before the first and after the last entry along the scroll axis.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Entries kept bound beyond each edge of the view.</summary>
    public int ExtraItems { get; set; } = 1;

    /// <summary>Called with the entry index and its object when an object is bound to an entry.</summary>
    public Action<int, SceneObject>? OnBindItem { get; set; }

    public int ItemCount { get; private set; }

    public int ShownItemCount => _shown.Count;

    public bool IsVerticalList => Vertical && !Horizontal;

    /// <summary>Sets the number of entries; the shown items are rebound at the next late update (or now with <paramref name="resetPosition"/>).</summary>
    public void SetItemCount(int count, bool resetPosition = false)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Item count cannot be negative.");
        }

        ItemCount = count;
        _dirty = true;
        if (resetPosition && Content is not null)
        {
            Content.AnchoredPosition = Vector2.Zero;
            StopMovement();
        }

        UpdateShown(true);
    }

    /// <summary>Lays the entries out again at the next update (sizes changed).</summary>
    public void MarkLayoutDirty() => _dirty = true;

    /// <summary>Binds every shown entry again (their data changed).</summary>
    public void RefreshAllShownItems()
    {
        foreach ((int index, SceneObject obj) in _shown)
        {
            Bind(index, obj);
        }
    }

    public void RefreshItem(int index)
    {
        if (_shown.TryGetValue(index, out SceneObject? obj))
        {
            Bind(index, obj);
        }
    }

    /// <summary>The object bound to an entry, or null when the entry is not shown.</summary>
    public SceneObject? GetShownItem(int index) => _shown.TryGetValue(index, out SceneObject? obj) ? obj : null;

    /// <summary>Scrolls so that an entry's start is at the view's start (plus <paramref name="offset"/>), within the content.</summary>
    public void MovePanelToItemIndex(int index, float offset = 0)
    {
        if (Content is null || ItemCount == 0)
        {
            return;
        }

        Relayout();
        index = Math.Clamp(index, 0, ItemCount - 1);
        float viewLength = IsVerticalList ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        float max = MathF.Max(0, ContentLength() - viewLength);
        float pos = Math.Clamp(_offsets[index] - offset, 0, max);
        StopMovement();
        Content.AnchoredPosition = IsVerticalList ? new Vector2(Content.AnchoredPosition.X, pos) : new Vector2(-pos, Content.AnchoredPosition.Y);
        UpdateShown(false);
    }

    /// <summary>Start of an entry along the scroll axis from the content's start.</summary>
    public float GetItemOffset(int index)
    {
        Relayout();
        return _offsets[Math.Clamp(index, 0, Math.Max(0, ItemCount - 1))];
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateShown(false);
    }

    protected internal override void OnDestroy()
    {
        foreach (SceneObject obj in _pool)
        {
            SceneObject.Destroy(obj);
        }

        _pool.Clear();
    }

    /// <summary>Where an item goes; the grid view places several per row.</summary>
    protected virtual void Place(int index, RectTransform item)
    {
        float start = _offsets[index];
        float size = SizeOf(index);
        if (IsVerticalList)
        {
            item.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, size);
            item.AnchoredPosition = new Vector2(0, -start);
        }
        else
        {
            item.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            item.Pivot = new Vector2(0, 0.5f);
            item.SizeDelta = new Vector2(size, 0);
            item.AnchoredPosition = new Vector2(start, 0);
        }
    }

    /// <summary>Entries per row along the scroll axis (1 for a list).</summary>
    protected virtual int PerRow => 1;

    protected virtual float SizeOf(int index) => ItemSizeProvider?.Invoke(index) ?? ItemSize;

    private void Relayout()
    {
        if (!_dirty && _laidOutCount == ItemCount)
        {
            return;
        }

        _dirty = false;
        _laidOutCount = ItemCount;
        _offsets.Clear();
        float pos = Padding.X;
        int rows = RowCount();
        for (int r = 0; r < rows; r++)
        {
            _offsets.Add(pos);
            pos += SizeOf(r * PerRow) + Spacing;
        }

        // Grid rows share one offset per row; map entries to their row's offset.
        if (PerRow > 1)
        {
            var perEntry = new List<float>(ItemCount);
            for (int i = 0; i < ItemCount; i++)
            {
                perEntry.Add(_offsets[i / PerRow]);
            }

            _rowOffsets.Clear();
            _rowOffsets.AddRange(_offsets);
            _offsets.Clear();
            _offsets.AddRange(perEntry);
        }

        if (Content is not null)
        {
            float length = ContentLength();
            if (IsVerticalList)
            {
                Content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
                Content.Pivot = new Vector2(0.5f, 1);
                Content.SizeDelta = new Vector2(0, length);
            }
            else
            {
                Content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
                Content.Pivot = new Vector2(0, 0.5f);
                Content.SizeDelta = new Vector2(length, 0);
            }
        }
    }

    private readonly List<float> _rowOffsets = new();

    private int RowCount() => PerRow <= 1 ? ItemCount : (ItemCount + PerRow - 1) / PerRow;

    private float ContentLength()
    {
        int rows = RowCount();
        if (rows == 0)
        {
            return Padding.X + Padding.Y;
        }

        List<float> rowStarts = PerRow > 1 ? _rowOffsets : _offsets;
        return rowStarts[rows - 1] + SizeOf((rows - 1) * PerRow) + Padding.Y;
    }

    private void UpdateShown(bool rebindAll)
    {
        if (Content is null || Content.IsDestroyed)
        {
            return;
        }

        Relayout();
        float viewLength = IsVerticalList ? ViewRect.Rect.Height : ViewRect.Rect.Width;
        float scroll = IsVerticalList ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < ItemCount; i++)
        {
            float a = _offsets[i], b = a + SizeOf(i);
            if (b >= scroll && a <= scroll + viewLength)
            {
                first = Math.Min(first, i);
                last = i;
            }
            else if (a > scroll + viewLength)
            {
                break;
            }
        }

        if (last >= 0)
        {
            int extra = ExtraItems * PerRow;
            first = Math.Max(0, first - extra - (first % PerRow));
            last = Math.Min(ItemCount - 1, last + extra);
        }

        _scratch.Clear();
        foreach (int index in _shown.Keys)
        {
            if (index < first || index > last)
            {
                _scratch.Add(index);
            }
        }

        foreach (int index in _scratch)
        {
            SceneObject obj = _shown[index];
            _shown.Remove(index);
            obj.SetActive(false);
            _pool.Push(obj);
        }

        for (int i = first; i <= last && last >= 0; i++)
        {
            if (_shown.TryGetValue(i, out SceneObject? existing))
            {
                Place(i, (RectTransform)existing.Transform);
                if (rebindAll)
                {
                    Bind(i, existing);
                }

                continue;
            }

            SceneObject? obj = TakeItem();
            if (obj is null)
            {
                return;
            }

            _shown[i] = obj;
            Place(i, (RectTransform)obj.Transform);
            obj.SetActive(true);
            Bind(i, obj);
        }
    }

    private SceneObject? TakeItem()
    {
        while (_pool.Count > 0)
        {
            SceneObject pooled = _pool.Pop();
            if (!pooled.IsDestroyed)
            {
                return pooled;
            }
        }

        SceneObject? obj = CreateItem is not null ? CreateItem() :
            ItemTemplate is not null ? SceneObject.Instantiate(ItemTemplate, Content) : null;
        if (obj is null)
        {
            EngineConsole.LogError($"[RecyclingListView](TakeItem)no item template or factory:[{Name}]");
            return null;
        }

        var rt = obj.AddComponent<RectTransform>();
        if (!ReferenceEquals(rt.Parent, Content))
        {
            rt.SetParent(Content, false);
        }

        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        return obj;
    }

    private void Bind(int index, SceneObject obj)
    {
        obj.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            OnBindItem?.Invoke(index, obj);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }
}
