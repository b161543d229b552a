using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// The testers' in-game render panel: switches of frame rate, lights, shadows, grass, water, grab pass, camera
/// textures, lens flare, anti-aliasing, resolution, quality tier, layers and post-processing components, with frame
/// and texture statistics. It sits under the scene's render settings with its own camera and canvas
/// (<see cref="uiCamera"/>, whose active state is the panel's visibility); the scripts open and close it.
/// </summary>
/// <remarks>
/// Rows are built once from the fixed lists below, next to their templates. A missing target (no camera, no grass,
/// no volume component, no render settings) is skipped silently, except the lens flare. Main thread only.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The template field and the row class keep the names the scene documents and scripts use.")]
public sealed partial class DebugRenderFeature : Behaviour
{
    public const int k_MaxDrawCalls = 500;
    public const int k_MaxSetPassCalls = 100;
    public const int k_GrassShadowIndex = 5;
    public const string k_RoleLitShaderName = "ZnEngine/URP/Role/RoleLit";
    public const string k_RoleSimpleKeyword = "_ROLE_SIMPLE_ON";
    public const string k_LensFlareMissing = "Rendering.LensFlare.Instance is null!";

    public static DebugRenderFeature? s_DebugRenderFeature;
    public static bool s_IsSceneWaterActive = true;
    public static bool s_SimpleRolelit;

    public SceneObject? uiCamera;
    public SceneObject? toggleVolumeTemplate;
    public SceneObject? toggleSceneTemplate;
    public SceneObject? toggleWithSliderTemplate;
    public SceneObject? sliderSceneTemplate;
    public SceneObject? toggleWithDropDown;
    public SceneObject? dropDownTemplate;
    public ContentSizeFitter? contentSizeFitter;
    public Text? txtSceneInfo;
    public Toggle? toggleVolume;
    public Transform? volumeTogglesWithSliders;
    public SceneObject? modelVisibileContent;
    public SceneObject? shadowVisibileContent;

    private readonly List<ToggleVolumeParams> m_ToggleVolumeParamsList = VolumeRows();
    private List<ToggleParams> m_ToggleSceneRenderParamList = new();
    private List<ToggleWithSliderParams> m_ToggleWithSliderParamList = new();
    private List<SliderParams> m_SliderParamList = new();
    private List<ToggleWithDropDown> m_ToggleWithDropDownParamList = new();
    private List<DropDownParams> m_DropDownParamList = new();
    private readonly List<Toggle> m_VolumeToggleList = new();
    private readonly List<SliderItem> m_SliderItemList = new();
    private RenderSetting? m_RenderSetting;
    private Volume? m_Volume;
    private readonly List<string> m_LayerNames = new();
    private int m_CurrentLayerIndex = -1;
    private Toggle? m_SetOtherRoleMeshEnableToggle;
    private readonly List<string> m_SSAO = ["ScreenSpaceAmbientOcclusion"];
    private readonly List<string> m_CloudLayer = ["CloudLayer"];
    private ProfilerRecorder? m_SetPassCallsRecorder;
    private ProfilerRecorder? m_DrawCallsRecorder;
    private readonly StringBuilder m_Info = new();

    /// <summary>The scene-render toggle rows in their order (tests and tools read the labels and getters).</summary>
    internal IReadOnlyList<ToggleParams> SceneRows => m_ToggleSceneRenderParamList;

    internal IReadOnlyList<ToggleWithSliderParams> SliderToggleRows => m_ToggleWithSliderParamList;

    internal IReadOnlyList<SliderItem> SliderItems => m_SliderItemList;

    internal IReadOnlyList<Toggle> VolumeToggles => m_VolumeToggleList;

    internal IReadOnlyList<string> LayerNames => m_LayerNames;

