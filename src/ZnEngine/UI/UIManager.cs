using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// The client's UI singleton and the game loop's second manager: builds the UI root with its three overlay cameras,
/// canvases by depth and the head-up root, places windows into per-depth layer nodes, switches the UI cameras on only
/// while they have something to show, overrides and restores window sorting, hosts the 3D UI and watches the screen
/// for the safe area.
/// </summary>
/// <remarks>Main thread only; no locks.</remarks>
public sealed partial class UIManager : Singleton<UIManager>, IManager
{
    /// <summary>The overlay UI cameras; any value other than 1 and 2 means <see cref="UICamera"/>.</summary>
    public enum CameraType
    {
        UICamera = 0,
        UICamera3D = 1,
        UICamera2 = 2,
    }

    public const int k_CanvasDepthUnit = 100;
    public const string k_AnimationSettingKey = "DamageTextAnimationSetting";
    public const string k_ConsoleKey = "Console";
    public const string k_HUDKey = "ui_role_headui";

    private EventSystem? m_EventSystem;
    private SceneObject? m_UIRoot;
    private Camera? m_UICamera;
    private Camera? m_UICamera3D;
    private Camera? m_UICamera2;
    private SceneObject? m_HUDRoot;
    private readonly List<HUDFollowTransform> m_AllActiveHUD = new();
    private readonly Stack<HUDFollowTransform> m_HUDPool = new();
    private Transform? m_UIGroup3D;
    private readonly Dictionary<int, Canvas> m_UICanvasMap = new();
    private readonly Dictionary<int, SceneObject> m_UI3DModMap = new();
    private int m_UIModLightCount;
    private int m_UI3DModCount;
    private Vector3 m_3DUIOriPos = new(0, -1000, 0);
    private SceneObject? m_CanvasRoot2DMatchWidth;
    private SceneObject? m_CanvasRoot2DMatchHeight;
    private readonly Dictionary<int, SceneObject> m_Depth2CanvasGoMatchWidth = new();
    private readonly Dictionary<int, SceneObject> m_Depth2CanvasGoMatchHeight = new();
    private readonly List<Canvas> m_CanvasList = new();
    private readonly Dictionary<int, int> m_UISubNodeInstanceID2SortingOrder = new();

    private UIManager()
    {
    }

    /// <summary>Forgets the instance (tests and host resets); the next use starts from nothing.</summary>
    internal static void Reset() => m_Instance = null;

    public SceneObject? UIRoot
    {
        get => m_UIRoot;
        set => m_UIRoot = value;
    }

    /// <summary>The world-space head-up root, made first when it is missing or destroyed.</summary>
    public SceneObject HUDRoot
    {
        get
        {
            if (m_HUDRoot is null || m_HUDRoot.IsDestroyed)
            {
                CreateHUDRoot();
            }

            return m_HUDRoot!;
        }
    }

    // ------------------------------------------------------------------ game loop

    public void Init()
    {
        m_UIRoot = new SceneObject("UIRoot");
        if (Main.s_GlobalModule is { IsDestroyed: false } global)
        {
            m_UIRoot.Transform.SetParent(global.Transform, false);
        }
        else
        {
            SceneObject.DontDestroyOnLoad(m_UIRoot);
        }

        ResetLocal(m_UIRoot.Transform);

        Transform group = CreateNode("UIGroup", m_UIRoot.Transform);
        m_UICamera = CreateUICamera("UICamera", group, is3D: false);
        m_UICamera.CullingMask = Layers.k_UIMask;
        m_CanvasRoot2DMatchWidth = GetCanvas(CameraType.UICamera, 0, 0).SceneObject;
        m_CanvasRoot2DMatchHeight = GetCanvas(CameraType.UICamera, 1, 1).SceneObject;

        m_UIGroup3D = CreateNode("UIGroup3D", m_UIRoot.Transform);
        m_UICamera3D = CreateUICamera("UICamera3D", m_UIGroup3D, is3D: true);
        m_UICamera3D.CullingMask = Layers.k_UI3DMask;
        m_UICamera3D.Transform.LocalPosition = m_3DUIOriPos;
        m_UICamera3D.PipelineData.VolumeLayerMask = Layers.k_UI3DMask;

        Transform group2 = CreateNode("UIGroup2", m_UIRoot.Transform);
        m_UICamera2 = CreateUICamera("UICamera2", group2, is3D: false);
        m_UICamera2.CullingMask = Layers.k_UI2Mask;

        CreateHUDRoot();
        GetEventSystem().Transform.SetParent(m_UIRoot.Transform, false);

        ZnResourceManager.InstantiateAsync(k_AnimationSettingKey, (instance, _) =>
        {
            if (instance is not null && m_UIRoot is { IsDestroyed: false } root)
            {
                instance.Transform.SetParent(root.Transform, false);
            }
        }, -1, null);

        if (Main.s_GameConfig?.enableDebug == true)
        {
            ZnResourceManager.InstantiateAsync(k_ConsoleKey, (instance, _) => OnConsoleLoaded(instance), -1, null);
        }

        InitScreenAndOrientation();
    }

