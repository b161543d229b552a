using System.Numerics;
using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Texture2D = Platform.Rendering.Texture2D;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

public class GraphicTests
{
    private static (UiHost Host, Canvas Canvas, Image Image) Setup(Image.ImageType type, Vector4 border = default)
    {
        var host = new UiHost();
        host.Begin();
        var (obj, canvas) = Ui.Canvas();
        Image image = Ui.Add<Image>(obj.Transform, "Img", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = Ui.SolidSprite("s", 40, 40, new Color32(255, 255, 255, 255), border);
        image.Type = type;
        return (host, canvas, image);
    }

    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(IReadOnlyList<UIVertex> verts)
    {
        float x0 = verts.Min(v => v.Position.X), y0 = verts.Min(v => v.Position.Y);
        float x1 = verts.Max(v => v.Position.X), y1 = verts.Max(v => v.Position.Y);
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void Sliced_NineQuadsWithBorders_CentreOptional()
    {
        var (host, _, image) = Setup(Image.ImageType.Sliced, new Vector4(10, 10, 10, 10));
        using (host)
        {
            host.RunFrame();
            IReadOnlyList<UIVertex> v = image.CanvasRenderer.GetVertices();
            Assert.Equal(36, v.Count);

            // The first column is exactly the left border wide with the border's uv.
            Assert.Equal(-100, v[0].Position.X, 3);
            Assert.Equal(-90, v[2].Position.X, 3);
            Assert.Equal(10f / 40f, v[2].Uv0.X, 4);
            image.FillCenter = false;
            host.RunFrame();
            Assert.Equal(32, image.CanvasRenderer.VertexCount);

            // A rectangle smaller than the borders shrinks them proportionally.
            image.RectTransform.SizeDelta = new Vector2(10, 100);
            host.RunFrame();
            Assert.Equal(-5, Bounds(image.CanvasRenderer.GetVertices()).MinX, 3);
            Assert.Equal(5, Bounds(image.CanvasRenderer.GetVertices()).MaxX, 3);
        }
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.5f, 4)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 4)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 4)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, 4)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, 8)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.3f, 8)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0)]
    public void Filled_AllMethods_CutTheQuad(Image.FillMethod method, int origin, float amount, int expectedVerts)
    {
        var (host, _, image) = Setup(Image.ImageType.Filled);
        using (host)
        {
            image.Method = method;
            image.FillOrigin = origin;
            image.FillAmount = amount;
            host.RunFrame();
            IReadOnlyList<UIVertex> v = image.CanvasRenderer.GetVertices();
            Assert.Equal(expectedVerts, v.Count);
            if (v.Count == 0)
            {
                return;
            }

            var b = Bounds(v);
            switch (method)
            {
                case Image.FillMethod.Horizontal:
                    Assert.Equal((-100f, -50f, 0f, 50f), b);
                    Assert.Equal(0.5f, v.Max(x => x.Uv0.X), 4);
                    break;
                case Image.FillMethod.Vertical:
                    Assert.Equal((-100f, 0f, 100f, 50f), b);
                    break;
                case Image.FillMethod.Radial180:
                    // Half of a half-disc from the bottom: the left quarter of the rectangle.
                    Assert.Equal(-100, b.MinX, 3);
                    Assert.Equal(0, b.MaxX, 3);
                    break;
                case Image.FillMethod.Radial360 when amount == 0.5f:
                    Assert.Equal(-100, b.MinX, 3);
                    Assert.Equal(0, b.MaxX, 3);
                    break;
            }
        }
    }

    [Fact]
    public void Tiled_RepeatsTheSprite_ClippingTheLastTile()
    {
        var (host, _, image) = Setup(Image.ImageType.Tiled);
        using (host)
        {
            image.RectTransform.SizeDelta = new Vector2(100, 40);
            host.RunFrame();

            // 40 px tiles over 100 px: two whole tiles and one half tile.
            IReadOnlyList<UIVertex> v = image.CanvasRenderer.GetVertices();
            Assert.Equal(12, v.Count);
            Assert.Equal(0.5f, v[10].Uv0.X, 4);
        }
    }

    [Fact]
    public void MeshEffects_ShadowOutlineGradient_ModifyTheMesh()
    {
        var (host, _, image) = Setup(Image.ImageType.Simple);
        using (host)
        {
            var shadow = image.SceneObject.AddComponent<Shadow>();
            shadow.EffectDistance = new Vector2(3, -3);
            host.RunFrame();
            IReadOnlyList<UIVertex> v = image.CanvasRenderer.GetVertices();
            Assert.Equal(12, v.Count);
            Assert.Equal(-97, v[0].Position.X, 3);
            Assert.Equal(128, v[0].Color.A);

            shadow.Enabled = false;
            image.SceneObject.AddComponent<Outline>();
            var gradient = image.SceneObject.AddComponent<UIGradient>();
            gradient.TopOrLeft = Color.Red;
            gradient.BottomOrRight = Color.Blue;
            host.RunFrame();
            v = image.CanvasRenderer.GetVertices();
            Assert.Equal(30, v.Count);
            UIVertex top = v.Skip(24).First(x => x.Position.Y >= 50);
            Assert.InRange(top.Color.R, (byte)250, (byte)255);
            Assert.InRange(v.Skip(24).First(x => x.Position.Y <= -50).Color.B, (byte)250, (byte)255);
        }
    }

    [Fact]
    public void Batching_SharedAtlasIsOneDrawCall_TextureChangesSplit()
    {
        using var host = new UiHost();
        host.Begin();
        var (obj, canvas) = Ui.Canvas();
        var atlas = new Texture2D(64, 64) { Name = "Atlas" };
        var a = Ui.Sprite("a", atlas, new RectF(0, 0, 32, 32));
        var b = Ui.Sprite("b", atlas, new RectF(32, 0, 32, 32));
        for (int i = 0; i < 1000; i++)
        {
            Image img = Ui.Add<Image>(obj.Transform, "I" + i, new Vector2(i % 40 * 10, i / 40 * 10), new Vector2(8, 8));
            img.Sprite = i % 2 == 0 ? a : b;
        }

        host.RunFrame();
        Assert.Single(host.Recorder.Calls);
        Assert.Equal(4000, host.Recorder.Calls[0].VertexCount);

        // A text in the middle draws with the font atlas and splits the run in three.
        Text t = Ui.Add<Text>(obj.Transform, "T", Vector2.Zero, new Vector2(100, 30));
        t.TextValue = "x";
        t.Transform.SetSiblingIndex(500);
        host.RunFrame();
        Assert.Equal(3, host.Recorder.Calls.Count);
        Assert.Equal(3, UISystem.LastDrawCallCount);

        // Moving it to the end (drawn last) joins the two image runs again; nothing else changed.
        t.Transform.SetAsLastSibling();
        host.RunFrame();
        Assert.Equal(2, host.Recorder.Calls.Count);
        _ = canvas;
    }

    [Fact]
    public void Changes_RebuildOnlyTheCanvasTheyAreIn()
    {
        using var host = new UiHost();
        host.Begin();
        var (a, canvasA) = Ui.Canvas("A");
        var (b, canvasB) = Ui.Canvas("B");
        Image imgA = Ui.Add<Image>(a.Transform, "ImgA", Vector2.Zero, new Vector2(10, 10));
        Ui.Add<Image>(b.Transform, "ImgB", Vector2.Zero, new Vector2(10, 10));
        var nested = Ui.Rect(a.Transform, "Nested", Vector2.Zero, new Vector2(10, 10));
        var nestedCanvas = nested.SceneObject.AddComponent<Canvas>();
        nestedCanvas.OverrideSorting = true;
        Image imgNested = Ui.Add<Image>(nested, "ImgNested", Vector2.Zero, new Vector2(5, 5));
        host.RunFrame();
        (int A, int B, int N) counts = (canvasA.BuildCount, canvasB.BuildCount, nestedCanvas.BuildCount);

        host.RunFrame();
        Assert.Equal(counts, (canvasA.BuildCount, canvasB.BuildCount, nestedCanvas.BuildCount));

        imgA.Color = Color.Blue;
        host.RunFrame();
        Assert.Equal((counts.A + 1, counts.B, counts.N), (canvasA.BuildCount, canvasB.BuildCount, nestedCanvas.BuildCount));

        imgNested.RectTransform.AnchoredPosition = new Vector2(3, 3);
        host.RunFrame();
        Assert.Equal((counts.A + 1, counts.B, counts.N + 1), (canvasA.BuildCount, canvasB.BuildCount, nestedCanvas.BuildCount));

        // Moving the image to the other canvas redraws both.
        imgA.Transform.SetParent(b.Transform, false);
        host.RunFrame();
        Assert.Contains(imgA, canvasB.DrawnGraphics);
        Assert.DoesNotContain(imgA, canvasA.DrawnGraphics);
    }

    [Fact]
    public void Masks_ClipChildrenAndCull_OutsideChildIsNotHit()
    {
        using var host = new UiHost();
        host.Begin();
        EventSystem es = Ui.EventSystem();
        var (obj, _) = Ui.Canvas();
        Image maskImg = Ui.Add<Image>(obj.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        maskImg.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image inside = Ui.Add<Image>(maskImg.Transform, "Inside", new Vector2(40, 0), new Vector2(60, 60));
        Image outside = Ui.Add<Image>(maskImg.Transform, "Outside", new Vector2(300, 0), new Vector2(20, 20));
        RectTransform clipper = Ui.Rect(obj.Transform, "Clipper", new Vector2(0, 200), new Vector2(50, 50));
        clipper.SceneObject.AddComponent<RectMask2D>();
        Image clipped = Ui.Add<Image>(clipper, "Clipped", Vector2.Zero, new Vector2(200, 20));
        host.RunFrame();

        var calls = host.Recorder.Calls;
        var insideCall = calls.Single(c => c.Graphics.Contains("Inside"));
        Assert.Equal(new RectF(350, 250, 100, 100), insideCall.ClipRect);
        // The hidden mask graphic draws into the stencil only: shape in, children tested, shape out again.
        var maskCalls = calls.Where(c => c.Graphics.Contains("Mask")).ToList();
        Assert.Equal(2, maskCalls.Count);
        Assert.Equal(new UIStencil(0, UIStencil.CompareAlways, UIStencil.OpIncrement, 0), maskCalls[0].Stencil);
        Assert.Equal(new UIStencil(1, UIStencil.CompareEqual, UIStencil.OpDecrement, 0), maskCalls[1].Stencil);
        Assert.Equal(new UIStencil(1, UIStencil.CompareEqual, UIStencil.OpKeep, 15), insideCall.Stencil);
        Assert.True(calls.IndexOf(maskCalls[0]) < calls.IndexOf(insideCall) && calls.IndexOf(insideCall) < calls.IndexOf(maskCalls[1]));
        Assert.Equal(UIStencil.None, calls.Single(c => c.Graphics.Contains("Clipped")).Stencil);
        Assert.DoesNotContain(calls, c => c.Graphics.Contains("Outside"));
        Assert.True(outside.CanvasRenderer.Cull);
        Assert.Equal(new RectF(375, 475, 50, 50), calls.Single(c => c.Graphics.Contains("Clipped")).ClipRect);

        // The part of a masked child outside the mask takes no hits.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(465, 300) }, results);
        Assert.Empty(results);
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(440, 300) }, results);
        Assert.Equal("Inside", results[0].GameObject!.Name);
        _ = inside;
        _ = clipped;
    }

    private sealed class ClipForwarder : MaskableGraphic
    {
        public MaskableGraphic? Target { get; set; }

        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

        protected override void OnClipRectChanged(RectF clipRect, bool validRect) => Target?.SetClipRect(clipRect, validRect);
    }

    [Fact]
    public void ClipRectChanges_ReachGraphics_AndCanBeForwardedOutsideTheHierarchy()
    {
        using var host = new UiHost();
        host.Begin();
        var (obj, _) = Ui.Canvas();
        RectTransform clipper = Ui.Rect(obj.Transform, "Clipper", Vector2.Zero, new Vector2(100, 100));
        clipper.SceneObject.AddComponent<RectMask2D>();
        ClipForwarder proxy = Ui.Add<ClipForwarder>(clipper, "Proxy", Vector2.Zero, new Vector2(10, 10));
        RawImage far = Ui.Add<RawImage>(obj.Transform, "Far", new Vector2(0, 40), new Vector2(300, 40));
        far.Texture = new Texture2D(2, 2) { Name = "t" };
        proxy.Target = far;
        host.RunFrames(2);
        var call = host.Recorder.Calls.Single(c => c.Graphics.Contains("Far"));
        Assert.Equal(new RectF(350, 250, 100, 100), call.ClipRect);
        Assert.Equal("t", call.Texture);
    }
}
