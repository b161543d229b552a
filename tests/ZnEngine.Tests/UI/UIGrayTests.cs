using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using TestSupport;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class UIGrayTests : IDisposable
{
    private static readonly int s_Gray = ShaderPropertyRegistry.PropertyToID("_Gray");
    private static readonly int s_Poser = ShaderPropertyRegistry.PropertyToID("_Poser");
    private static readonly int s_Intensity = ShaderPropertyRegistry.PropertyToID("_ColorIntensity");
    private readonly IDisposable _state = StaticState.Scope();
    private readonly Platform.Hosting.HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public UIGrayTests()
    {
        _host.Start();
        ShaderManager.Reset();
        UIGray.Reset();
    }

    public void Dispose()
    {
        ShaderManager.Reset();
        UIGray.Reset();
        _log.Dispose();
        _host.Dispose();
        _state.Dispose();
    }

    private static void RegisterGrayShader()
    {
        string source = File.ReadAllText(Path.Combine(Repo.ContentFolder, "Shaders", "UI", "Gray.shader"));
        ShaderManager.Instance.Add(ShaderLibrary.Register(source, "Shaders/UI/Gray.shader"));
    }

    /// <summary>A panel image with an active and an inactive image below it.</summary>
    private static (Image Panel, Image Child, Image Hidden) Panel(string name)
    {
        var panel = new SceneObject(name).AddComponent<Image>();
        var child = new SceneObject(name + "Child").AddComponent<Image>();
        child.Transform.SetParent(panel.Transform);
        var hidden = new SceneObject(name + "Hidden").AddComponent<Image>();
        hidden.Transform.SetParent(panel.Transform);
        hidden.SceneObject.SetActive(false);
        return (panel, child, hidden);
    }

    private static (float, float, float) Params(Material m) => (m.GetFloat(s_Gray), m.GetFloat(s_Poser), m.GetFloat(s_Intensity));

    [Fact]
    public void SharedGrey_ShowsTheLastValuesEverywhere_WhileGrayEffectsKeepTheirOwn()
    {
        RegisterGrayShader();
        (Image a, Image aChild, _) = Panel("A");
        (Image b, _, _) = Panel("B");
        UIGray.SetUIGray(a, true, 0.3f, 1f, 1f);
        UIGray.SetUIGray(b, true, 0.8f, 2f, 0.5f);
        Material shared = UIGray.GetGrayMat()!;
        Assert.Equal(UIGray.k_ShaderName, shared.Shader.Name);
        Assert.All(new[] { a, aChild, b }, g => Assert.Same(shared, g.Material));
        Assert.Equal((0.8f, 2f, 0.5f), Params(shared));

        var e1 = new SceneObject("E1");
        Image i1 = e1.AddComponent<Image>();
        UIGrayEffect g1 = e1.AddComponent<UIGrayEffect>();
        var e2 = new SceneObject("E2");
        Image i2 = e2.AddComponent<Image>();
        UIGrayEffect g2 = e2.AddComponent<UIGrayEffect>();
        g1.SetImageGray(0.3f, 1f, 1f);
        g2.SetImageGray(0.8f, 2f, 0.5f);
        g1.SetImageGray(0.4f, 1f, 1f);
        Assert.NotSame(i1.Material, i2.Material);
        Assert.NotSame(shared, i1.Material);
        Assert.Equal((0.4f, 1f, 1f), Params(i1.Material));
        Assert.Equal((0.8f, 2f, 0.5f), Params(i2.Material));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recovery_RestoresTheGraphicsBelow_InactiveOnesOnlyWhenAsked(bool includeInactive)
    {
        RegisterGrayShader();
        (Image panel, Image child, Image hidden) = Panel("P");
        UIGray.SetUIGray(panel, true, 1f, 1f, 1f, includeInactive: true);
        Material grey = UIGray.GetGrayMat()!;
        Assert.Same(grey, hidden.Material);

        UIGray.Recovery(panel, true, includeInactive);
        Assert.Same(Graphic.DefaultGraphicMaterial, panel.Material);
        Assert.Same(Graphic.DefaultGraphicMaterial, child.Material);
        Assert.Same(includeInactive ? Graphic.DefaultGraphicMaterial : grey, hidden.Material);
    }

    [Fact]
    public void ByTransform_GreysTheRootOrItsTree_AndARootWithoutAGraphicIsLeftAlone()
    {
        RegisterGrayShader();
        (Image panel, Image child, _) = Panel("T");
        UIGray.SetUIGrayByTransform(panel.Transform, false);
        Assert.Same(UIGray.GetGrayMat(), panel.Material);
        Assert.Same(Graphic.DefaultGraphicMaterial, child.Material);
        UIGray.SetUIGrayByTransform(panel.Transform, true);
        Assert.Same(UIGray.GetGrayMat(), child.Material);
        UIGray.RecoveryByTransform(panel.Transform, true);
        Assert.Same(Graphic.DefaultGraphicMaterial, child.Material);

        var bare = new SceneObject("Bare");
        UIGray.SetUIGrayByTransform(bare.Transform, false);
        UIGray.RecoveryByTransform(bare.Transform, false);
    }

    [Fact]
    public void MissingShader_LogsAfterTheRegistryLine_AndLeavesTheGraphicsAlone()
    {
        (Image panel, Image child, _) = Panel("M");
        UIGray.SetUIGray(panel, true, 1f, 1f, 1f);
        var effect = child.SceneObject.AddComponent<UIGrayEffect>();
        effect.SetImageGray(1f, 1f, 1f);

        Assert.Null(UIGray.GetGrayMat());
        Assert.Same(Graphic.DefaultGraphicMaterial, panel.Material);
        Assert.Same(Graphic.DefaultGraphicMaterial, child.Material);
        Assert.Null(effect.material);
        List<string> errors = _log.Lines.Where(l => l.Level == ZnEngineLogLevel.Error).Select(l => l.Text).ToList();
        Assert.StartsWith("[ShaderManager](GetShader)cannot find shader:[ZnEngine/URP/UI/UI-Gray]", errors[0], StringComparison.Ordinal);
        Assert.Equal("Shader.Find(UI/Gray) is null", errors[1]);
    }
}
