using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.UI.Rendering;

/// <summary>The UI's pass of the render pipeline: draws every canvas's batches through the one render backend.</summary>
/// <remarks>
/// Canvases of a camera are drawn in that camera's pass, each element only when its own layer is in the camera's
/// culling mask, after its transparent objects (so a UI camera set up as an
/// overlay in a base camera's stack draws the UI over the scene); screen-space overlay canvases are drawn over the
/// whole screen after every camera. Within a camera, canvases keep the order of <see cref="UISystem.DrawOrder"/>.
/// Masks use the stencil when the backend has one, else they clip to their rectangle only.
/// </remarks>
internal sealed partial class UIRenderPass : ICameraDrawSource
{
    public static readonly UIRenderPass Instance = new();

    private UIRenderPass()
    {
    }

    public int SortingOrder => 0;

    public bool DrawsFor(Camera camera)
    {
        IReadOnlyList<Canvas> order = UISystem.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(CameraOf(order[i]), camera))
            {
                return true;
            }
        }

        return false;
    }

    public void Draw(Camera camera, CommandBuffer cmd)
    {
        RectF pr = camera.PixelRect;
        DrawCanvases(camera, Camera.Ortho(pr.X, pr.XMax, pr.Y, pr.YMax, -1, 1), cmd, null);
    }

    public bool DrawsOverScreen
    {
        get
        {
            IReadOnlyList<Canvas> order = UISystem.DrawOrder;
            for (int i = 0; i < order.Count; i++)
            {
                if (CameraOf(order[i]) is null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void DrawOverScreen(CommandBuffer cmd) => DrawCanvases(null, Camera.Ortho(0, Screen.Width, 0, Screen.Height, -1, 1), cmd, null);

    /// <summary>The camera whose pass draws a canvas; null for the screen overlay.</summary>
    private static Camera? CameraOf(Canvas c) => c.EffectiveMode == RenderMode.ScreenSpaceOverlay ? null : c.EventCamera;

    /// <param name="renderers">Renderers under this camera's canvases, sorted; each is drawn before the first canvas it sorts before.</param>
    private static void DrawCanvases(Camera? camera, Matrix4x4 projection, CommandBuffer cmd, List<Renderer>? renderers)
    {
        int next = 0;
        // Batch vertices are screen pixels; depth plays no part in UI drawing.
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, projection);
        bool stencil = RenderSystem.Backend?.Capabilities.Stencil ?? true;
        IReadOnlyList<Canvas> order = UISystem.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            Canvas c = order[i];
            if (!c.IsDestroyed && ReferenceEquals(CameraOf(c), camera))
            {
                if (camera is not null && renderers is not null)
                {
                    int end = next;
                    while (end < renderers.Count && DrawsBefore(renderers[end], c))
                    {
                        end++;
                    }

                    DrawRenderers(camera, projection, cmd, renderers, next, end);
                    next = end;
                }

                c.Meshes ??= new CanvasMeshes(c);
                c.Meshes.Record(cmd, stencil, camera?.CullingMask ?? -1);
            }
        }

        if (camera is not null && renderers is not null)
        {
            DrawRenderers(camera, projection, cmd, renderers, next, renderers.Count);
        }
    }
}
