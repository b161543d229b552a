using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace Platform.UI.Events;

/// <summary>Raycasts the graphics of the canvas on the same object.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<Graphic> s_Hits = new();

    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>Skips graphics whose back faces the camera.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Scene colliders that may block UI hits; the UI has no physics here, so only None is honoured.</summary>
    public BlockingObjects BlockingObjectsMode { get; set; }

    /// <summary>Layers of the canvas's graphics that take hits.</summary>
    public int BlockingMask { get; set; } = -1;

    public Canvas Canvas => GetComponent<Canvas>() ?? throw new InvalidOperationException($"{Name}: a graphic raycaster needs a canvas.");

    public override Camera? EventCamera => GetComponent<Canvas>()?.EventCamera;

    public override int SortOrderPriority => Canvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? Canvas.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? Canvas.RootCanvas.RenderOrder : int.MinValue;

    public override BaseRaycaster RootRaycaster => Canvas.RootCanvas.GetComponent<GraphicRaycaster>() ?? this;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        Camera? cam = canvas.EventCamera;
        Vector2 pos = eventData.Position;
        if (cam is not null)
        {
            RectF pr = cam.PixelRect;
            if (!pr.Contains(pos) && !(pos.X == pr.XMax || pos.Y == pr.YMax))
            {
                return;
            }
        }

        s_Hits.Clear();
        foreach (Graphic g in canvas.Graphics)
        {
            if (g.Depth == -1 || !g.RaycastTarget || g.CanvasRenderer.Cull || g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (((1 << g.Layer) & BlockingMask) == 0)
            {
                continue;
            }

            if (!g.ContainsScreenPoint(pos, cam, out _, out _))
            {
                continue;
            }

            if (g.Raycast(pos, cam))
            {
                s_Hits.Add(g);
            }
        }

        s_Hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (Graphic g in s_Hits)
        {
            if (IgnoreReversedGraphics && cam is not null)
            {
                Vector3 camForward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
                Vector3 dir = Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation);
                if (Vector3.Dot(camForward, dir) <= 0)
                {
                    continue;
                }
            }

            g.ContainsScreenPoint(pos, cam, out float distance, out Vector3 world);
            if (cam is not null && (distance < 0 || distance > cam.FarClipPlane))
            {
                continue;
            }

            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.Depth,
                SortingLayer = canvas.SortingLayerId,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                ScreenPosition = pos,
            });
        }
    }
}
