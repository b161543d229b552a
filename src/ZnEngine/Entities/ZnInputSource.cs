using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>One named finger gesture's value for this frame.</summary>
public sealed class FingerAction
{
    public bool isJustReleased;
    public float value;
}

/// <summary>
/// The camera rig's input source: one-finger view drags and the two-finger pinch ("Camera Zoom") made outside the UI,
/// the movement keys, and the engine's named buttons and axes.
/// </summary>
public sealed class ZnInputSource : Behaviour, Platform.CameraRig.ICameraInputSource
{
    public const int k_MaxMultiTouchNum = 4;
    public const string k_ActionZoomName = "Camera Zoom";

    private static ZnInputSource? s_Instance;

    public bool m_IsEnabled = true;
    public bool m_IsXboxControllerEnabled;
    public bool m_IsHolding;

    /// <summary>Which pointer turns view control on: 0 always, 1 primary, 2 secondary, 3 either, 4 middle, 5 any touch.</summary>
    public int m_ViewActivator = 2;

    public readonly Dictionary<string, FingerAction> m_FingerActionDic = new();

    /// <summary>Per touch slot: 1 began outside the UI, 0 began over it, -1 ended or cancelled.</summary>
    public readonly int[] touchArray = new int[k_MaxMultiTouchNum];

    // Whether a slot marked -1 this frame had begun outside the UI, so the pinch still sees its release.
    private readonly bool[] _endedOffUI = new bool[k_MaxMultiTouchNum];
    private readonly List<RaycastResult> _uiHits = new();
    private PointerEventData? _probe;

    public ZnInputSource()
    {
        s_Instance = this;
        m_FingerActionDic[k_ActionZoomName] = new FingerAction();
    }

    /// <summary>The last input source created.</summary>
    public static ZnInputSource? Instance => s_Instance;

    public bool isEnabled
    {
        get => m_IsEnabled;
        set => m_IsEnabled = value;
    }

    public bool isXboxControllerEnabled => m_IsXboxControllerEnabled;

    public float inputFromCameraAngle
    {
        get => 0;
        set { }
    }

    public float inputFromAvatarAngle
    {
        get => 0;
        set { }
    }

    public bool isHolding
    {
        get => m_IsHolding;
        set => m_IsHolding = value;
    }

    public int ViewActivator
    {
        get => m_ViewActivator;
        set => m_ViewActivator = value;
    }

    /// <summary>The first touch that began outside the UI (counted past ended ones); -1 when none does, -2 without touches.</summary>
    public int CurrentTouchIndex
    {
        get
        {
            int count = Input.TouchCount;
            if (count == 0)
            {
                return -2;
            }

            int ended = 0;
            for (int i = 0; i < k_MaxMultiTouchNum && i < count; i++)
            {
                if (touchArray[i] == 1)
                {
                    return i - ended;
                }

                if (touchArray[i] == -1)
                {
                    ended++;
                }
            }

            return -1;
        }
    }

    public float movementX => m_IsEnabled ? Key(KeyCode.D, KeyCode.RightArrow) - Key(KeyCode.A, KeyCode.LeftArrow) : 0;

    public float movementY => m_IsEnabled ? Key(KeyCode.W, KeyCode.UpArrow) - Key(KeyCode.S, KeyCode.DownArrow) : 0;

    public float movementSqr
    {
        get
        {
            float x = movementX;
            float y = movementY;
            return x * x + y * y;
        }
    }

    public float viewX => ViewDelta().X;

    public float viewY => ViewDelta().Y;

    public bool isViewingActivated
    {
        get
        {
            if (!m_IsEnabled)
            {
                return false;
            }

            return m_ViewActivator switch
            {
                0 => true,
                1 => PrimaryHeld,
                2 => Input.GetMouseButton(1),
                3 => PrimaryHeld || Input.GetMouseButton(1),
                4 => Input.GetMouseButton(2),
                5 => Input.TouchCount > 0,
                _ => false,
            };
        }
    }

    private static bool PrimaryHeld => Input.GetMouseButton(0) || Input.TouchCount > 0;

