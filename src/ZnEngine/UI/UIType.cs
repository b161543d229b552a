namespace ZnEngine.UI;

/// <summary>The kind of a window binder entry: which component type its reference is.</summary>
public enum UIType
{
    UIScrollList = 0,
    UIImageText = 1,
    Toggle = 2,
    ToggleGroup = 3,
    Button = 4,
    Text = 5,
    Image = 6,
    RectTransform = 7,
    RawImage = 8,
    InputField = 9,
    Dropdown = 10,
    Slider = 11,
    Transform = 12,
    EmojiText = 13,
    UITouchButton = 14,
    ScrollCircle = 15,
    RecyclingListView = 16,
    RecyclingGridView = 17,
    CanvasGroup = 18,
    SdfText = 19,
    SdfInputField = 20,
    SkeletalGraphic = 21,
    UIRichTextLink = 22,
    ScrollRect = 23,
    SlicedFilledImage = 24,
    UIEventTriggerListener = 25,
    ConsecutiveReactButton = 26,
    LinkImageText = 27,
    Canvas = 28,
    VideoPlayer = 29,
    Scrollbar = 30,
    Outline = 31,
}

/// <summary>The kind of a scene binder entry.</summary>
public enum GOType
{
    Transform = 1,
    BoxCollider = 2,
    GrayEffect = 3,
    TimelineDirector = 4,
    Animator = 5,
}
