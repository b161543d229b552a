using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class DebugRenderFeatureTests
{
    private static SceneObject Node(string name, Transform parent)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static void Label(Transform parent, string name) => Node(name, parent).AddComponent<Text>();

    /// <summary>An inactive row template under <paramref name="content"/>: the widgets and their label children.</summary>
    private static SceneObject Template(Transform content, string name, bool toggle, bool slider = false, bool dropdown = false)
    {
        SceneObject row = Node(name, content);
        Label(row.Transform, "txtName");
        if (toggle)
        {
            SceneObject t = Node("Toggle", row.Transform);
            t.AddComponent<Toggle>();
            Label(t.Transform, "txtName");
        }

        if (slider)
        {
            SceneObject s = Node("Slider", row.Transform);
            s.AddComponent<Slider>();
            Label(s.Transform, "txtSliderName");
        }

        if (dropdown)
        {
            Node("Dropdown", row.Transform).AddComponent<Dropdown>();
        }

        row.SetActive(false);
        return row;
    }

    /// <summary>Render settings with the panel under them (closed), its templates, statistics text and master toggle.</summary>
    private static DebugRenderFeature Panel(FeatureRig rig, Action<RenderSetting>? configure = null)
    {
        RenderSetting setting = RenderSettingTests.MakeSetting("RenderSettings", configure);
        rig.Frame();
        SceneObject ui = Node("DebugUI", setting.Transform);
        ui.SetActive(false);
        SceneObject content = Node("Content", ui.Transform);
        var panel = ui.AddComponent<DebugRenderFeature>();
        panel.uiCamera = ui;
        panel.toggleSceneTemplate = Template(content.Transform, "ToggleTemplate", toggle: true);
        panel.toggleVolumeTemplate = Template(content.Transform, "VolumeTemplate", toggle: true);
        panel.toggleWithSliderTemplate = Template(content.Transform, "ToggleSliderTemplate", toggle: true, slider: true);
        panel.toggleWithDropDown = Template(content.Transform, "ToggleDropTemplate", toggle: true, dropdown: true);
        panel.dropDownTemplate = Template(content.Transform, "DropTemplate", toggle: false, dropdown: true);
        panel.sliderSceneTemplate = Template(content.Transform, "SliderTemplate", toggle: false, slider: true);
        SceneObject info = Node("txtSceneInfo", content.Transform);
        panel.txtSceneInfo = info.AddComponent<Text>();
        panel.toggleVolume = Node("toggleVolume", content.Transform).AddComponent<Toggle>();
        return panel;
    }

    private static DebugRenderFeature.ToggleParams Row(DebugRenderFeature panel, string label) => panel.SceneRows.Single(r => r.labelName == label);

    [Fact]
    public void Statistics_ColourAboveLimits_AndFormatTheTextureLines()
    {
        (long Draws, long SetPass, string DrawText, string SetPassText)[] cases =
        {
            (500, 100, "Draw Calls：500\t\t", "SetPass Calls：100\t\t"),
            (501, 101, "<color=red>Draw Calls：501</color>\t\t", "<color=red>SetPass Calls：101</color>\t\t"),
        };
        foreach ((long draws, long setPass, string drawText, string setPassText) in cases)
        {
            string text = DebugRenderFeature.FormatSceneInfo(draws, setPass, 12, is64Bit: true);
            Assert.StartsWith("Arch：64\n当前草数量:12\n" + drawText + setPassText + "\nStreaming Texture Memory Budget: ", text, StringComparison.Ordinal);
            Assert.Contains("\nStreaming Texture / NonStreaming Texture Count: 0 / 0", text, StringComparison.Ordinal);

            // Nothing is loaded on the recording backend: "{0:.0}" writes zero without its leading digit.
            Assert.Contains("\nTexture Memry Current / Desired / Total: .0 M / .0 M / .0 M", text, StringComparison.Ordinal);
            Assert.EndsWith("\nTexture Non Streaming Memory: .0 M, Upload Count: 0", text, StringComparison.Ordinal);
        }

        Assert.StartsWith("Arch：32\n", DebugRenderFeature.FormatSceneInfo(0, 0, 0, is64Bit: false), StringComparison.Ordinal);
        Assert.Equal("3.5", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:.0}", 3.5));
    }

    [Fact]
    public void AntialiasingSliders_MapToQualityWords()
    {
        using var rig = new FeatureRig();
        (float Value, string Word, AntialiasingQuality Quality)[] smaa = { (0.5f, "LOW", AntialiasingQuality.Low), (1.5f, "Medium", AntialiasingQuality.Medium), (2f, "High", AntialiasingQuality.High) };
        foreach ((float value, string word, AntialiasingQuality quality) in smaa)
        {
            Assert.Equal(word, DebugRenderFeature.OnSMAASlider(value));
            Assert.Equal(quality, RenderSetting.GetSMAAQuality());
        }

        // The TAA quality is stored only while the switch is on.
        RenderSetting.SetTAA(true, TAA.TAAQuality.High);
        Assert.Equal("LOW", DebugRenderFeature.OnTAASlider(0.5f));
        Assert.Equal(TAA.TAAQuality.Low, RenderSetting.GetTAAQuality());
        Assert.Equal("High", DebugRenderFeature.OnTAASlider(0.6f));
        Assert.Equal(TAA.TAAQuality.High, RenderSetting.GetTAAQuality());
    }

    [Fact]
    public void Opening_BuildsRowsWithLabels_ClampsHeight_AndShowsOnlyTheProfilesVolumeToggles()
    {
        using var rig = new FeatureRig();
        DebugRenderFeature panel = Panel(rig);
        RenderSetting.SetMaxResolutionHeight(4000);
        Assert.Same(panel, DebugRenderFeature.GetCurrentDebugRenderFeature());
        DebugRenderFeature.OpenOrCloseDebugUI();
        rig.Frame();
        Assert.True(panel.uiCamera!.ActiveSelf);

        Assert.Equal(15, panel.SceneRows.Count);
        Assert.Equal("开启光晕", Text(panel.SceneRows[14].rowObject, "txtName"));
        Assert.Equal(2048, RenderSetting.GetMaxResolutionHeight());
        Assert.Equal("最大分辨率:2048", panel.SliderItems[0].txtSliderName!.TextValue);
        Assert.Equal(["音乐:0", "音效:0"], panel.SliderItems.Skip(3).Select(s => s.txtSliderName!.TextValue));
        Assert.Equal("Quality：" + (float)RenderSetting.GetSMAAQuality(), panel.SliderToggleRows[0].txtSliderName!.TextValue);

        // Bloom, vignette, white balance and depth of field are in the profile; the other toggles are hidden.
        bool[] shown = panel.VolumeToggles.Select(t => t.SceneObject.Transform.Parent!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([true, true, false, true, false, false, false, false, true, false], shown);
        Volume volume = RenderSetting.GetActiveSetting()!.GetComponentInChildren<Volume>()!;
        panel.VolumeToggles[1].IsOn = false;
        Assert.False(volume.Profile!.Components.OfType<Vignette>().Single().Active);
        panel.SetVolumeComponentActive(typeof(SplitToning), true);
        Assert.DoesNotContain(volume.Profile.Components, c => c is SplitToning);

        rig.Frame();
        Assert.StartsWith("Arch：", panel.txtSceneInfo!.TextValue, StringComparison.Ordinal);
        DebugRenderFeature.OpenOrCloseDebugUI();
        Assert.False(panel.uiCamera.ActiveSelf);
    }

    private static string? Text(SceneObject? row, string child) => DebugRenderFeature.FindText(row, child)?.TextValue;

    [Fact]
    public void Rows_TierAndLayerDropDowns_GrassDebugRowAndMissingFlare()
    {
        using var rig = new FeatureRig();
        DebugRenderFeature panel = Panel(rig);
        DebugRenderFeature.OpenDebuguUI();
        rig.Frame();

        RenderSetting.Quality before = RenderSetting.GetQuality();
        rig.Log.ClearLines();
        panel.OnRenderQualitySelected((int)before);
        Assert.Equal(before, RenderSetting.GetQuality());
        Assert.Empty(rig.Log.Lines);

        Assert.True(panel.IsOtherRoleMeshRenderActive());
        int hero = panel.LayerNames.ToList().IndexOf("Hero");
        panel.OnLayerSelected(hero);
        panel.SetOtherRoleMeshRenderActive(false);
        Assert.Equal(0, rig.Main.CullingMask & (1 << LayerRegistry.NameToLayer("Hero")));
        Assert.False(panel.IsOtherRoleMeshRenderActive());
        panel.SetOtherRoleMeshRenderActive(true);
        Assert.True(panel.IsOtherRoleMeshRenderActive());
        rig.Main.SceneObject.Tag = "Untagged";
        Assert.False(panel.IsOtherRoleMeshRenderActive());
        rig.Main.SceneObject.Tag = "MainCamera";

        Row(panel, "60帧模式").callBack!(false);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(Row(panel, "60帧模式").getActiveFunc!());
        Row(panel, "开启阴影").callBack!(false);
        Assert.False(Row(panel, "开启阴影").getActiveFunc!());
        Row(panel, "开启GrabPass").callBack!(false);
        Assert.False(GrabPass.IsGrabPassActive());
        Assert.False(Row(panel, "开启SSAO").getActiveFunc!());

        DebugRenderFeature.ToggleParams grassDebug = Row(panel, "开启草调试");
        grassDebug.callBack!(false);
        Assert.False(grassDebug.rowObject!.ActiveSelf);
        panel.SetGrassDebugDrawMeshOpen(true);
        Assert.True(grassDebug.rowObject.ActiveSelf);

        rig.Log.ClearLines();
        Row(panel, "开启光晕").callBack!(true);
        Assert.Contains(rig.Log.Lines, l => l.Text.Contains(DebugRenderFeature.k_LensFlareMissing, StringComparison.Ordinal));
        Assert.False(Row(panel, "开启光晕").getActiveFunc!());

        // With a flare and a water in the scene the rows switch them.
        var flareObject = new SceneObject("Flare");
        flareObject.SetActive(false);
        LensFlare flare = flareObject.AddComponent<LensFlare>();
        flare.setting = new LensFlareSetting { material = new Material(Shader.Find("Zn/LensFlare")) };
        flare.setting.elements.Add(new FlareElement { fade = true });
        flareObject.SetActive(true);
        rig.Host.RunFrame();
        Row(panel, "开启光晕").callBack!(false);
        Assert.False(flare.Enabled);
        Assert.False(Row(panel, "开启光晕").getActiveFunc!());
        Row(panel, "开启光晕").callBack!(true);
        Assert.True(Row(panel, "开启光晕").getActiveFunc!());
        var pond = new SceneObject("Pond");
        pond.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1f);
        pond.AddComponent<MeshRenderer>();
        pond.AddComponent<SceneWater>();
        Row(panel, "开启水渲染").callBack!(false);
        Assert.False(pond.ActiveSelf);
        Assert.False(Row(panel, "开启水渲染").getActiveFunc!());
        Row(panel, "开启水渲染").callBack!(true);
        Assert.True(pond.ActiveSelf);
    }

    [Fact]
    public void RoleLitQuality_TouchesEachDistinctRoleMaterialOnce()
    {
        using var rig = new FeatureRig();
        Layers.DefineLayerNames();
        var shared = new Material(Shader.Find("Unlit/Color")) { Name = "Role" };
        var roleShader = Shader.Find(DebugRenderFeature.k_RoleLitShaderName);
        var role = new Material(roleShader) { Name = "RoleLit" };
        SceneObject Model(string name, string layer, bool childActive)
        {
            var go = new SceneObject(name) { Layer = LayerRegistry.NameToLayer(layer) };
            var child = new SceneObject("Body");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [role, shared];
            child.SetActive(childActive);
            return go;
        }

        Model("Player", "Player", true);
        Model("Monster", "Monster", false);
        Model("Tree", "Default", true);
        Assert.Equal([role], DebugRenderFeature.CollectRoleLitMaterials());
        DebugRenderFeature panel = Panel(rig);
        panel.SetRoleLitQuality(true);
        Assert.True(role.IsKeywordEnabled(DebugRenderFeature.k_RoleSimpleKeyword));
        Assert.False(shared.IsKeywordEnabled(DebugRenderFeature.k_RoleSimpleKeyword));
        Assert.True(DebugRenderFeature.s_SimpleRolelit);
        panel.SetRoleLitQuality(false);
        Assert.False(role.IsKeywordEnabled(DebugRenderFeature.k_RoleSimpleKeyword));
    }
}