    public void Update() => UpdateSafeArea();

    public void LateUpdate()
    {
        if (m_HUDRoot is not { IsDestroyed: false, ActiveInHierarchy: true } root)
        {
            return;
        }

        if (m_AllActiveHUD.Count > 1)
        {
            QuickSort(m_AllActiveHUD, 0, m_AllActiveHUD.Count - 1);
        }

        // The deepest plate ends first among the children and is drawn first; the nearest is drawn on top.
        for (int i = 0; i < m_AllActiveHUD.Count; i++)
        {
            if (m_AllActiveHUD[i] is { IsDestroyed: false } hud && hud.Transform.Parent == root.Transform)
            {
                hud.Transform.SetAsFirstSibling();
            }
        }
    }

    public void FixedUpdate()
    {
    }

    public void Restart()
    {
    }

    public void Destroy()
    {
        if (m_UIRoot is not null)
        {
            SceneObject.Destroy(m_UIRoot);
        }

        m_UIRoot = null;
    }

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => true;

    // ------------------------------------------------------------------ cameras and canvases

    public Camera? GetCameraByType(CameraType type) => type switch
    {
        CameraType.UICamera2 => m_UICamera2,
        CameraType.UICamera3D => m_UICamera3D,
        _ => m_UICamera,
    };

    public bool IsUICamera3D(Camera? camera) => camera is not null && m_UICamera3D is not null && ReferenceEquals(camera, m_UICamera3D);

    public void SetUICamera3DPos(Vector3 position)
    {
        if (m_UICamera3D is not null)
        {
            m_UICamera3D.Transform.Position = position;
        }
    }

    public void SetUICamera3DQua(Quaternion rotation)
    {
        if (m_UICamera3D is not null)
        {
            m_UICamera3D.Transform.Rotation = rotation;
        }
    }

    /// <summary>The canvas recorded for <paramref name="depth"/>, whatever camera it was made for; else a new one for the camera of the type.</summary>
    public Canvas GetCanvas(CameraType type, int depth, float matchWidthOrHeight)
    {
        if (m_UICanvasMap.TryGetValue(depth, out Canvas? canvas) && canvas is not null && !canvas.IsDestroyed)
        {
            return canvas;
        }

        Camera camera = GetCameraByType(type) ?? throw new InvalidOperationException("[UIManager](GetCanvas)the UI cameras do not exist before Init");
        GameConfig config = Main.s_GameConfig ?? new GameConfig();
        string name = "UICanvas" + depth.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = new SceneObject(name) { Layer = Layers.k_UILayer };
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(camera.Transform, false);
        ResetLocal(go.Transform);
        canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = depth * k_CanvasDepthUnit;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        canvas.PixelPerfect = true;
        go.AddComponent<GraphicRaycaster>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = config.uiScaleMode;
        scaler.ReferenceResolution = config.referenceResolution;
        scaler.ScreenMatchMode = config.screenMatchMode;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        m_UICanvasMap[depth] = canvas;
        return canvas;
    }

