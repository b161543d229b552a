using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace Bench.UI;

/// <summary>Layout and mesh rebuild of a 500-element window: a clean frame, one changed label, everything dirty.</summary>
[MemoryDiagnoser]
public class UiWindowRebuildBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Graphic> _graphics = new();
    private Text _changing = null!;
    private RectTransform _list = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        var canvasObj = new SceneObject("Window");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        var atlas = new Texture2D(256, 256) { Name = "atlas" };
        var sprite = Sprite.Create(atlas, new RectF(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        var font = Font.CreateStandIn();

        _list = Make(canvasObj.Transform, "List", new Vector2(600, 10));
        _list.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        _list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // 125 rows of 4 elements: a row background, an icon, a label and a value.
        for (int i = 0; i < 125; i++)
        {
            RectTransform row = Make(_list, "Row" + i, new Vector2(600, 40));
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Sprite = sprite;
            bg.Type = Image.ImageType.Sliced;
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            var icon = Make(row, "Icon", new Vector2(32, 32)).SceneObject.AddComponent<Image>();
            icon.Sprite = sprite;
            var label = Make(row, "Label", new Vector2(300, 30)).SceneObject.AddComponent<Text>();
            label.Font = font;
            label.TextValue = "物品名称 " + i;
            var value = Make(row, "Value", new Vector2(100, 30)).SceneObject.AddComponent<Text>();
            value.Font = font;
            value.TextValue = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _graphics.Add(bg);
            _graphics.Add(icon);
            _graphics.Add(label);
            _graphics.Add(value);
            if (i == 60)
            {
                _changing = label;
            }
        }

        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void CleanFrame() => UISystem.UpdateCanvases();

    [Benchmark]
    public void OneLabelChanged()
    {
        _changing.TextValue = "物品名称 " + (_n++ & 7);
        UISystem.UpdateCanvases();
    }

    [Benchmark]
    public void EverythingDirty()
    {
        foreach (Graphic g in _graphics)
        {
            g.SetAllDirty();
        }

        LayoutRebuilder.MarkLayoutForRebuild(_list);
        UISystem.UpdateCanvases();
    }

    private static RectTransform Make(Transform parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }
}

/// <summary>Batching and submission of 1,000 images that share one atlas: one draw call expected.</summary>
[MemoryDiagnoser]
public class UiBatchingBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        var canvasObj = new SceneObject("Atlas Canvas");
        canvasObj.AddComponent<Canvas>();
        var atlas = new Texture2D(512, 512) { Name = "shared" };
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = Sprite.Create(atlas, new RectF(i % 4 * 128, i / 4 * 128, 128, 128), new Vector2(0.5f, 0.5f));
        }

        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("Img" + i);
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(canvasObj.Transform, false);
            rt.AnchoredPosition = new Vector2((i % 40 * 30) - 600, (i / 40 * 26) - 330);
            rt.SizeDelta = new Vector2(24, 24);
            obj.AddComponent<Image>().Sprite = sprites[i % sprites.Length];
        }

        _host.RunFrame();
        if (UISystem.LastDrawCallCount != 1)
        {
            throw new InvalidOperationException($"expected one draw call, got {UISystem.LastDrawCallCount}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Re-batching after a move (every image's vertices re-projected), then submission through the render pipeline.</summary>
    [Benchmark]
    public int RebatchAndDraw()
    {
        Canvas.ForceUpdateCanvases();
        UIHierarchy.MarkAllCanvasesDirty();
        UISystem.UpdateCanvases();
        RenderSystem.RenderFrame();
        return UISystem.LastDrawCallCount;
    }

    /// <summary>Submission only, batches unchanged: the pipeline's frame with the UI pass drawing the overlay canvas.</summary>
    [Benchmark]
    public int DrawOnly()
    {
        RenderSystem.RenderFrame();
        return UISystem.LastDrawCallCount;
    }
}
