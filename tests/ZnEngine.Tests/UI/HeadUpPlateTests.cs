using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class HeadUpPlateTests : IDisposable
{
    private readonly UITestEnvironment _env = new();

    public HeadUpPlateTests() => HUDManager.Reset();

    public void Dispose()
    {
        HUDManager.Reset();
        _env.Dispose();
    }

    private HUDFollowTransform Plate(int gapH = 50, int gapV = 40)
    {
        var go = new SceneObject("plate");
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(_env.UI.HUDRoot.Transform, false);
        HUDFollowTransform hud = go.AddComponent<HUDFollowTransform>();
        hud.ScreenGapHorizontal = gapH;
        hud.ScreenGapVertical = gapV;
        return hud;
    }

    public static TheoryData<float, float, float, float> Clamping => new()
    {
        { 640, 360, 640, 360 },   // on screen: unchanged
        { -30, 360, 50, 360 },    // left of the screen inside the gap: pulled in by the gap
        { 640, 740, 640, 680 },   // above the screen inside the gap
        { -80, 360, -80, 360 },   // beyond the gap: placed unclamped, off screen
        { 1300, -60, 1300, -60 },
    };

    [Theory]
    [MemberData(nameof(Clamping))]
    public void Placement_ClampsPointsWithinTheGaps_AndLeavesPointsBeyondThem(float sx, float sy, float ex, float ey)
    {
        HUDFollowTransform hud = Plate();
        Vector3 world = _env.MainCamera.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        hud.SetTargetPos(world, Vector3.Zero, Vector2.Zero);
        Assert.Equal(ex, hud.screenPos.X, 1);
        Assert.Equal(ey, hud.screenPos.Y, 1);
        Vector3 placed = _env.MainCamera.WorldToScreenPoint(hud.Transform.Position);
        Assert.Equal(ex, placed.X, 1);
        Assert.Equal(ey, placed.Y, 1);
        Assert.Equal(new RectF(-50, -40, Screen.Width + 100, Screen.Height + 80), hud.OuterScreenRect);
    }

    [Fact]
    public void Following_StopsAtOnceOnAnInfinitePosition_AndWhenTheTargetIsGoneWithoutAFixedPoint()
    {
        HUDFollowTransform hud = Plate();
        hud.SetTargetPos(new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero, Vector2.Zero);
        Assert.False(hud.HasTarget);

        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(0, 0, 10);
        hud.SetTargetPos(new Vector3(float.NegativeInfinity, 0, 0), Vector3.Zero, Vector2.Zero);
        hud.SetTarget(target.Transform, new Vector3(0, 1, 0), Vector2.Zero, null);
        Assert.True(hud.HasTarget);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 10), hud.Transform.Position) < 1e-4f);
        SceneObject.DestroyImmediate(target);
        _env.Host.RunFrame();
        Assert.False(hud.HasTarget);

        // NaN is not infinity.
        Assert.False(HUDFollowTransform.IsInfinity(new Vector3(float.NaN, 0, 0)));
        Assert.True(HUDFollowTransform.IsInfinity(new Vector3(0, 0, float.NegativeInfinity)));
    }

    [Fact]
    public void Plates_CompareByDepth_OneOrZeroOnly()
    {
        HUDFollowTransform a = Plate(), b = Plate();
        a.screenPos = new Vector3(0, 0, 5);
        b.screenPos = new Vector3(0, 0, 5);
        Assert.Equal((0, 0), (a.CompareTo(b), b.CompareTo(a)));
        a.screenPos = new Vector3(0, 0, 6);
        Assert.Equal((1, 0), (a.CompareTo(b), b.CompareTo(a)));
    }

    [Theory]
    [InlineData(2f, 26f, 2f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(0f, 26f, 2f)]
    [InlineData(0f, 1f, 0.4f)]
    [InlineData(0f, 13000f, 100f)]
    public void BillBoard_FacesTheCamera_AndScalesByDistanceUnlessFixed(float uiScale, float distance, float expected)
    {
        var go = new SceneObject("board");
        go.Transform.Position = new Vector3(0, 0, distance);
        var look = new SceneObject("look");
        look.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        HUDBillBoard board = go.AddComponent<HUDBillBoard>();
        board.lookTran = look.Transform;
        if (uiScale != 0)
        {
            board.SetUIScale(uiScale);
        }

        _env.Host.RunFrame();
        Assert.Equal(expected, go.Transform.LocalScale.X, 3);
        Assert.True(Quaternion.Dot(look.Transform.Rotation, go.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void TextsAndImages_ShareOneMaterial_WithTheFirstFontAndSpriteOnly_AndBatchIntoOneDraw()
    {
        Font first = Font.CreateStandIn("first"), second = Font.CreateStandIn("second");
        var bar = Sprite.Create(new Texture2D(8, 8), new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var other = Sprite.Create(new Texture2D(8, 8), new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        HUDFollowTransform plate = Plate();
        HUDText name = Child<HUDText>(plate, "Name");
        name.Font = first;
        name.TextValue = "Ab";
        HUDImage image = Child<HUDImage>(plate, "Bar");
        image.Sprite = bar;
        Child<HUDText>(plate, "Other").Font = second;
        Child<HUDImage>(plate, "Other2").Sprite = other;

        Canvas.ForceUpdateCanvases();
        Material m = HUDManager.Instance.GetMaterial();
        Assert.Equal("UI/HUD", m.Shader.Name);
        Assert.Same(first.Atlas, m.MainTexture);
        Assert.Same(bar.Texture, m.GetTexture("_HUDTex"));

        // One plate of one font and one sprite: glyphs and images in one batch, told apart by the second uv.
        SceneObject.DestroyImmediate(plate.Transform.Find("Other")!.SceneObject);
        SceneObject.DestroyImmediate(plate.Transform.Find("Other2")!.SceneObject);
        Canvas.ForceUpdateCanvases();
        IReadOnlyList<UIDrawBatch> batches = _env.UI.HUDRoot.GetComponent<Canvas>()!.DrawBatches;
        UIDrawBatch batch = Assert.Single(batches, b => b.Vertices.Count > 0);
        Assert.Same(m, batch.Material);
        Assert.Equal(8 + 4, batch.Vertices.Count);
        Assert.Equal(8, batch.Vertices.Count(v => v.Uv1 == Vector2.One));
        Assert.Equal(4, batch.Vertices.Count(v => v.Uv1 == Vector2.Zero));
    }

    private static T Child<T>(HUDFollowTransform plate, string name) where T : Graphic, new()
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
        go.Transform.SetParent(plate.Transform, false);
        return go.AddComponent<T>();
    }
}

[Collection("Logger")]
public sealed class HeadUpPoolTests : IDisposable
{
    private readonly UITestEnvironment _env = new(null, Resources.ResourceTestEnvironment.SampleContentFolder);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void PopHUD_LoadsAPlateLater_ThenReusesAPushedOneAtOnce_AndTheDeepestPlateEndsFirstChild()
    {
        UIManager ui = _env.UI;
        var got = new List<HUDFollowTransform>();
        for (int i = 0; i < 3; i++)
        {
            ui.PopHUD(got.Add);
        }

        Assert.Empty(got);
        Assert.True(_env.Resources.RunUntil(() => got.Count == 3));
        HUDFollowTransform first = got[0];
        Assert.Same(ui.HUDRoot.Transform, first.Transform.Parent);
        Assert.NotNull(first.SceneObject.GetComponent<BillBoard3DUI>());
        Assert.Equal(3, ui.AllActiveHUD.Count);

        ui.PushHUD(first);
        ui.PushHUD(first);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(2, ui.AllActiveHUD.Count);
        HUDFollowTransform? again = null;
        ui.PopHUD(h => again = h);
        Assert.Same(first, again);
        Assert.True(first.SceneObject.ActiveSelf);

        // Depths 5, 9, 1: after the late update the deepest (9) is the first child, the nearest last of the three.
        got[0].screenPos = new Vector3(0, 0, 5);
        got[1].screenPos = new Vector3(0, 0, 9);
        got[2].screenPos = new Vector3(0, 0, 1);
        ui.LateUpdate();
        Transform root = ui.HUDRoot.Transform;
        Assert.Equal(new[] { got[1].Transform, got[0].Transform, got[2].Transform }, Enumerable.Range(0, 3).Select(root.GetChild));
    }
}