    private static float Key(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1 : 0;

    public bool IsJustPressed(KeyCode key) => m_IsEnabled && KeyState(key, 0);

    public bool IsJustPressed(int key) => IsJustPressed((KeyCode)key);

    public bool IsJustPressed(string action) => m_IsEnabled && Input.HasAxis(action) && Input.GetButtonDown(action);

    public bool IsPressed(KeyCode key) => m_IsEnabled && KeyState(key, 1);

    public bool IsPressed(int key) => IsPressed((KeyCode)key);

    public bool IsPressed(string action) => m_IsEnabled && Input.HasAxis(action) && (Input.GetButton(action) || Input.GetAxis(action) != 0);

    public bool IsJustReleased(KeyCode key) => m_IsEnabled && KeyState(key, 2);

    public bool IsJustReleased(int key) => IsJustReleased((KeyCode)key);

    public bool IsJustReleased(string action) => m_IsEnabled && Input.HasAxis(action) && Input.GetButtonUp(action);

    public bool IsReleased(KeyCode key) => m_IsEnabled && !KeyState(key, 1);

    public bool IsReleased(int key) => IsReleased((KeyCode)key);

    public bool IsReleased(string action) =>
        m_IsEnabled && Input.HasAxis(action) && !Input.GetButton(action) && Input.GetAxis(action) == 0;

    public float GetValue(int key) => 0;

    /// <summary>The named axis; when it reads 0, the finger action of that name. 0 for a name the input settings lack.</summary>
    public float GetValue(string action)
    {
        if (!Input.HasAxis(action))
        {
            return 0;
        }

        float value = Input.GetAxis(action);
        if (value == 0 && m_FingerActionDic.TryGetValue(action, out FingerAction? finger))
        {
            value = finger.value;
        }

        return value;
    }

    private static bool KeyState(KeyCode key, int query)
    {
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2)
        {
            int b = key - KeyCode.Mouse0;
            return query switch { 0 => Input.GetMouseButtonDown(b), 1 => Input.GetMouseButton(b), _ => Input.GetMouseButtonUp(b) };
        }

        return query switch { 0 => Input.GetKeyDown(key), 1 => Input.GetKey(key), _ => Input.GetKeyUp(key) };
    }

    protected override void Update()
    {
        m_IsHolding = UpdateTouches();
        Pinch();
    }

    /// <summary>Marks each touch slot by where it began; answers whether touches exist and none began outside the UI.</summary>
    private bool UpdateTouches()
    {
        int count = Input.TouchCount;
        Array.Clear(_endedOffUI);
        if (count == 0)
        {
            return false;
        }

        for (int i = 0; i < count && i < k_MaxMultiTouchNum; i++)
        {
            Touch touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    touchArray[i] = EventSystem.Current is not null && !OverUI(touch.Position) ? 1 : 0;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _endedOffUI[i] = touchArray[i] == 1;
                    touchArray[i] = -1;
                    break;
            }
        }

        return CurrentTouchIndex == -1;
    }

    private bool OverUI(Vector2 position)
    {
        EventSystem es = EventSystem.Current!;
        _probe ??= new PointerEventData(es);
        _probe.Position = position;
        _uiHits.Clear();
        es.RaycastAll(_probe, _uiHits);
        bool over = _uiHits.Count > 0;
        _uiHits.Clear();
        return over;
    }

    /// <summary>Slots of touches that began outside the UI (a touch released this frame still counts); answers how many.</summary>
    private int OffUITouches(Span<int> slots)
    {
        int n = 0;
        for (int i = 0; i < Input.TouchCount && i < k_MaxMultiTouchNum; i++)
        {
            if (touchArray[i] == 1 || _endedOffUI[i])
            {
                if (n < slots.Length)
                {
                    slots[n] = i;
                }

                n++;
            }
        }

        return n;
    }

    private Vector2 ViewDelta()
    {
        if (!m_IsEnabled || !PrimaryHeld || m_IsHolding)
        {
            return Vector2.Zero;
        }

        int index = CurrentTouchIndex;
        Span<int> slots = stackalloc int[k_MaxMultiTouchNum];
        if (index < 0 || OffUITouches(slots) != 1 || index >= Input.TouchCount)
        {
            return Vector2.Zero;
        }

        Vector2 d = Input.GetTouch(index).DeltaPosition;
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.Zero;
    }

    private void Pinch()
    {
        FingerAction zoom = m_FingerActionDic[k_ActionZoomName];
        zoom.isJustReleased = false;
        zoom.value = 0;
        Span<int> slots = stackalloc int[k_MaxMultiTouchNum];
        if (m_IsHolding || OffUITouches(slots) != 2)
        {
            return;
        }

        Touch t0 = Input.GetTouch(slots[0]);
        Touch t1 = Input.GetTouch(slots[1]);
        if (t0.Phase is TouchPhase.Ended or TouchPhase.Canceled || t1.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            zoom.isJustReleased = true;
            return;
        }

        if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            float now = Vector2.Distance(t0.Position, t1.Position);
            float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            zoom.value = (now - before) / Platform.Core.Screen.Height;
        }
    }

    /// <summary>Installs the project's named buttons and axes from the "InputSettings" document (none when it is missing or malformed).</summary>
    public static Task LoadInputSettings()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ZnEngine.ResourceManagement.ZnResourceManager.LoadAssetAsync<Platform.Content.TextAsset>(k_InputSettingsAddress, (text, _) =>
        {
            InputSettings? settings = null;
            try
            {
                settings = text is null ? null : Platform.Content.Serialization.JsonAssetSerializer.Deserialize<InputSettings>(text.Text, k_InputSettingsAddress);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
            {
                Logger.LogError(StringUtility.Format("[ZnInputSource](LoadInputSettings){0} is malformed: {1}", k_InputSettingsAddress, e.Message));
            }

            if (settings is null)
            {
                Logger.LogWarning(StringUtility.Format("[ZnInputSource](LoadInputSettings)Load {0} failed, named buttons and axes answer false and 0", k_InputSettingsAddress));
            }

            InputSettings.Install(settings);
            done.TrySetResult();
        }, null);
        return done.Task;
    }

    public const string k_InputSettingsAddress = "InputSettings";
}