    /// <summary>The match-height root canvas for any argument but 0, else the match-width one.</summary>
    public SceneObject? GetUIRootCanvas(int matchWidthOrHeight) =>
        matchWidthOrHeight != 0 ? m_CanvasRoot2DMatchHeight : m_CanvasRoot2DMatchWidth;

    /// <summary>Places a window under the layer node of its depth (the camera type plays no part), then re-checks the cameras.</summary>
    public void SetUIParent(SceneObject? go, CameraType type, int canvasDepth, int matchWidthOrHeight)
    {
        _ = type;
        if (go is null)
        {
            return;
        }

        bool matchHeight = matchWidthOrHeight == 1;
        SceneObject? root = matchHeight ? m_CanvasRoot2DMatchHeight : m_CanvasRoot2DMatchWidth;
        Dictionary<int, SceneObject> nodes = matchHeight ? m_Depth2CanvasGoMatchHeight : m_Depth2CanvasGoMatchWidth;
        if (root is null)
        {
            return;
        }

        if (!nodes.TryGetValue(canvasDepth, out SceneObject? node) || node.IsDestroyed)
        {
            node = new SceneObject("Layer_" + canvasDepth.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = Layers.k_UILayer };
            var rt = node.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            nodes[canvasDepth] = node;
        }

        go.Transform.SetParent(node.Transform, true);
        ResetLocal(go.Transform);
        CheckAllCameraVisible();
    }

    /// <summary>Puts an object on "UI2" directly under the second 2D camera's canvas of the depth; the cameras are not re-checked.</summary>
    public void Set2DUIParent(SceneObject? go, int canvasDepth)
    {
        if (go is null)
        {
            return;
        }

        Utility.SetLayer(go, Layers.k_UI2Layer);
        Canvas canvas = GetCanvas(CameraType.UICamera2, canvasDepth, 0);
        canvas.SceneObject.SetActive(true);
        go.Transform.SetParent(canvas.Transform, true);
        ResetLocal(go.Transform);
    }

    /// <summary>Activates the camera's object while at least one of its direct children is active by its own flag.</summary>
    public void CheckCameraVisible(CameraType type)
    {
        Camera? camera = GetCameraByType(type);
        if (camera is null || camera.IsDestroyed)
        {
            return;
        }

        Transform t = camera.Transform;
        bool any = false;
        for (int i = 0; i < t.ChildCount && !any; i++)
        {
            any = t.GetChild(i).SceneObject.ActiveSelf;
        }

        camera.SceneObject.SetActive(any);
    }

    public void CheckAllCameraVisible()
    {
        CheckCameraVisible(CameraType.UICamera);
        CheckCameraVisible(CameraType.UICamera2);
        CheckCameraVisible(CameraType.UICamera3D);
    }

    public void CheckCanvasVisible(CameraType type, int depth)
    {
    }

    public void OnOpenScreenUI()
    {
    }

    public void OnCloseScreenUI()
    {
    }

    // ------------------------------------------------------------------ 3D UI

    /// <summary>Puts an object on "UI3D" under the 3D UI camera at <paramref name="position"/> from the 3D origin; the scale is not applied.</summary>
    public void Set3DParent(SceneObject? go, Vector3 scale, Vector3 position)
    {
        _ = scale;
        if (go is null || m_UICamera3D is null)
        {
            return;
        }

        Utility.SetLayer(go, Layers.k_UI3DLayer);
        go.Transform.SetParent(m_UICamera3D.Transform, true);
        go.Transform.LocalPosition = position + m_3DUIOriPos;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }

    public void Set3DOriPos(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }

        go.Transform.LocalPosition = m_3DUIOriPos;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Records the object under a new id (1, 2, 3 ...; never reused).</summary>
    public int Register3DObj(SceneObject? go)
    {
        m_UI3DModCount++;
        m_UI3DModMap[m_UI3DModCount] = go!;
        return m_UI3DModCount;
    }

