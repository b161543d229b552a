using System.Globalization;
using System.Numerics;
using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>
/// The scripts' recycling list: a scroll view whose entries are plain records laid out here and bound to a small pool
/// of item objects only while they are in view. Scripts give the data as a Lua table and fill each bound item in
/// <see cref="onUpdateItem"/>.
/// </summary>
public sealed class UIScrollList : ScrollRect
{
    private readonly List<ItemData> m_ItemDatas = new();
    private readonly Stack<SceneObject> m_ItemPool = new();
    private readonly List<int> m_ShowingIndex = new();
    private readonly List<ItemData> m_CallBackItem = new();
    private readonly List<float> m_RowHeights = new();
    private bool m_DoRefresh = true;
    private float m_NormalizePostion;
    private float m_ListHeight;
    private float m_ListWidth;
    private float m_LastPostion;
    private ItemData? m_ItemToCenter;
    private LuaTable? m_LuaData;
    private int m_CurPage;
    private int m_TotalPage = 1;

    public SceneObject? itemTemplate;
    public Vector2 itemSpace;
    public int column = 1;
    public Action? onRefresh;
    public Action<float>? onUpdatePostion;
    public Action<int, SceneObject, object?>? onUpdateItem;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;

    /// <summary>1 for a vertical grid (<see cref="column"/> above 0), 0 for one horizontal row.</summary>
    public int ViewDirection => column > 0 ? 1 : 0;

    public bool DoRefresh
    {
        get => m_DoRefresh;
        set => m_DoRefresh = value;
    }

    public Vector2 DefaultSize => itemTemplate?.Transform is RectTransform rt ? new Vector2(rt.Rect.Width, rt.Rect.Height) : Vector2.Zero;

    public int ItemCount => m_ItemDatas.Count;

    public int CurPage => m_CurPage;

    public int TotalPage => m_TotalPage;

    public float NormalizePostion => m_NormalizePostion;

    public IReadOnlyList<int> ShowingIndex => m_ShowingIndex;

    public LuaTable? LuaData
    {
        get => m_LuaData;
        set
        {
            if (!ReferenceEquals(m_LuaData, value))
            {
                m_LuaData?.Dispose();
            }

            m_LuaData = value;
            CreateItem(value?.Length ?? 0);
        }
    }

    /// <summary>The entries in list order (for tests and tools; scripts go through the operations).</summary>
    public IReadOnlyList<ItemData> Items => m_ItemDatas;

    private bool IsHorizontal => column <= 0;

    private Vector2 ViewSize => new(ViewRect.Rect.Width, ViewRect.Rect.Height);

    private float ScrollPosition => Content is null ? 0 : IsHorizontal ? Content.LocalPosition.X : Content.LocalPosition.Y;

