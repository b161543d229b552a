using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Internal;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.UI.Rendering;

/// <summary>Renderers under a canvas (particles, meshes) sorted and drawn with the canvases of their camera.</summary>
/// <remarks>
/// A renderer under a canvas that a camera draws leaves that camera's object passes and is drawn in the UI pass, in
/// the order of sorting layer, then sorting order, among the camera's canvases (a canvas before a renderer of equal
/// layer and order); renderers of equal layer and order are drawn back to front. Renderers under a screen-overlay
/// canvas have no camera to sort with and stay in the object passes.
/// </remarks>
internal sealed partial class UIRenderPass
{
    private static readonly List<Renderer> s_Sorted = new();
    private static readonly Comparison<Renderer> s_Compare = CompareRenderers;
    private static DrawingSettings s_Drawing = CreateDrawing();
    private static Vector3 s_CameraPosition;

    internal static void HookCulling() => RenderPipelineManager.DrawnBySource = DrawnByCanvas;

    public void Draw(Camera camera, CommandBuffer cmd, CullingResults cull)
    {
        RectF pr = camera.PixelRect;
        s_Sorted.Clear();
        s_Sorted.AddRange(cull.SourceRenderers);
        s_CameraPosition = camera.Transform.Position;
        ListSort.Stable(s_Sorted, s_Compare);
        DrawCanvases(camera, Camera.Ortho(pr.X, pr.XMax, pr.Y, pr.YMax, -1, 1), cmd, s_Sorted);
        s_Sorted.Clear();
    }

    /// <summary>The canvas above a renderer, looked up again only after the UI structure changed.</summary>
    internal static Canvas? CanvasAbove(Renderer r)
    {
        if (r.CanvasAboveEpoch == UIHierarchy.Epoch)
        {
            return r.CanvasAbove as Canvas;
        }

        Canvas? found = null;
        for (Transform? t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
            {
                found = c;
                break;
            }
        }

        r.CanvasAbove = found;
        r.CanvasAboveEpoch = UIHierarchy.Epoch;
        return found;
    }

    private static bool DrawnByCanvas(Renderer r, Camera camera) =>
        CanvasAbove(r) is { } c && !c.IsDestroyed && c.IsActiveAndEnabled && ReferenceEquals(CameraOf(c), camera);

    private static int CompareRenderers(Renderer a, Renderer b)
    {
        int r = SortingLayer.GetLayerValueFromID(a.SortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.SortingLayerID));
        if (r != 0)
        {
            return r;
        }

        r = a.SortingOrder.CompareTo(b.SortingOrder);
        return r != 0
            ? r
            : Vector3.DistanceSquared(b.Bounds.Center, s_CameraPosition).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, s_CameraPosition));
    }

    /// <summary>True when the renderer sorts before the canvas (a lower layer, or a lower order in the same layer).</summary>
    private static bool DrawsBefore(Renderer r, Canvas c)
    {
        int rl = SortingLayer.GetLayerValueFromID(r.SortingLayerID);
        int cl = SortingLayer.GetLayerValueFromID(c.SortingLayerId);
        return rl != cl ? rl < cl : r.SortingOrder < c.SortingOrder;
    }

    private static DrawingSettings CreateDrawing()
    {
        var d = new DrawingSettings(ShaderPassNames.Forward, SortingCriteria.CommonTransparent);
        d.SetShaderPassName(1, ShaderPassNames.Unlit);
        return d;
    }

    /// <summary>Records renderers [from, to) of the sorted list with the camera's own matrices, then restores the UI's.</summary>
    private static void DrawRenderers(Camera camera, Matrix4x4 uiProjection, CommandBuffer cmd, List<Renderer> renderers, int from, int to)
    {
        if (from >= to)
        {
            return;
        }

        cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        for (int i = from; i < to; i++)
        {
            Renderer r = renderers[i];
            if (r.IsDestroyed || r.DrawMesh is not { } mesh)
            {
                continue;
            }

            List<Material?> mats = r.MaterialList;
            int subCount = Math.Min(mesh.SubMeshCount, mats.Count);
            for (int s = 0; s < subCount; s++)
            {
                if (mats[s] is not { } m || m.IsDestroyed)
                {
                    continue;
                }

                int pass = s_Drawing.FindPass(m.Shader);
                if (pass >= 0 && m.IsPassEnabled(pass))
                {
                    cmd.DrawRenderer(r, m, s, pass);
                }
            }
        }

        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, uiProjection);
    }
}
