using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class SafeAreaTests : IDisposable
{
    private readonly UITestEnvironment _env = new(new GameConfig { enableDebug = false, referenceResolution = new Vector2(1920, 1080) });
    private readonly ScreenOrientation _orientation = Screen.Orientation;
    private readonly (int W, int H) _size = (Screen.Width, Screen.Height);

    public SafeAreaTests()
    {
        // In an emulator the safe rectangle is the engine's own, which the tests set.
        AndroidInfo.s_IsSimulator = true;
        Screen.SetResolution(2400, 1080);
        _env.UI.InitScreenAndOrientation();
        _env.Log.ClearLines();
    }

    public void Dispose()
    {
        AndroidInfo.s_IsSimulator = false;
        Screen.SetSafeArea(null);
        Screen.SetResolution(_size.W, _size.H);
        Screen.Orientation = _orientation;
        _env.Dispose();
    }

    private Vector4 Compute(RectF safe)
    {
        Screen.SetSafeArea(safe);
        _env.UI.CaculateSafeArea();
        return _env.UI.GetSafeAreaOffset();
    }

    private List<string> Info => _env.Log.Lines.Where(l => l.Level == ZnEngineLogLevel.Info).Select(l => l.Text).ToList();

    public static TheoryData<RectF, Vector4> Rectangles => new()
    {
        { new RectF(88, 0, 2224, 1080), new Vector4(70.4f, 0, 70.4f, 0) },

        // Past the right and top edges: 0 there, never negative; a negative left edge gives a negative offset.
        { new RectF(0, 0, 2500, 1200), Vector4.Zero },
        { new RectF(-60, 0, 2460, 1080), new Vector4(-48, 0, 0, 0) },

        // Notch at the top: the top is inset, the bottom never is.
        { new RectF(0, 40, 2400, 1000), new Vector4(0, 0, 0, 40) },

        // An empty rectangle (an orientation the notch helper does not know) counts as the whole screen.
        { new RectF(0, 0, 0, 0), Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Offsets_FromTheSafeRectangle(RectF safe, Vector4 expected)
    {
        Vector4 got = Compute(safe);
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
        Assert.Equal(expected.Z, got.Z, 3);
        Assert.Equal(expected.W, got.W, 3);
        Assert.Equal((got.X, got.Y, got.Z, got.W), (_env.UI.safeOffsetLeft, _env.UI.safeOffsetButtom, _env.UI.safeOffsetRight, _env.UI.safeOffsetTop));
    }

    [Fact]
    public void Computation_LogsThreeInfoLines_WithTheRectangleUsed()
    {
        Compute(new RectF(88, 0, 2224, 1080));
        Assert.Equal(
            [
                "(UISafeAreaManager)[CaculateSafeArea ] Screen.width:2400 Screen.height:1080 baseResolution.x:1920 baseResolution.y:1080",
                "(UISafeAreaManager)[CaculateSafeArea ] rectSafe.xMin:88 rectSafe.yMin:0 rectSafe.xMax:2312 rectSafe.yMax:1080",
                "(UISafeAreaManager)[CaculateSafeArea ] safeOffsetLeft:70.4 safeOffsetButtom:0 safeOffsetRight:70.4 safeOffsetTop:0",
            ],
            Info);

        _env.Log.ClearLines();
        Compute(new RectF(0, 0, 0, 0));
        Assert.Contains("(UISafeAreaManager)[CaculateSafeArea ] rectSafe.xMin:0 rectSafe.yMin:0 rectSafe.xMax:2400 rectSafe.yMax:1080", Info);
    }

    [Fact]
    public void AFlip_IsRecomputedThreeUpdatesLater_AndAFurtherChangeStartsTheWaitAgain()
    {
        Compute(new RectF(88, 0, 2224, 1080));
        _env.UI.UpdateSafeArea();
        Screen.SetSafeArea(new RectF(0, 0, 2312, 1080));
        Screen.Orientation = ScreenOrientation.LandscapeRight;
        _env.Log.ClearLines();

        _env.UI.UpdateSafeArea();
        Assert.Equal(["(UISafeAreaManager)[DeviceOrientationCheak] Orientation changed"], Info);
        _env.UI.UpdateSafeArea();
        _env.UI.UpdateSafeArea();
        Assert.Equal(70.4f, _env.UI.GetSafeAreaOffset().X, 3);
        _env.UI.UpdateSafeArea();
        Assert.Equal(new Vector4(0, 0, 70.4f, 0).Z, _env.UI.GetSafeAreaOffset().Z, 3);
        Assert.Equal(0f, _env.UI.GetSafeAreaOffset().X);

        // A resize one update after a change restarts the count.
        Screen.SetResolution(2000, 1080);
        _env.UI.UpdateSafeArea();
        Screen.SetResolution(2400, 1080);
        _env.UI.UpdateSafeArea();
        _env.Log.ClearLines();
        _env.UI.UpdateSafeArea();
        _env.UI.UpdateSafeArea();
        Assert.DoesNotContain(Info, l => l.Contains("CaculateSafeArea", StringComparison.Ordinal));
        _env.UI.UpdateSafeArea();
        Assert.Contains(Info, l => l.Contains("CaculateSafeArea", StringComparison.Ordinal));
    }

    private static (SceneObject Go, RectTransform Rect) Panel(string name)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return (go, rt);
    }

    [Fact]
    public void Adapters_RegisterByObject_FirstWins_AndInsetTheirRectangles()
    {
        Compute(new RectF(88, 0, 2224, 1080));
        Assert.Empty(_env.UI.SafeMap);
        _env.UI.UpdateSafeAreaRect();

        (SceneObject go, RectTransform rect) = Panel("Window");
        (_, RectTransform extra) = Panel("Extra");
        go.SetActive(false);
        UISafeArea first = go.AddComponent<UISafeArea>();
        first.safeRect = rect;
        first.extraSafeRect = [extra];
        UISafeArea second = go.AddComponent<UISafeArea>();
        second.safeRect = rect;
        go.SetActive(true);

        // Two adapters on one object share its key: only the first is registered.
        Assert.Same(first, Assert.Single(_env.UI.SafeMap).Value);
        Assert.Equal(go.InstanceId, first.key);

        // Each adapter insets its rectangles in its first two frames, from the manager's offsets.
        _env.Host.RunFrame();
        Assert.Equal((new Vector2(70.4f, 0), new Vector2(-70.4f, 0)), (Round(rect.OffsetMin), Round(rect.OffsetMax)));
        Assert.Equal(Round(rect.OffsetMin), Round(extra.OffsetMin));

        // Pushed offsets reach the registered adapter only.
        first.SetSafeArea(Vector4.Zero);
        Compute(new RectF(0, 0, 2400, 1040));
        _env.UI.UpdateSafeAreaRect();
        Assert.Equal(new Vector2(0, -40), Round(extra.OffsetMax));

        // The second adapter going away leaves the first one's registration; the first going away ends it.
        second.Enabled = false;
        Assert.Single(_env.UI.SafeMap);
        first.Enabled = false;
        Assert.Empty(_env.UI.SafeMap);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