    protected override void Start()
    {
        base.Start();
        if (Content is null)
        {
            return;
        }

        itemTemplate?.SetActive(false);
        Content.Pivot = new Vector2(0, 1);
        Content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        if (itemTemplate?.Transform is RectTransform template)
        {
            template.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            template.Pivot = new Vector2(0, 1);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Content is null)
        {
            return;
        }

        if (m_DoRefresh)
        {
            Refresh();
        }
        else if (m_ItemToCenter is not null)
        {
            ItemData item = m_ItemToCenter;
            m_ItemToCenter = null;
            CenterOn(item);
        }
        else if (ScrollPosition != m_LastPostion)
        {
            UpdatePosition(ScrollPosition);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_LuaData?.Dispose();
        m_LuaData = null;
    }

    public void Refresh()
    {
        if (m_ItemDatas.Count == 0 || Content is null)
        {
            return;
        }

        Vector2 defaultSize = DefaultSize;
        if (IsHorizontal)
        {
            float x = paddingLeft;
            for (int i = 0; i < m_ItemDatas.Count; i++)
            {
                ItemData item = m_ItemDatas[i];
                item.position = new Vector2(x, -paddingTop);
                x += item.itemSize.X;
                if (i < m_ItemDatas.Count - 1)
                {
                    x += itemSpace.X;
                }
            }

            m_ListWidth = x + paddingRight;
            m_ListHeight = paddingTop + defaultSize.Y + paddingBottom;
        }
        else
        {
            m_RowHeights.Clear();
            for (int i = 0; i < m_ItemDatas.Count; i++)
            {
                int row = i / column;
                if (row == m_RowHeights.Count)
                {
                    m_RowHeights.Add(0);
                }

                m_RowHeights[row] = MathF.Max(m_RowHeights[row], m_ItemDatas[i].itemSize.Y);
            }

            float rowTop = paddingTop;
            for (int i = 0; i < m_ItemDatas.Count; i++)
            {
                int row = i / column;
                if (row > 0 && i % column == 0)
                {
                    rowTop += m_RowHeights[row - 1] + itemSpace.Y;
                }

                ItemData item = m_ItemDatas[i];
                item.position = new Vector2(paddingLeft + ((item.itemSize.X + itemSpace.X) * (i % column)), -rowTop);
            }

            m_ListHeight = rowTop + m_RowHeights[^1] + paddingBottom;
            m_ListWidth = paddingLeft + ((defaultSize.X + itemSpace.X) * Math.Min(m_ItemDatas.Count, column)) - itemSpace.X + paddingRight;
        }

        Content.SizeDelta = new Vector2(m_ListWidth, m_ListHeight);
        float contentLength = IsHorizontal ? m_ListWidth : m_ListHeight;
        float viewLength = ViewLength;

        // A view of no length counts as one page.
        m_TotalPage = viewLength <= 0 ? 1 : (int)MathF.Ceiling(contentLength / viewLength);
        RefreshShowingIndex();
        UpdateCallBackItem(true);
        m_DoRefresh = false;
        onRefresh?.Invoke();
    }

    public void UpdateCurView()
    {
        RefreshShowingIndex();
        UpdateCallBackItem(true);
    }

    public void UpdatePosition(float position)
    {
        if (Content is null)
        {
            return;
        }

        Vector2 view = ViewSize;
        if (IsHorizontal)
        {
            float e = -view.X / 2, b = MathF.Min(e, (view.X / 2) - m_ListWidth);
            m_NormalizePostion = e == b ? 1 : 1 - ((Math.Clamp(position, b, e) - b) / (e - b));
        }
        else
        {
            float t = view.Y / 2, u = MathF.Max(t, m_ListHeight - (view.Y / 2));
            m_NormalizePostion = u == t ? 0 : (Math.Clamp(position, t, u) - t) / (u - t);
        }

        float viewLength = ViewLength;
        m_CurPage = viewLength <= 0 ? 0 : (int)MathF.Ceiling(MathF.Abs(position / viewLength));
        Vector3 local = Content.LocalPosition;
        Content.LocalPosition = IsHorizontal ? new Vector3(position, local.Y, 0) : new Vector3(local.X, position, 0);
        m_LastPostion = position;
        onUpdatePostion?.Invoke(m_NormalizePostion);
        UpdateCallBackItem(false);
    }

    public void JumpToItem(int index) => m_ItemToCenter = Find(index);

    public void JumpToPage(int page)
    {
        if (page < 1 || page > m_TotalPage)
        {
            return;
        }

        Vector2 view = ViewSize;
        UpdatePosition(IsHorizontal ? -view.X * (page - 1) : view.Y * (page - 1));
    }

    public void CreateItem(int count)
    {
        if (m_ItemDatas.Count < count)
        {
            Vector2 size = DefaultSize;
            for (int i = m_ItemDatas.Count; i < count; i++)
            {
                m_ItemDatas.Add(NewItem(i, size));
            }

            // New entries are not laid out yet: lay the list out again on the next late update.
            m_DoRefresh = true;
        }
        else if (m_ItemDatas.Count == count)
        {
            RefreshShowingIndex();
            UpdateCallBackItem(true);
        }
        else
        {
            while (m_ItemDatas.Count > count)
            {
                GiveBack(m_ItemDatas[^1]);
                m_ItemDatas.RemoveAt(m_ItemDatas.Count - 1);
            }

            m_ShowingIndex.RemoveAll(i => i >= count);
            m_DoRefresh = true;
        }
    }

    public void AddItem(int index, float width, float height)
    {
        ItemData? item = Find(index);
        if (item is not null)
        {
            CallUpdateItem(item);
            return;
        }

        m_ItemDatas.Add(NewItem(index, new Vector2(width, height)));
        m_DoRefresh = true;
    }

    public void RemoveItem(int listPosition)
    {
        if (listPosition < 0 || listPosition >= m_ItemDatas.Count)
        {
            return;
        }

        GiveBack(m_ItemDatas[listPosition]);
        m_ItemDatas.RemoveAt(listPosition);
        m_ShowingIndex.Clear();
        m_DoRefresh = true;
    }

    public void SetItemWidth(int index, float width)
    {
        if (Find(index) is { } item && item.itemSize.X != width)
        {
            item.itemSize.X = width;
            m_DoRefresh = true;
        }
    }

    public void SetItemHeight(int index, float height)
    {
        if (Find(index) is { } item && item.itemSize.Y != height)
        {
            item.itemSize.Y = height;
            m_DoRefresh = true;
        }
    }

    public SceneObject? GetItemObject(int index) => Find(index)?.go;

    public void Clean()
    {
        foreach (ItemData item in m_ItemDatas)
        {
            GiveBack(item);
        }

        m_ItemDatas.Clear();
        m_ShowingIndex.Clear();
        m_ListWidth = m_ListHeight = 0;
        if (Content is not null)
        {
            Content.SizeDelta = Vector2.Zero;
            Vector3 local = Content.LocalPosition;
            Content.LocalPosition = IsHorizontal ? new Vector3(0, local.Y, 0) : new Vector3(local.X, 0, 0);
        }

        m_LastPostion = 0;
        m_DoRefresh = true;
    }

    private float ViewLength => IsHorizontal ? ViewSize.X : ViewSize.Y;

    private static ItemData NewItem(int index, Vector2 size) => new()
    {
        index = index,
        name = index.ToString(CultureInfo.InvariantCulture),
        itemSize = size,
    };

    private ItemData? Find(int index)
    {
        foreach (ItemData item in m_ItemDatas)
        {
            if (item.index == index)
            {
                return item;
            }
        }

        return null;
    }

    private bool InView(int listPosition)
    {
        ItemData item = m_ItemDatas[listPosition];
        Vector2 a = Content!.AnchoredPosition;
        Vector2 view = ViewSize;
        Vector2 p = item.position, s = item.itemSize;
        if (IsHorizontal)
        {
            float x = p.X + a.X + s.X;
            return -s.X <= x && x <= s.X + view.X;
        }

        float y = p.Y + a.Y;
        return -(s.Y + view.Y) <= y && y <= s.Y;
    }

    private void CenterOn(ItemData item)
    {
        Vector2 view = ViewSize;
        float position = IsHorizontal
            ? Math.Clamp(-item.position.X, MathF.Min(-view.X / 2, (view.X / 2) - m_ListWidth), -view.X / 2)
            : Math.Clamp(-item.position.Y, view.Y / 2, MathF.Max(view.Y / 2, m_ListHeight - (view.Y / 2)));
        UpdatePosition(position);
    }

    // Entries that leave the visible set give their objects back, so a rebuilt set never strands bound objects.
    private void RefreshShowingIndex()
    {
        m_CallBackItem.Clear();
        foreach (int i in m_ShowingIndex)
        {
            if (i < m_ItemDatas.Count)
            {
                m_CallBackItem.Add(m_ItemDatas[i]);
            }
        }

        m_ShowingIndex.Clear();
        for (int i = 0; i < m_ItemDatas.Count; i++)
        {
            if (i != 0 && m_ItemDatas[i].position == Vector2.Zero)
            {
                break;
            }

            if (InView(i))
            {
                m_ShowingIndex.Add(i);
            }
        }

        foreach (ItemData item in m_CallBackItem)
        {
            if (!m_ShowingIndex.Contains(m_ItemDatas.IndexOf(item)))
            {
                GiveBack(item);
            }
        }

        m_CallBackItem.Clear();
    }

    private void UpdateCallBackItem(bool refreshBound)
    {
        if (m_ItemDatas.Count == 0 || Content is null)
        {
            return;
        }

        if (!refreshBound)
        {
            ScrollVisibleSet();
        }

        foreach (int i in m_ShowingIndex)
        {
            ItemData item = m_ItemDatas[i];
            if (item.go is null)
            {
                item.go = TakeObject();
                if (item.go is not null)
                {
                    Place(item);
                    item.go.Name = item.name;
                    CallUpdateItem(item);
                    item.go.SetActive(true);
                }
            }
            else
            {
                Place(item);
                if (refreshBound)
                {
                    CallUpdateItem(item);
                }
            }
        }
    }

    private void ScrollVisibleSet()
    {
        if (m_ShowingIndex.Count == 0)
        {
            RefreshShowingIndex();
            return;
        }

        bool firstInView = InView(m_ShowingIndex[0]);
        bool lastInView = InView(m_ShowingIndex[^1]);
        if (!firstInView)
        {
            while (m_ShowingIndex.Count > 0 && !InView(m_ShowingIndex[0]))
            {
                GiveBack(m_ItemDatas[m_ShowingIndex[0]]);
                m_ShowingIndex.RemoveAt(0);
            }
        }

        if (!lastInView)
        {
            while (m_ShowingIndex.Count > 0 && !InView(m_ShowingIndex[^1]))
            {
                GiveBack(m_ItemDatas[m_ShowingIndex[^1]]);
                m_ShowingIndex.RemoveAt(m_ShowingIndex.Count - 1);
            }
        }

        // A jump past the whole visible range leaves nothing to walk from: rebuild the set as a refresh would.
        if (m_ShowingIndex.Count == 0)
        {
            RefreshShowingIndex();
            return;
        }

        if (firstInView)
        {
            for (int i = m_ShowingIndex[0] - 1; i >= 0 && InView(i); i--)
            {
                m_ShowingIndex.Insert(0, i);
            }
        }

        if (lastInView)
        {
            for (int i = m_ShowingIndex[^1] + 1; i < m_ItemDatas.Count && InView(i); i++)
            {
                m_ShowingIndex.Add(i);
            }
        }
    }

    private void CallUpdateItem(ItemData item)
    {
        if (onUpdateItem is null || item.go is null)
        {
            return;
        }

        // A row that is itself a table comes as a reference of its own; it is let go once the callback is done.
        object? value = m_LuaData?.Get<object?>(item.index + 1);
        try
        {
            onUpdateItem(item.index, item.go, value);
        }
        finally
        {
            (value as IDisposable)?.Dispose();
        }
    }

    private SceneObject? TakeObject()
    {
        while (m_ItemPool.Count > 0)
        {
            SceneObject pooled = m_ItemPool.Pop();
            if (!pooled.IsDestroyed)
            {
                return pooled;
            }
        }

        if (itemTemplate is null || Content is null)
        {
            return null;
        }

        SceneObject clone = SceneObject.Instantiate(itemTemplate, Content, false);
        clone.Transform.LocalRotation = Quaternion.Identity;
        clone.Transform.LocalScale = Vector3.One;
        if (clone.Transform is RectTransform rt)
        {
            rt.Pivot = new Vector2(0, 1);
        }

        return clone;
    }

    private static void Place(ItemData item)
    {
        if (item.go?.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = item.position;
        }
        else if (item.go is not null)
        {
            item.go.Transform.LocalPosition = new Vector3(item.position, 0);
        }
    }

    private void GiveBack(ItemData item)
    {
        if (item.go is null)
        {
            return;
        }

        if (!item.go.IsDestroyed)
        {
            item.go.SetActive(false);
            m_ItemPool.Push(item.go);
        }

        item.go = null;
    }
}
