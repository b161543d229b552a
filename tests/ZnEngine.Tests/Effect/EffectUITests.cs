using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Effect;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.Tests.Effect;

public sealed class EffectUITests : IDisposable
{
    private static readonly int s_ClipRect = ShaderPropertyRegistry.PropertyToID("_ClipRect");
    private static readonly int s_ClipIsRect = ShaderPropertyRegistry.PropertyToID("_ClipIsRect");
    private static readonly int s_Alpha = ShaderPropertyRegistry.PropertyToID("_Alpha");
    private readonly HeadlessHost _host = new(new HostOptions { Width = 800, Height = 600 });

    public EffectUITests()
    {
        _host.Start();
        EffectBehaviour.s_IsLowEffect = false;
    }

    public void Dispose()
    {
        EffectBehaviour.s_IsLowEffect = false;
        _host.Dispose();
    }

    private static Canvas RootCanvas(string name, int order)
    {
        var go = new SceneObject(name);
        Canvas c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = (RectTransform)go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Material EffectMaterial(string name)
    {
        var m = new Material(Shader.Find("Unlit/Color")) { Name = name };
        m.SetVector(s_ClipRect, new Vector4(9, 9, 9, 9));
        m.SetFloat(s_ClipIsRect, 7);
        m.SetFloat(s_Alpha, 1);
        return m;
    }

    /// <summary>An effect object with one quad renderer under <paramref name="parent"/>, configured before it wakes.</summary>
    private static EffectUI Effect(Transform? parent, Material shared, Action<EffectUI>? setUp = null)
    {
        var go = new SceneObject("Fx");
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        EffectUI fx = go.AddComponent<EffectUI>();
        setUp?.Invoke(fx);
        go.SetActive(true);
        return fx;
    }

    [Fact]
    public void SortOrder_IsTheCanvasOrderPlusTheOffset_ZeroWithoutCanvas_AndTheFirstCanvasStaysUntilReEnabled()
    {
        Canvas first = RootCanvas("First", 10);
        Canvas second = RootCanvas("Second", 40);
        EffectUI fx = Effect(first.Transform, EffectMaterial("A"), e => e.sharedMat = true);
        EffectUI loose = Effect(null, EffectMaterial("B"), e => e.sharedMat = true);
        Assert.Equal(11, fx.SceneObject.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Equal(0, loose.SceneObject.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Null(loose.Canvas);

        fx.Transform.SetParent(second.Transform, false);
        Assert.Same(first, fx.Canvas);
        Assert.Equal(11, fx.CurrentOrder);

        fx.Enabled = false;
        fx.Enabled = true;
        Assert.Same(second, fx.Canvas);
        Assert.Equal(41, fx.SceneObject.GetComponent<MeshRenderer>()!.SortingOrder);
    }

    [Fact]
    public void AMaskableEffect_TakesTheMaskRectangleInWorldSpace_AsRectangleOrCircle_AndClosesWhenTheMaskGoes()
    {
        Canvas root = RootCanvas("Root", 0);
        RectTransform view = Rect(root.Transform, "View", new Vector2(50, 0), new Vector2(100, 60));
        RectMask2D mask = view.SceneObject.AddComponent<RectMask2D>();
        EffectUI fx = Effect(view, EffectMaterial("Clip"), e => e.maskable = true);
        EffectUI plain = Effect(view, EffectMaterial("Plain"));
        Material clip = fx.Materials.Single();
        Material own = plain.Materials.Single();
        Assert.Same(mask, fx.ParentMask);
        Assert.Equal(Vector4.Zero, own.GetVector(s_ClipRect));

        _host.RunFrame();
        // The overlay root puts its origin at the screen centre (400, 300) at unit scale.
        Assert.Equal(new Vector4(400, 270, 500, 330), clip.GetVector(s_ClipRect));
        Assert.Equal(1f, clip.GetFloat(s_ClipIsRect));

        fx.SetMaskRect(false);
        fx.SetClipRect(new RectF(0, -30, 100, 60), true);
        Assert.Equal(new Vector4(450, 300, 50, 0), clip.GetVector(s_ClipRect));
        Assert.Equal(0f, clip.GetFloat(s_ClipIsRect));

        // Nothing of the mask visible: both corners are the transformed largest float.
        fx.SetMaskRect(true);
        fx.SetClipRect(new RectF(0, 0, 10, 10), false);
        Vector3 far = root.Transform.TransformPoint(new Vector3(float.MaxValue, float.MaxValue, 0));
        Assert.Equal(new Vector4(far.X, far.Y, far.X, far.Y), clip.GetVector(s_ClipRect));

        mask.Enabled = false;
        Assert.Null(fx.ParentMask);
        Assert.Equal(Vector4.Zero, clip.GetVector(s_ClipRect));
    }

    [Fact]
    public void CanvasGroupAlpha_ReachesTheMaterials_AndFollowsChanges_UnlessSwitchedOff()
    {
        Canvas root = RootCanvas("Root", 0);
        RectTransform panel = Rect(root.Transform, "Panel", Vector2.Zero, new Vector2(100, 100));
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        EffectUI fx = Effect(panel, EffectMaterial("Follow"));
        EffectUI off = Effect(panel, EffectMaterial("Off"), e => e.isUseCanvasGroupAlpha = false);
        Assert.Equal(0.5f, fx.Materials[0].GetFloat(s_Alpha));

        group.Alpha = 0.25f;
        Assert.Equal(0.25f, fx.Materials[0].GetFloat(s_Alpha));
        Assert.Equal(1f, off.Materials[0].GetFloat(s_Alpha));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Destruction_DestroysOnlyTheInstancesItMade(bool sharedMat, bool instancesDestroyed)
    {
        Material shared = EffectMaterial("Shared");
        EffectUI fx = Effect(RootCanvas("Root", 0).Transform, shared, e => e.sharedMat = sharedMat);
        Material collected = fx.Materials.Single();
        Assert.Equal(sharedMat, ReferenceEquals(shared, collected));

        SceneObject.DestroyImmediate(fx.SceneObject);
        Assert.False(shared.IsDestroyed);
        Assert.Equal(instancesDestroyed, collected.IsDestroyed);
        Assert.Empty(fx.Materials);
    }

    [Fact]
    public void LowEffectMode_AtEnable_HidesTheListedObjects()
    {
        var glow = new SceneObject("Glow");
        EffectBehaviour.s_IsLowEffect = true;
        EffectUI fx = Effect(null, EffectMaterial("A"), e =>
        {
            e.sharedMat = true;
            e.hideSceneObjects.Add(glow);
        });
        Assert.False(glow.ActiveSelf);
        fx.SetEffectQuality(false);
        Assert.True(glow.ActiveSelf);
    }
}
