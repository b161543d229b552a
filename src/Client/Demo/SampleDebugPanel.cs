using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Color = Platform.Rendering.Color;

namespace Client.Demo;

/// <summary>
/// The render debug panel of the sample, put under the active render settings once they are up: its own camera and
/// canvas, the row templates and the statistics text. F1 opens and closes it through the scripts' call; O switches
/// the overdraw view in the renderer data.
/// </summary>
internal static class SampleDebugPanel
{
    public static void Add(SceneObject root)
    {
        var keys = new SceneObject("DebugPanelKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<PanelKeys>();
    }

    private sealed class PanelKeys : Behaviour
    {
        private bool _built;

        protected override void Update()
        {
            if (!_built && RenderSetting.GetActiveSetting() is { } setting)
            {
                Build(setting.SceneObject);
                BuildHeatMap();
                _built = true;
            }

            if (Time.FrameCount % 30 == 0)
            {
                AddRoleModels();
            }

            if (Input.GetKeyDown(KeyCode.F1))
            {
                if (LuaManager.Instance.LuaState is { } lua)
                {
                    lua.DoString("ZnEngine.Rendering.DebugRenderFeature.OpenOrCloseDebugUI()", "DebugPanelKey");
                }
                else
                {
                    EngineConsole.LogWarning("[SampleDebugPanel](F1)no script state, the panel stays as it is");
                }
            }

            if (Input.GetKeyDown(KeyCode.O) && RenderFeatureUtility.GetRenderFeature("OverDraw") is { } overdraw)
            {
                overdraw.SetActive(!overdraw.IsActive);
                EngineConsole.Log($"[SampleDebugPanel](O)overdraw:[{overdraw.IsActive}]");
            }
        }
    }

    private static readonly Color s_Row = new(0.12f, 0.14f, 0.2f, 0.85f);
    private static readonly Color s_Box = new(0.85f, 0.88f, 0.95f, 1f);
    private static readonly Color s_Check = new(0.25f, 0.75f, 0.35f, 1f);

    private static void Build(SceneObject settings)
    {
        int ui = Layers.k_UILayer;
        var camGo = new SceneObject("DebugRenderCamera") { Layer = ui };
        camGo.SetActive(false);
        camGo.Transform.SetParent(settings.Transform);
        Camera cam = camGo.AddComponent<Camera>();
        cam.CullingMask = 0;
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.Depth = 50;
        camGo.AddComponent<RenderMap>();
        var canvasGo = new SceneObject("Canvas") { Layer = ui };
        canvasGo.AddComponent<RectTransform>();
        canvasGo.Transform.SetParent(camGo.Transform, false);
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 200;
        canvasGo.AddComponent<GraphicRaycaster>();

        RectTransform content = Rect(canvasGo.Transform, "Content", new Vector2(8, -8), new Vector2(300, 0));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.7f);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 1;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandHeight = false;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        RectTransform info = Rect(canvasGo.Transform, "txtSceneInfo", new Vector2(-8, -8), new Vector2(560, 140));
        info.AnchorMin = info.AnchorMax = info.Pivot = new Vector2(1, 1);
        Text infoText = info.SceneObject.AddComponent<Text>();
        infoText.FontSize = 13;
        infoText.Color = Color.White;
        infoText.SupportRichText = true;

        var panel = camGo.AddComponent<DebugRenderFeature>();
        panel.uiCamera = camGo;
        panel.contentSizeFitter = fitter;
        panel.txtSceneInfo = infoText;
        panel.toggleWithSliderTemplate = Row(content, "ToggleSliderTemplate", RowKind.ToggleSlider);
        panel.toggleSceneTemplate = Row(content, "ToggleTemplate", RowKind.Toggle);
        panel.toggleWithDropDown = Row(content, "ToggleDropTemplate", RowKind.ToggleDrop);
        panel.dropDownTemplate = Row(content, "DropTemplate", RowKind.Drop);
        panel.sliderSceneTemplate = Row(content, "SliderTemplate", RowKind.Slider);
        panel.toggleVolumeTemplate = Row(content, "VolumeTemplate", RowKind.Toggle);
        SceneObject master = Row(content, "PostProcess", RowKind.Toggle);
        master.SetActive(true);
        master.Transform.Find("txtName")!.SceneObject.GetComponent<Text>()!.TextValue = "PostProcess";
        panel.toggleVolume = master.GetComponentInChildren<Toggle>();
    }

    /// <summary>The last-pass camera's object with the full-screen heat map it draws (layer "OverDrawLastCamera").</summary>
    private static void BuildHeatMap()
    {
        int layer = LayerRegistry.NameToLayer(OverDrawGrabPassFeature.k_LastPassCameraLayer);
        if (layer < 0 || SceneObject.Find(OverDrawGrabPassFeature.k_LastPassCameraName) is not null)
        {
            return;
        }

        var go = new SceneObject(OverDrawGrabPassFeature.k_LastPassCameraName) { Layer = layer };
        SceneObject.DontDestroyOnLoad(go);
        var quad = new SceneObject("OverdrawHeatMap") { Layer = layer };
        quad.Transform.SetParent(go.Transform, false);
        quad.Transform.LocalPosition = new Vector3(0, 0, 2);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(1, 1);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/OverdrawHeatMap")) { Name = "OverdrawHeatMap" };
    }