    /// <summary>The active render settings' panel (inactive ones included), remembered in <see cref="s_DebugRenderFeature"/>.</summary>
    public static DebugRenderFeature? GetCurrentDebugRenderFeature()
    {
        RenderSetting? setting = RenderSetting.GetActiveSetting();
        if (setting is null)
        {
            return null;
        }

        s_DebugRenderFeature = setting.SceneObject.GetComponentInChildren<DebugRenderFeature>(true);
        return s_DebugRenderFeature;
    }

    public static void OpenDebuguUI() => GetCurrentDebugRenderFeature()?.uiCamera?.SetActive(true);

    public static void CloseDebugUI() => GetCurrentDebugRenderFeature()?.uiCamera?.SetActive(false);

    public static void OpenOrCloseDebugUI()
    {
        DebugRenderFeature? panel = GetCurrentDebugRenderFeature();
        if (panel?.uiCamera is not { } ui)
        {
            return;
        }

        ui.SetActive(!ui.ActiveInHierarchy);
    }

    public static void SetVisibileActive(SceneObject? go, bool isActive) => go?.SetActive(isActive);

    /// <summary>Sets the active flag of the volume profile's component of <paramref name="type"/>, when it has one.</summary>
    public void SetVolumeComponentActive(Type type, bool value)
    {
        if (FindVolumeComponent(type) is { } c)
        {
            c.Active = value;
        }
    }

    private VolumeComponent? FindVolumeComponent(Type type)
    {
        VolumeProfile? profile = m_Volume?.Profile ?? m_Volume?.SharedProfile;
        return profile?.Components.FirstOrDefault(c => c.GetType() == type);
    }

    protected override void Awake()
    {
        ToggleParams.s_ToggleParamsTemplate = toggleSceneTemplate;
        ToggleWithDropDown.s_ToggleWithDropDownTemplate = toggleWithDropDown;
        ToggleWithSliderParams.s_ToggleWithSliderParamsTemplate = toggleWithSliderTemplate;
        BuildLists();
        m_RenderSetting = RenderSetting.GetActiveSetting();
        m_Volume = m_RenderSetting?.SceneObject.GetComponentInChildren<Volume>(true);
        m_VolumeToggleList.Clear();
        BuildRows();
        toggleVolume?.OnValueChanged.AddListener(SetMainCameraPostProcessing);
        StartCoroutine(RefreshLayout());
    }

    private void BuildLists()
    {
        m_ToggleSceneRenderParamList = SceneRenderRows();
        m_ToggleWithSliderParamList =
        [
            new ToggleWithSliderParams
            {
                labelName = "开启SMAA",
                callBack = v => RenderSetting.SetSMAA(v, RenderSetting.GetSMAAQuality()),
                getActiveFunc = RenderSetting.IsSMAAActive,
                sliderName = "Quality：",
                minValue = 0f,
                maxValue = 2f,
                getSliderTypeValue = () => (float)RenderSetting.GetSMAAQuality(),
            },
            new ToggleWithSliderParams
            {
                labelName = "开启TAA",
                callBack = v => RenderSetting.SetTAA(v, RenderSetting.GetTAAQuality()),
                getActiveFunc = RenderSetting.IsTAAActive,
                sliderName = "Quality：",
                minValue = 0f,
                maxValue = 1f,
                getSliderTypeValue = () => RenderSetting.GetTAAQuality() == TAA.TAAQuality.High ? 1f : 0f,
            },
        ];
        ToggleWithSliderParams smaa = m_ToggleWithSliderParamList[0], taa = m_ToggleWithSliderParamList[1];
        smaa.sliderValueChangedAction = v => SetLabel(smaa.txtSliderName, smaa.sliderName + OnSMAASlider(v));
        taa.sliderValueChangedAction = v => SetLabel(taa.txtSliderName, taa.sliderName + OnTAASlider(v));

        m_SliderParamList =
        [
            new SliderParams { sliderName = "最大分辨率:", minValue = 512, maxValue = 2048, getSliderTypeValue = () => m_RenderSetting is null ? 0 : RenderSetting.GetMaxResolutionHeight() },
            new SliderParams { sliderName = "Streaming Mipmaps Memory Budget:", minValue = 32, maxValue = 512, getSliderTypeValue = () => QualitySettings.StreamingMipmapsMemoryBudget },
            new SliderParams { sliderName = "Streaming Mipmaps Max Level Reduction:", minValue = 1, maxValue = 7, getSliderTypeValue = () => QualitySettings.StreamingMipmapsMaxLevelReduction },
            new SliderParams { sliderName = "音乐:", minValue = 0, maxValue = 100, getSliderTypeValue = () => 0 },
            new SliderParams { sliderName = "音效:", minValue = 0, maxValue = 100, getSliderTypeValue = () => 0 },
        ];
        for (int i = 0; i < m_SliderParamList.Count; i++)
        {
            int index = i;
            m_SliderParamList[i].sliderValueChangedAction = v => OnSliderValueChanged(index, v);
        }

        m_ToggleWithDropDownParamList =
        [
            new ToggleWithDropDown
            {
                labelName = "是否渲染层级:",
                callBack = SetOtherRoleMeshRenderActive,
                getActiveFunc = IsOtherRoleMeshRenderActive,
                onDropDownValueChanged = OnLayerSelected,
                onDropDownLoadFinish = OnLayerDropDownLoadFinish,
            },
        ];
        m_DropDownParamList =
        [
            new DropDownParams { labelName = "渲染等级:", onDropDownValueChanged = OnRenderQualitySelected, onDropDownLoadFinish = OnRenderQualityDropDownLoadFinish },
        ];
    }

