using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Widgets;

/// <summary>Shows the chosen option; a click opens a list of options above a full-screen blocker.</summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed record OptionData(string Text, Sprite? Image = null);

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<OptionData> Options { get; } = new();

    /// <summary>The text that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 30f;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Sorting order of the opened list's canvas (above the window that holds the drop-down).</summary>
    public int ListSortingOrder { get; set; } = 30000;

    public UIEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _list is { IsDestroyed: false };

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (string o in options)
        {
            Options.Add(new OptionData(o));
        }

        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        OptionData? data = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null)
        {
            CaptionText.TextValue = data?.Text ?? string.Empty;
        }

        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = data?.Image;
            CaptionImage.Enabled = data?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Show();

    public void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the option list under the drop-down.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Options.Count == 0)
        {
            return;
        }

        Canvas? root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null)
        {
            EngineConsole.LogError($"[Dropdown](Show)no canvas above:[{Name}]");
            return;
        }

        _blocker = CreateLayer("Blocker", root.Transform, ListSortingOrder - 1);
        var blockerRt = (RectTransform)_blocker.Transform;
        blockerRt.Stretch();
        var blockGraphic = _blocker.AddComponent<EmptyGraphic>();
        var blockButton = _blocker.AddComponent<Button>();
        blockButton.TargetGraphic = blockGraphic;
        blockButton.OnClick.AddListener(Hide);

        _list = CreateLayer("Dropdown List", Transform, ListSortingOrder);
        var listRt = (RectTransform)_list.Transform;
        listRt.AnchorMin = new Vector2(0, 0);
        listRt.AnchorMax = new Vector2(1, 0);
        listRt.Pivot = new Vector2(0.5f, 1);
        listRt.AnchoredPosition = Vector2.Zero;
        listRt.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new SceneObject("Item " + i + ": " + Options[i].Text);
            var rt = item.AddComponent<RectTransform>();
            rt.SetParent(listRt, false);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, ItemHeight);
            rt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var itemBg = item.AddComponent<Image>();
            itemBg.Color = i == _value ? new Color(0.8f, 0.85f, 1f) : ListColor;
            var toggle = item.AddComponent<Toggle>();
            toggle.TargetGraphic = itemBg;
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.OnValueChanged.AddListener(_ => OnItemChosen(index));
            var label = new SceneObject("Item Label");
            var lrt = label.AddComponent<RectTransform>();
            lrt.SetParent(rt, false);
            lrt.Stretch(10, 0, 10, 0);
            var text = label.AddComponent<Text>();
            text.RaycastTarget = false;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.FontSize = CaptionText?.FontSize ?? 14;
            if (CaptionText is not null)
            {
                text.Font = CaptionText.Font;
            }

            text.TextValue = Options[i].Text;
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            SceneObject.Destroy(_list);
            _list = null;
        }

        if (_blocker is not null)
        {
            SceneObject.Destroy(_blocker);
            _blocker = null;
        }
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private static SceneObject CreateLayer(string name, Transform parent, int order)
    {
        var obj = new SceneObject(name);
        obj.Layer = parent.SceneObject.Layer;
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    private void OnItemChosen(int index)
    {
        Set(index, true);
        Hide();
    }

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value)
        {
            return;
        }

        _value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}