    public void Remove3DObj(int id) => m_UI3DModMap.Remove(id);

    public void CheckUI3DCameraVisible()
    {
        if (m_UICamera3D is null || m_UICamera3D.IsDestroyed)
        {
            return;
        }

        bool any = false;
        foreach (SceneObject go in m_UI3DModMap.Values)
        {
            if (go is not null && !go.IsDestroyed && go.ActiveSelf)
            {
                any = true;
                break;
            }
        }

        m_UICamera3D.SceneObject.SetActive(any);
    }

    /// <summary>Counts a light-mode request; true only for the first of nested ones.</summary>
    public bool SetUIModeLightSetting() => m_UIModLightCount++ == 0;

    public void CloseUIModeLightSetting()
    {
        m_UIModLightCount--;
        if (m_UIModLightCount < 0)
        {
            m_UIModLightCount = 0;
            EngineConsole.LogError("CloseUIModeLightSetting Count erro");
        }
    }

    /// <summary>Nesting count of the UI light mode.</summary>
    public int UIModeLightCount => m_UIModLightCount;

    // ------------------------------------------------------------------ sorting overrides

    /// <summary>
    /// Overrides the sorting of every canvas on the object and below: the object's own canvas gets the order, every
    /// other one the order plus the order it had before its first override.
    /// </summary>
    public void SetSortingOrder(SceneObject? go, int sortingOrder)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        m_CanvasList.AddRange(go.GetComponentsInChildren<Canvas>(true));
        foreach (Canvas canvas in m_CanvasList)
        {
            canvas.OverrideSorting = true;
            int id = canvas.InstanceId;
            if (!m_UISubNodeInstanceID2SortingOrder.TryGetValue(id, out int original))
            {
                original = canvas.SortingOrder;
                m_UISubNodeInstanceID2SortingOrder[id] = original;
            }

            canvas.SortingOrder = ReferenceEquals(canvas.SceneObject, go) ? sortingOrder : sortingOrder + original;
        }