    private List<ToggleParams> SceneRenderRows() =>
    [
        Row("60帧模式", v => Time.TargetFrameRate = v ? 60 : 30, () => Time.TargetFrameRate >= 60),
        Row("开启灯光", SetDirectionalLightsEnabled, () => DirectionalLights().Any(l => l.IsActiveAndEnabled)),
        Row("开启阴影", SetDirectionalShadows, () => DirectionalLights().Any(l => l.Shadows is LightShadows.Soft or LightShadows.Hard)),
        Row("开启草", SetGrassOpen, IsGrassOpen),
        Row("开启遮挡剔除", SetOcclusionCulling, () => Camera.Main?.UseOcclusionCulling ?? false),
        Row("开启草调试", SetGrassDebugDrawMeshOpen, IsGrassDebugDrawMeshOpen),
        Row("开启草阴影", SetGrassShadowOpen, IsGrassShadowOpen),
        Row("开启角色简化", SetRoleLitQuality, () => s_SimpleRolelit),
        Row("开启水渲染", SetSceneWaterActive, () => s_IsSceneWaterActive),
        Row("开启SSAO", v => RenderSetting.SetRenderFeatureListActive(m_SSAO, v), () => RenderSetting.IsRenderFeatureListActive(m_SSAO[0])),
        Row("开启CloudLayer", v => RenderSetting.SetRenderFeatureListActive(m_CloudLayer, v), () => RenderSetting.IsRenderFeatureListActive(m_CloudLayer[0])),
        Row("开启GrabPass", GrabPass.SetGrabPassUsable, GrabPass.IsGrabPassActive),
        Row("开启Depth Texture", v => SetPipelineFlag(depth: true, v), () => GraphicsSettings.CurrentForwardAsset?.SupportsCameraDepthTexture ?? false),
        Row("开启Opaque Texture", v => SetPipelineFlag(depth: false, v), () => GraphicsSettings.CurrentForwardAsset?.SupportsCameraOpaqueTexture ?? false),
        Row("开启光晕", SetLensFlareEnabled, IsLensFlareEnabled),
    ];

    private static ToggleParams Row(string label, Action<bool> set, Func<bool> get) => new() { labelName = label, callBack = set, getActiveFunc = get };

