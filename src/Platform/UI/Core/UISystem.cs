using Platform.Scene;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Hosting;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.UI.Core;

/// <summary>Runs the UI each frame: scalers, root canvases, layout, mesh rebuilds, batching and the draw order.</summary>
/// <remarks>
/// Every host installs it when it starts (see <see cref="IHostSubsystem"/>): the canvas update runs in the
/// post-late-update phase, and the UI's pass in the render pipeline draws the batches through the host's render
/// backend like everything else.
/// </remarks>
public static class UISystem
{
    private static readonly List<Graphic> s_DirtyGraphics = new();
    private static readonly HashSet<Graphic> s_DirtySet = new();
    private static readonly List<Canvas> s_DrawOrder = new();
    private static readonly Subsystem s_Subsystem = new();

    /// <summary>Draw batches of the canvases in <see cref="DrawOrder"/> after the last canvas update.</summary>
    public static int LastDrawCallCount { get; private set; }

    /// <summary>Canvases drawn this frame, in draw order: camera depth (overlay last), sorting layer, sorting order, distance, enable order.</summary>
    public static IReadOnlyList<Canvas> DrawOrder => s_DrawOrder;

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Subsystem;

    /// <summary>Forgets the pending rebuilds and the last draw order (a new host, or the next test).</summary>
    private static void Clear()
    {
        s_DirtyGraphics.Clear();
        s_DirtySet.Clear();
        s_DrawOrder.Clear();
        LayoutRebuilder.Clear();
    }

    internal static void RegisterDirty(Graphic g)
    {
        if (s_DirtySet.Add(g))
        {
            s_DirtyGraphics.Add(g);
        }

        UIHierarchy.MarkDirty(g.Transform);
    }

    /// <summary>The whole canvas update: what runs after LateUpdate each frame.</summary>
    public static void UpdateCanvases()
    {
        List<Canvas> canvases = Canvas.AllActive;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsDestroyed)
            {
                canvases.RemoveAt(i);
            }
        }

        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.IsRootCanvas)
            {
                continue;
            }

            CanvasScaler? scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled)
            {
                scaler.Handle();
            }

            if (c.EffectiveMode != RenderMode.WorldSpace)
            {
                c.DriveRoot();
            }

        }

        LayoutRebuilder.ProcessQueue();

        // Rebuilding can dirty more graphics (text atlas growth); run until settled, with a bound.
        for (int pass = 0; pass < 3 && s_DirtyGraphics.Count > 0; pass++)
        {
            Graphic[] dirty = s_DirtyGraphics.ToArray();
            s_DirtyGraphics.Clear();
            s_DirtySet.Clear();
            foreach (Graphic g in dirty)
            {
                if (!g.IsDestroyed)
                {
                    try
                    {
                        g.Rebuild();
                    }
                    catch (Exception e)
                    {
                        EngineConsole.LogException(e, g);
                    }
                }
            }
        }

        // By index: clip callbacks during a build may enable or disable canvases.
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];

            // A world-space canvas follows cameras we are not told about; it is rebuilt every frame.
            if (c.IsActiveAndEnabled && c.OverrideSorting && (c.BatchesDirty || c.RootCanvas.EffectiveMode == RenderMode.WorldSpace))
            {
                c.BatchesDirty = false;
                CanvasBatcher.Build(c);
            }
        }

        RectMask2D.PerformClippingAll();
        SortForDraw();

        // The pass is registered again after a render-system restart cleared the pipeline's sources.
        Platform.Rendering.Pipeline.RenderPipelineManager.AddDrawSource(UIRenderPass.Instance);
    }

    private static void SortForDraw()
    {
        s_DrawOrder.Clear();
        int order = 0;
        int calls = 0;
        foreach (Canvas c in Canvas.AllActive)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.OverrideSorting)
            {
                continue;
            }

            c.RenderOrder = order++;
            RenderMode mode = c.EffectiveMode;
            if (mode != RenderMode.ScreenSpaceOverlay)
            {
                // Which of its elements the camera draws is decided per element by their own layers.
                Camera? cam = c.EventCamera;
                if (cam is null || !cam.IsActiveAndEnabled)
                {
                    continue;
                }
            }

            s_DrawOrder.Add(c);
            calls += c.Batches.Count;
        }

        s_DrawOrder.Sort(CompareDraw);
        LastDrawCallCount = calls;
    }

    internal static float CameraDepthOf(Canvas c) =>
        c.EffectiveMode == RenderMode.ScreenSpaceOverlay ? float.PositiveInfinity : c.EventCamera?.Depth ?? float.NegativeInfinity;

    private static int CompareDraw(Canvas a, Canvas b)
    {
        int r = CameraDepthOf(a).CompareTo(CameraDepthOf(b));
        if (r != 0)
        {
            return r;
        }

        r = Platform.Rendering.SortingLayer.GetLayerValueFromID(a.SortingLayerId).CompareTo(Platform.Rendering.SortingLayer.GetLayerValueFromID(b.SortingLayerId));
        if (r != 0)
        {
            return r;
        }

        r = a.SortingOrder.CompareTo(b.SortingOrder);
        if (r != 0)
        {
            return r;
        }

        if (a.EffectiveMode == RenderMode.WorldSpace && b.EffectiveMode == RenderMode.WorldSpace && a.EventCamera is { } cam)
        {
            float da = Vector3.DistanceSquared(cam.Transform.Position, a.Transform.Position);
            float db = Vector3.DistanceSquared(cam.Transform.Position, b.Transform.Position);
            r = db.CompareTo(da);
            if (r != 0)
            {
                return r;
            }
        }

        return a.RenderOrder.CompareTo(b.RenderOrder);
    }

    private sealed class Subsystem : IHostSubsystem, IFrameHook
    {
        public void Install(Host host)
        {
            Clear();
            SceneObject.LayerChanged -= OnLayerChanged;
            SceneObject.LayerChanged += OnLayerChanged;
            UIHierarchy.MarkAllCanvasesDirty();
        }

        public void Uninstall(Host host)
        {
            SceneObject.LayerChanged -= OnLayerChanged;
        }

        private static void OnLayerChanged(SceneObject obj) => UIHierarchy.MarkDirty(obj.Transform);

        public void Reset() => Clear();

        public void OnFrame() => UpdateCanvases();
    }
}