        m_CanvasList.Clear();
    }

    /// <summary>Gives every overridden canvas on the object and below its recorded order back and forgets it; overriding stays on.</summary>
    public void CancelCacheAndRestoreSortingOrder(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        try
        {
            m_CanvasList.AddRange(go.GetComponentsInChildren<Canvas>(true));
            foreach (Canvas canvas in m_CanvasList)
            {
                int id = canvas.InstanceId;
                if (m_UISubNodeInstanceID2SortingOrder.TryGetValue(id, out int original))
                {
                    canvas.SortingOrder = original;
                    m_UISubNodeInstanceID2SortingOrder.Remove(id);
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[UIManager](CancelCacheAndRestoreSortingOrder) {0}", e.ToString());
        }
        finally
        {
            m_CanvasList.Clear();
        }
    }

    // ------------------------------------------------------------------ head-up root and event system

    public void AddToHUDRoot(Transform? t)
    {
        if (t is null)
        {
            return;
        }

        t.SetParent(HUDRoot.Transform, true);
        ResetLocal(t);
    }

    /// <summary>The head-up root when it exists (without making one).</summary>
    internal SceneObject? HUDRootIfAny => m_HUDRoot;

    internal IReadOnlyList<HUDFollowTransform> AllActiveHUD => m_AllActiveHUD;

    /// <summary>Hands a head-up plate to <paramref name="callback"/>: a pooled one at once, else a new one once it has loaded.</summary>
    public void PopHUD(Action<HUDFollowTransform>? callback)
    {
        while (m_HUDPool.Count > 0)
        {
            HUDFollowTransform pooled = m_HUDPool.Pop();
            if (pooled.IsDestroyed)
            {
                continue;
            }

            m_AllActiveHUD.Add(pooled);
            pooled.SceneObject.SetActive(true);
            callback?.Invoke(pooled);
            return;
        }

        ZnResourceManager.InstantiateAsync(k_HUDKey, (instance, _) =>
        {
            if (instance is not null)
            {
                callback?.Invoke(AdoptHUD(instance));
            }
        }, -1, null);
    }

    /// <summary>Makes a plate object an active plate under the head-up root, with its billboard and follower.</summary>
    internal HUDFollowTransform AdoptHUD(SceneObject instance)
    {
        AddToHUDRoot(instance.Transform);
        if (instance.GetComponent<BillBoard3DUI>() is null)
        {
            instance.AddComponent<BillBoard3DUI>();
        }

        HUDFollowTransform hud = instance.GetComponent<HUDFollowTransform>() ?? instance.AddComponent<HUDFollowTransform>();
        m_AllActiveHUD.Add(hud);
        return hud;
    }

    /// <summary>Puts an active plate back into the pool (deactivated); anything else is ignored.</summary>
    public void PushHUD(HUDFollowTransform? hud)
    {
        if (hud is null || !m_AllActiveHUD.Remove(hud))
        {
            return;
        }

        hud.SceneObject.SetActive(false);
        m_HUDPool.Push(hud);
    }

    // In-place quick sort over the plates' comparison (1 = deeper, else 0): recursion on the left part, a loop on the right.
    private static void QuickSort(List<HUDFollowTransform> list, int left, int right)
    {
        while (left < right)
        {
            int i = left, j = right;
            HUDFollowTransform pivot = list[i];
            while (i < j)
            {
                while (i < j && list[j].CompareTo(pivot) == 1)
                {
                    j--;
                }

                if (i < j)
                {
                    list[i++] = list[j];
                }

                while (i < j && list[i].CompareTo(pivot) == 0)
                {
                    i++;
                }

                if (i < j)
                {
                    list[j--] = list[i];
                }
            }

            list[i] = pivot;
            QuickSort(list, left, i - 1);
            left = i + 1;
        }
    }

    /// <summary>The event system, made on the first call (kept across scene loads).</summary>
    public EventSystem GetEventSystem()
    {
        if (m_EventSystem is null || m_EventSystem.IsDestroyed)
        {
            var go = new SceneObject("EventSystem");
            m_EventSystem = go.AddComponent<EventSystem>();
            go.AddComponent<StandaloneInputModule>();
            SceneObject.DontDestroyOnLoad(go);
        }

        return m_EventSystem;
    }

    // ------------------------------------------------------------------ building

    private void CreateHUDRoot()
    {
        var go = new SceneObject("HUDRoot") { Layer = Layers.k_HUDLayer };
        go.AddComponent<RectTransform>();
        if (m_UIRoot is { IsDestroyed: false } root)
        {
            go.Transform.SetParent(root.Transform, false);
        }
        else
        {
            SceneObject.DontDestroyOnLoad(go);
        }

        ResetLocal(go.Transform);
        go.Transform.LocalScale = new Vector3(0.015f, 0.015f, 0.015f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        canvas.SortingOrder = 100;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasScaler>().DynamicPixelsPerUnit = 1.2f;
        m_HUDRoot = go;
    }

    private static Camera CreateUICamera(string name, Transform group, bool is3D)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(group, false);
        ResetLocal(go.Transform);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = !is3D;
        camera.UseOcclusionCulling = false;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.PipelineData.RenderShadows = false;
        camera.PipelineData.RenderType = CameraRenderType.Overlay;
        camera.PipelineData.RenderPostProcessing = is3D;
        go.AddComponent<StreamingController>().Enabled = false;
        if (Camera.Main is { } main)
        {
            main.PipelineData.CameraStack.Add(camera);
        }

        go.SetActive(false);
        return camera;
    }

    private static Transform CreateNode(string name, Transform parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent, false);
        ResetLocal(go.Transform);
        return go.Transform;
    }

    private void OnConsoleLoaded(SceneObject? instance)
    {
        if (instance is null || m_UICamera is null || m_UICamera.IsDestroyed)
        {
            return;
        }

        if (instance.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = m_UICamera;
            canvas.SortingOrder = 9999;
            canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        }

        instance.Transform.SetParent(m_UICamera.Transform, false);
    }

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