    private void BuildRows()
    {
        foreach (ToggleWithSliderParams row in m_ToggleWithSliderParamList)
        {
            row.parent = volumeTogglesWithSliders ?? toggleWithSliderTemplate?.Transform.Parent;
            row.Instantiate();
        }

        foreach (ToggleParams row in m_ToggleSceneRenderParamList)
        {
            row.parent = toggleSceneTemplate?.Transform.Parent;
            row.Instantiate();
        }

        foreach (ToggleWithDropDown row in m_ToggleWithDropDownParamList)
        {
            row.parent = toggleWithDropDown?.Transform.Parent;
            row.Instantiate();
        }

        foreach (DropDownParams row in m_DropDownParamList)
        {
            if (Clone(dropDownTemplate) is not { } go)
            {
                continue;
            }

            SetText(go, k_LabelChild, row.labelName);
            if (go.GetComponentInChildren<Dropdown>(true) is { } dropdown)
            {
                dropdown.OnValueChanged.AddListener(i => row.onDropDownValueChanged?.Invoke(i));
                row.onDropDownLoadFinish?.Invoke(dropdown);
            }
        }

        foreach (SliderParams row in m_SliderParamList)
        {
            if (Clone(sliderSceneTemplate) is not { } go)
            {
                continue;
            }

            var item = new SliderItem { slider = go.GetComponentInChildren<Slider>(true) };
            SetText(go, k_LabelChild, row.sliderName);
            if (item.slider is { } slider)
            {
                item.txtSliderName = FindText(slider.SceneObject, k_SliderLabelChild);
                slider.MinValue = row.minValue;
                slider.MaxValue = row.maxValue;
                slider.OnValueChanged.AddListener(v => row.sliderValueChangedAction?.Invoke(v));
            }

            m_SliderItemList.Add(item);
        }

        foreach (ToggleVolumeParams row in m_ToggleVolumeParamsList)
        {
            if (Clone(toggleVolumeTemplate) is not { } go || go.GetComponentInChildren<Toggle>(true) is not { } toggle)
            {
                continue;
            }

            SetText(go, k_LabelChild, row.labelName);
            Type type = row.volumeType;
            toggle.OnValueChanged.AddListener(v => SetVolumeComponentActive(type, v));
            if (row.labelName == "AutoExposure" && Application.Platform == RuntimePlatform.Android && AndroidInfo.s_IsSimulator)
            {
                toggle.SetIsOnWithoutNotify(false);
                toggle.Interactable = false;
                SetVolumeComponentActive(type, false);
            }

            m_VolumeToggleList.Add(toggle);
        }
    }

    private static SceneObject? Clone(SceneObject? template)
    {
        if (template is null)
        {
            return null;
        }

        SceneObject go = SceneObject.Instantiate(template, template.Transform.Parent);
        go.SetActive(true);
        return go;
    }

