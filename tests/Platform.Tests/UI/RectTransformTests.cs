using System.Numerics;
using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    public static TheoryData<int, int, float, float> Screens => new()
    {
        // screen w, h, match, expected scale (reference 800x600)
        { 800, 600, 0f, 1f },
        { 1600, 1200, 0f, 2f },
        { 400, 600, 0f, 0.5f },
        { 1600, 600, 1f, 1f },
        { 1600, 600, 0.5f, 1.4142135f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Layout_StretchAndFixedAnchors_FollowScaledScreen(int w, int h, float match, float scale)
    {
        using var host = new UiHost(w, h);
        host.Begin();
        var (obj, canvas) = Ui.Canvas();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;

        RectTransform stretch = Ui.Rect(obj.Transform, "Stretch", Vector2.Zero, Vector2.Zero);
        stretch.Stretch(10, 20, 30, 40);
        RectTransform topRight = Ui.Rect(obj.Transform, "TopRight", new Vector2(-10, -10), new Vector2(100, 50));
        topRight.SetAnchors(Vector2.One, Vector2.One);
        topRight.Pivot = Vector2.One;
        RectTransform centre = Ui.Rect(obj.Transform, "Centre", new Vector2(5, 0), new Vector2(60, 40));
        RectTransform child = Ui.Rect(stretch, "Child", Vector2.Zero, new Vector2(-4, -4));
        child.SetAnchors(Vector2.Zero, Vector2.One);
        host.RunFrame();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Vector2 canvasSize = new Vector2(w, h) / scale;
        Assert.Equal(canvasSize.X, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(canvasSize.X - 40, stretch.Rect.Width, 2);
        Assert.Equal(canvasSize.Y - 60, stretch.Rect.Height, 2);
        Assert.Equal(canvasSize.X - 44, child.Rect.Width, 2);

        Vector3[] c = Ui.Corners(stretch);
        Assert.Equal(10 * scale, c[0].X, 2);
        Assert.Equal(20 * scale, c[0].Y, 2);
        Assert.Equal(w - (30 * scale), c[2].X, 2);
        Assert.Equal(h - (40 * scale), c[2].Y, 2);

        c = Ui.Corners(topRight);
        Assert.Equal(w - (10 * scale), c[2].X, 2);
        Assert.Equal(h - (10 * scale), c[2].Y, 2);
        Assert.Equal(w - (110 * scale), c[0].X, 2);

        c = Ui.Corners(centre);
        Assert.Equal((w / 2f) + ((5 - 30) * scale), c[0].X, 2);
        Assert.Equal((h / 2f) - (20 * scale), c[0].Y, 2);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1600, 600, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1600, 600, 2f)]
    [InlineData(ScreenMatchMode.Expand, 400, 1200, 0.5f)]
    public void Scaler_ExpandAndShrink_PickTheSmallerOrLargerRatio(ScreenMatchMode mode, int w, int h, float expected)
    {
        var scaler = new Platform.Scene.SceneObject("S").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.ScreenMatchMode = mode;
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Offsets_AndLocalPosition_StayConsistent()
    {
        using var host = new UiHost();
        host.Begin();
        var (obj, _) = Ui.Canvas();
        RectTransform rt = Ui.Rect(obj.Transform, "R", Vector2.Zero, new Vector2(100, 100));
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        host.RunFrame();
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(800 - 40, rt.Rect.Width, 3);

        // Moving by local position moves the anchored position, and survives a parent resize.
        rt.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(10 + 5, rt.OffsetMin.X, 3);
        Screen.SetResolution(1000, 600);
        host.RunFrame();
        Assert.Equal(1000 - 40, rt.Rect.Width, 3);
        Assert.Equal(15, rt.OffsetMin.X, 3);
    }

    [Fact]
    public void CameraCanvas_FollowsTheCamerasCustomProjection()
    {
        using var host = new UiHost(1280, 720);
        host.Begin();
        var camObj = new Platform.Scene.SceneObject("UICamera");
        var cam = camObj.AddComponent<Platform.Rendering.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        camObj.Transform.Position = new Vector3(0, -1000, -50);

        // Half the view of the orthographic size: the canvas must shrink with it to keep filling the screen.
        cam.ProjectionMatrix = Platform.Rendering.Camera.Ortho(-3.2f, 3.2f, -1.8f, 1.8f, 0.3f, 1000f);
        var (obj, canvas) = Ui.Canvas(mode: RenderMode.ScreenSpaceCamera, camera: cam);
        canvas.PlaneDistance = 10;
        RectTransform rt = Ui.Rect(obj.Transform, "Box", new Vector2(100, 50), new Vector2(200, 100));
        host.RunFrame();

        Assert.Equal(3.6f / 720f, canvas.Transform.LocalScale.X, 5);
        Assert.Equal(new Vector2(740, 410), RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(Vector3.Zero)), new Tolerance(0.01f));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640 + 100 + 100, 360 + 50 + 50), cam, out Vector2 local));

        // A canvas unit is 0.005 world units 1000 units from the origin: float precision allows a few hundredths.
        Assert.Equal(new Vector2(100, 50), local, new Tolerance(0.05f));
    }

    [Fact]
    public void ScreenPointToLocalPoint_CameraCanvas_MapsThroughCamera()
    {
        using var host = new UiHost(1280, 720);
        host.Begin();
        var camObj = new Platform.Scene.SceneObject("UICamera");
        var cam = camObj.AddComponent<Platform.Rendering.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.6f;
        camObj.Transform.Position = new Vector3(0, -1000, -50);
        var (obj, canvas) = Ui.Canvas(mode: RenderMode.ScreenSpaceCamera, camera: cam);
        canvas.PlaneDistance = 10;
        RectTransform rt = Ui.Rect(obj.Transform, "Box", new Vector2(100, 50), new Vector2(200, 100));
        host.RunFrame();

        Assert.Equal(1280, canvas.RectTransform.Rect.Width, 2);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(640, 360), cam, out Vector2 local));
        Assert.Equal(Vector2.Zero, local, new Tolerance(0.01f));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640 + 100 + 100, 360 + 50 + 50), cam, out local));
        Assert.Equal(new Vector2(100, 50), local, new Tolerance(0.01f));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 + 10, 360 + 10), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(640 - 10, 360), cam));
        Vector3 world = rt.TransformPoint(Vector3.Zero);
        Assert.Equal(new Vector2(740, 410), RectTransformUtility.WorldToScreenPoint(cam, world), new Tolerance(0.01f));
    }
}

internal sealed class Tolerance(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;

    public int GetHashCode(Vector2 v) => 0;
}