    /// <summary>
    /// Gives the hero and the monsters a lit role model beside their figure (a skinned renderer on "Player" or
    /// "Monster") and their planar shadow.
    /// </summary>
    private static void AddRoleModels()
    {
        foreach (CapsuleCollider body in SceneObject.FindObjectsOfType<CapsuleCollider>())
        {
            SceneObject role = body.SceneObject;
            bool hero = role.Layer == Layers.k_HeroLayer;
            if ((!hero && role.Layer != Layers.k_MonsterLayer) || role.Transform.Find("Model") is not null)
            {
                continue;
            }

            var model = new SceneObject("Model") { Layer = hero ? Layers.k_PlayerLayer : Layers.k_MonsterLayer };
            model.Transform.SetParent(role.Transform, false);
            model.Transform.LocalPosition = new Vector3(0.75f, 0.6f, 0f);
            var skinned = model.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = Mesh.CreateCapsule(0.25f, 1.2f, 16, 6);
            skinned.SharedMaterial = new Material(Shader.Find(DebugRenderFeature.k_RoleLitShaderName))
            {
                Name = hero ? "RoleLitHero" : "RoleLitMonster",
            };
            skinned.SharedMaterial.SetColor("_Color", hero ? new Color(0.85f, 0.55f, 0.35f, 1f) : new Color(0.45f, 0.7f, 0.4f, 1f));
            var shadow = role.AddComponent<PlanarShadowEffect>();
            shadow.planarShadowColor = new Color(0f, 0f, 0f, 0.55f);
            shadow.planarShadowFadeLength = 2.5f;
        }
    }

    private enum RowKind
    {
        Toggle,
        ToggleSlider,
        ToggleDrop,
        Drop,
        Slider,
    }

    private static SceneObject Row(RectTransform content, string name, RowKind kind)
    {
        RectTransform row = Rect(content, name, Vector2.Zero, new Vector2(292, 22));
        row.SceneObject.AddComponent<Image>().Color = s_Row;
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 22;
        switch (kind)
        {
            case RowKind.Toggle:
                Label(row, "txtName", 28, 260);
                ToggleBox(row, 4);
                break;
            case RowKind.ToggleSlider:
                Label(ToggleBox(row, 4), "txtName", 24, 110);
                Label(SliderBar(row, 150, 60), "txtSliderName", 66, 90);
                break;
            case RowKind.ToggleDrop:
                Label(ToggleBox(row, 4), "txtName", 24, 110);
                DropBox(row, 140);
                break;
            case RowKind.Drop:
                Label(row, "txtName", 4, 120);
                DropBox(row, 140);
                break;
            case RowKind.Slider:
                Label(row, "txtName", 4, 10);
                Label(SliderBar(row, 6, 90), "txtSliderName", 96, 200);
                break;
        }

        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static RectTransform ToggleBox(RectTransform row, float x)
    {
        RectTransform box = Rect(row, "Toggle", new Vector2(x, 0), new Vector2(18, 18));
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(0, 0.5f);
        box.SceneObject.AddComponent<Image>().Color = s_Box;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        RectTransform check = Rect(box, "Checkmark", Vector2.Zero, new Vector2(12, 12));
        Image mark = check.SceneObject.AddComponent<Image>();
        mark.Color = s_Check;
        toggle.Graphic = mark;
        return box;
    }

    private static RectTransform SliderBar(RectTransform row, float x, float width)
    {
        RectTransform bar = Rect(row, "Slider", new Vector2(x, 0), new Vector2(width, 10));
        bar.AnchorMin = bar.AnchorMax = bar.Pivot = new Vector2(0, 0.5f);
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.32f, 0.4f, 1f);
        var slider = bar.SceneObject.AddComponent<Slider>();
        RectTransform fill = Rect(bar, "Fill", Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>().Color = s_Check;
        slider.FillRect = fill;
        return bar;
    }

    private static void DropBox(RectTransform row, float x)
    {
        RectTransform box = Rect(row, "Dropdown", new Vector2(x, 0), new Vector2(140, 18));
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(0, 0.5f);
        box.SceneObject.AddComponent<Image>().Color = s_Box;
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        RectTransform caption = Rect(box, "Label", new Vector2(4, 0), new Vector2(130, 18));
        caption.AnchorMin = caption.AnchorMax = caption.Pivot = new Vector2(0, 0.5f);
        Text text = caption.SceneObject.AddComponent<Text>();
        text.FontSize = 13;
        text.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        text.Alignment = TextAnchor.MiddleLeft;
        dropdown.CaptionText = text;
        dropdown.ItemHeight = 18;
    }

    private static void Label(RectTransform parent, string name, float x, float width)
    {
        RectTransform rt = Rect(parent, name, new Vector2(x, 0), new Vector2(width, 20));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        Text text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 13;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new SceneObject(name) { Layer = Layers.k_UILayer };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }
}