    protected override void OnEnable()
    {
        if (m_Volume is not null)
        {
            for (int i = 0; i < m_VolumeToggleList.Count && i < m_ToggleVolumeParamsList.Count; i++)
            {
                VolumeComponent? c = FindVolumeComponent(m_ToggleVolumeParamsList[i].volumeType);
                m_VolumeToggleList[i].SceneObject.Transform.Parent?.SceneObject.SetActive(c is not null);
                if (c is not null)
                {
                    m_VolumeToggleList[i].SetIsOnWithoutNotify(c.Active);
                }
            }
        }

        toggleVolume?.SetIsOnWithoutNotify(Camera.Main?.PipelineData.RenderPostProcessing ?? false);
        if (m_RenderSetting is not null)
        {
            m_ToggleWithSliderParamList.ForEach(r => r.OnEnable());
            m_ToggleSceneRenderParamList.ForEach(r => r.OnEnable());
            m_ToggleWithDropDownParamList.ForEach(r => r.OnEnable());
            for (int i = 0; i < m_SliderItemList.Count && i < m_SliderParamList.Count; i++)
            {
                if (m_SliderItemList[i].slider is { } slider && m_SliderParamList[i].getSliderTypeValue is { } get)
                {
                    slider.Value = get();
                    SetLabel(m_SliderItemList[i].txtSliderName, m_SliderParamList[i].sliderName + Number(slider.Value));
                }
            }

            ShowGrassDebugRow(IsGrassDebugDrawMeshOpen());
        }

        m_SetPassCallsRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "SetPass Calls Count");
        m_DrawCallsRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Draw Calls Count");
        modelVisibileContent?.SetActive(false);
        shadowVisibileContent?.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_SetPassCallsRecorder?.Dispose();
        m_DrawCallsRecorder?.Dispose();
        m_SetPassCallsRecorder = m_DrawCallsRecorder = null;
    }

    protected override void Update()
    {
        if (txtSceneInfo is not null)
        {
            txtSceneInfo.TextValue = FormatSceneInfo(m_DrawCallsRecorder?.LastValue ?? 0, m_SetPassCallsRecorder?.LastValue ?? 0, GrassCount());
        }
    }

    /// <summary>The statistics text: process width, grass count, draw and set-pass calls (red above their limits), texture figures.</summary>
    internal static string FormatSceneInfo(long drawCalls, long setPassCalls, int grassCount, bool? is64Bit = null)
    {
        CultureInfo ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendFormat(ci, "Arch：{0}\n", (is64Bit ?? Environment.Is64BitProcess) ? "64" : "32");
        sb.AppendFormat(ci, "当前草数量:{0}\n", grassCount);
        sb.Append(drawCalls > k_MaxDrawCalls ? "<color=red>Draw Calls：" + drawCalls.ToString(ci) + "</color>\t\t" : "Draw Calls：" + drawCalls.ToString(ci) + "\t\t");
        sb.Append(setPassCalls > k_MaxSetPassCalls ? "<color=red>SetPass Calls：" + setPassCalls.ToString(ci) + "</color>\t\t" : "SetPass Calls：" + setPassCalls.ToString(ci) + "\t\t");
        sb.AppendFormat(ci, "\nStreaming Texture Memory Budget: {0} M, Max Level Reduction: {1}", QualitySettings.StreamingMipmapsMemoryBudget, QualitySettings.StreamingMipmapsMaxLevelReduction);
        sb.AppendFormat(ci, "\nStreaming Texture / NonStreaming Texture Count: {0} / {1}", TextureStatistics.StreamingTextureCount, TextureStatistics.NonStreamingTextureCount);
        const double mb = 1.0 / (1 << 20);
        sb.AppendFormat(ci, "\nTexture Memry Current / Desired / Total: {0:.0} M / {1:.0} M / {2:.0} M", TextureStatistics.CurrentTextureMemory * mb, TextureStatistics.DesiredTextureMemory * mb, TextureStatistics.TotalTextureMemory * mb);
        sb.AppendFormat(ci, "\nTexture Non Streaming Memory: {0:.0} M, Upload Count: {1}", TextureStatistics.NonStreamingTextureMemory * mb, TextureStatistics.StreamingMipmapUploadCount);
        return sb.ToString();
    }

    /// <summary>SMAA slider: ≤ 0.5 low, ≤ 1.5 medium, else high; applies it with the current switch and returns the word.</summary>
    internal static string OnSMAASlider(float value)
    {
        (AntialiasingQuality q, string word) = value <= 0.5f ? (AntialiasingQuality.Low, "LOW") : value <= 1.5f ? (AntialiasingQuality.Medium, "Medium") : (AntialiasingQuality.High, "High");
        RenderSetting.SetSMAA(RenderSetting.IsSMAAActive(), q);
        return word;
    }

    /// <summary>TAA slider: ≤ 0.5 low, else high; applies it with the current switch and returns the word.</summary>
    internal static string OnTAASlider(float value)
    {
        (TAA.TAAQuality q, string word) = value <= 0.5f ? (TAA.TAAQuality.Low, "LOW") : (TAA.TAAQuality.High, "High");
        RenderSetting.SetTAA(RenderSetting.IsTAAActive(), q);
        return word;
    }

    private void OnSliderValueChanged(int index, float value)
    {
        if ((uint)index >= (uint)m_SliderItemList.Count)
        {
            return;
        }

        Text? label = m_SliderItemList[index].txtSliderName;
        string name = m_SliderParamList[index].sliderName;
        switch (index)
        {
            case 0:
                if (m_RenderSetting is not null)
                {
                    RenderSetting.SetMaxResolutionHeight((int)value);
                    SetLabel(label, name + RenderSetting.GetMaxResolutionHeight().ToString(CultureInfo.InvariantCulture));
                    RenderSetting.UpdateQuality();
                }

                break;
            case 1:
                QualitySettings.StreamingMipmapsMemoryBudget = value;
                SetLabel(label, name + Number(QualitySettings.StreamingMipmapsMemoryBudget));
                break;
            case 2:
                QualitySettings.StreamingMipmapsMaxLevelReduction = (int)value;
                SetLabel(label, name + QualitySettings.StreamingMipmapsMaxLevelReduction.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private static IEnumerable<Light> DirectionalLights() => SceneObject.FindObjectsOfType<Light>(true).Where(l => l.Type == LightType.Directional);

    private static void SetDirectionalLightsEnabled(bool value)
    {
        foreach (Light l in DirectionalLights())
        {
            l.Enabled = value;
        }
    }

    private static void SetDirectionalShadows(bool value)
    {
        foreach (Light l in DirectionalLights())
        {
            l.Shadows = value ? LightShadows.Soft : LightShadows.None;
        }
    }

    public void SetOcclusionCulling(bool value)
    {
        if (Camera.Main is { } main)
        {
            main.UseOcclusionCulling = value;
        }
    }

    private static void SetPipelineFlag(bool depth, bool value)
    {
        if (GraphicsSettings.CurrentForwardAsset is not { } asset)
        {
            return;
        }

        if (depth)
        {
            asset.SupportsCameraDepthTexture = value;
        }
        else
        {
            asset.SupportsCameraOpaqueTexture = value;
        }
    }

    private static void SetMainCameraPostProcessing(bool value)
    {
        if (Camera.Main is { } main)
        {
            main.PipelineData.RenderPostProcessing = value;
        }
    }

    private void ShowGrassDebugRow(bool show)
    {
        if (k_GrassShadowIndex < m_ToggleSceneRenderParamList.Count)
        {
            m_ToggleSceneRenderParamList[k_GrassShadowIndex].rowObject?.SetActive(show);
        }
    }

    /// <summary>Layers with a name, in layer order, become the options; the row's toggle is remembered.</summary>
    public void OnLayerDropDownLoadFinish(Toggle? toggle, Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        m_SetOtherRoleMeshEnableToggle = toggle;
        m_LayerNames.Clear();
        for (int i = 0; i < 32; i++)
        {
            string name = LayerRegistry.LayerToName(i);
            if (!string.IsNullOrEmpty(name))
            {
                m_LayerNames.Add(name);
            }
        }

        dropdown.ClearOptions();
        dropdown.AddOptions(m_LayerNames);
    }

    public void OnLayerSelected(int index)
    {
        if (index == m_CurrentLayerIndex)
        {
            return;
        }

        m_CurrentLayerIndex = index;
        m_SetOtherRoleMeshEnableToggle?.SetIsOnWithoutNotify(IsOtherRoleMeshRenderActive());
    }

    /// <summary>Adds or removes the chosen layer in the main camera's culling mask.</summary>
    public void SetOtherRoleMeshRenderActive(bool value)
    {
        if (ChosenLayer() is not { } layer || Camera.Main is not { } main)
        {
            return;
        }

        main.CullingMask = value ? main.CullingMask | (1 << layer) : main.CullingMask & ~(1 << layer);
    }

    internal bool IsOtherRoleMeshRenderActive()
    {
        if (m_CurrentLayerIndex < 0)
        {
            return true;
        }

        if (Camera.Main is not { } main)
        {
            return false;
        }

        return ChosenLayer() is { } layer && (main.CullingMask & (1 << layer)) != 0;
    }

    private int? ChosenLayer()
    {
        if ((uint)m_CurrentLayerIndex >= (uint)m_LayerNames.Count)
        {
            return null;
        }

        int layer = LayerRegistry.NameToLayer(m_LayerNames[m_CurrentLayerIndex]);
        return layer >= 0 ? layer : null;
    }

    /// <summary>All five tiers in declaration order (none is hidden); the selection shows the current tier.</summary>
    public void OnRenderQualityDropDownLoadFinish(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        dropdown.ClearOptions();
        dropdown.AddOptions(Enum.GetNames<RenderSetting.Quality>());
        dropdown.SetValueWithoutNotify((int)RenderSetting.GetQuality());
    }

    public void OnRenderQualitySelected(int index)
    {
        if (index != (int)RenderSetting.GetQuality())
        {
            RenderSetting.SetQuality((RenderSetting.Quality)index);
        }
    }

    /// <summary>Switches "_ROLE_SIMPLE_ON" on the distinct role materials of the player and monster models.</summary>
    public void SetRoleLitQuality(bool flag)
    {
        foreach (Material m in CollectRoleLitMaterials())
        {
            if (flag)
            {
                m.EnableKeyword(k_RoleSimpleKeyword);
            }
            else
            {
                m.DisableKeyword(k_RoleSimpleKeyword);
            }
        }

        s_SimpleRolelit = flag;
    }

    /// <summary>Shared role materials of skinned renderers under active objects on "Monster" or "Player", each once.</summary>
    internal static List<Material> CollectRoleLitMaterials()
    {
        int monster = LayerRegistry.NameToLayer("Monster"), player = LayerRegistry.NameToLayer("Player");
        var seen = new HashSet<Material>();
        var result = new List<Material>();
        foreach (SkinnedMeshRenderer r in SceneObject.FindObjectsOfType<SkinnedMeshRenderer>(true))
        {
            if (!UnderRoleObject(r.Transform, monster, player))
            {
                continue;
            }

            foreach (Material? m in r.SharedMaterials)
            {
                if (m is not null && m.Shader.Name == k_RoleLitShaderName && seen.Add(m))
                {
                    result.Add(m);
                }
            }
        }

        return result;
    }

    private static bool UnderRoleObject(Transform? t, int monster, int player)
    {
        for (; t is not null; t = t.Parent)
        {
            SceneObject go = t.SceneObject;
            if (go.ActiveInHierarchy && (go.Layer == monster || go.Layer == player) && go.Layer >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>After the frame: rebuilds the rows' parents, then every content-size fitter from the layout root up.</summary>
    private IEnumerator RefreshLayout()
    {
        yield return new WaitForEndOfFrame();
        foreach (SceneObject? template in new[] { toggleVolumeTemplate, toggleSceneTemplate })
        {
            if (template?.Transform.Parent is RectTransform rect)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
        }

        for (Transform? t = contentSizeFitter?.Transform; t is not null; t = t.Parent)
        {
            if (t is RectTransform rect && t.SceneObject.GetComponent<ContentSizeFitter>() is not null)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
            }
        }
    }

    internal static void ResetStatics()
    {
        s_DebugRenderFeature = null;
        s_IsSceneWaterActive = true;
        s_SimpleRolelit = false;
        ToggleParams.s_ToggleParamsTemplate = null;
        ToggleWithSliderParams.s_ToggleWithSliderParamsTemplate = null;
        ToggleWithDropDown.s_ToggleWithDropDownTemplate = null;
    }
}
