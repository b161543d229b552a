using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Rendering;

/// <summary>Walks a canvas in hierarchy order: assigns graphic depths, applies clipping and group alpha, builds batches.</summary>
internal static class CanvasBatcher
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    public static void Build(Canvas canvas)
    {
        canvas.BuildCount++;
        // Last frame's batches go back to the pool; their lists keep their capacity.
        for (int i = canvas.Batches.Count - 1; i >= 0; i--)
        {
            canvas.BatchPool.Push(canvas.Batches[i]);
        }

        canvas.Batches.Clear();
        canvas.Graphics.Clear();
        Camera? cam = canvas.EventCamera;
        int depth = 0;
        Visit(canvas.Transform, canvas, canvas, cam, null, 0, ref depth, true);
    }

    private static void Visit(Transform t, Canvas drawCanvas, Canvas nearest, Camera? cam, RectF? clip, int stencil, ref int depth, bool isRoot)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (!isRoot)
        {
            Canvas? own = obj.GetComponent<Canvas>();
            if (own is not null && own.IsActiveAndEnabled)
            {
                if (own.OverrideSorting)
                {
                    return;
                }

                // A nested canvas without its own sorting is drawn (and its hits listed) by this walk.
                own.Graphics.Clear();
                nearest = own;
            }
        }

        // Index loops: the walk runs over every UI object each rebuild, and interface enumerators would box.
        RectF? childClip = clip;
        IReadOnlyList<Component> components = obj.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            Component c = components[ci];
            if (c is IClipper clipper && clipper.IsClipping && t is RectTransform crt)
            {
                RectF r = ScreenRect(crt, cam, clipper.ClipPadding);
                childClip = childClip is { } existing ? RectMath.Intersect(existing, r) : r;
            }
        }

        Mask? mask = null;
        bool maskWritten = false;
        Graphic? graphic = obj.GetComponent<Graphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            nearest.Graphics.Add(graphic);
            graphic.DrawnBy = nearest;
            RectF? gClip = graphic is MaskableGraphic { Maskable: false } ? null : clip;
            if (graphic is MaskableGraphic maskable)
            {
                maskable.ReportClip(gClip);
                if (maskable.ExplicitClipRect is { } explicitClip)
                {
                    gClip = gClip is { } h ? RectMath.Intersect(h, explicitClip) : explicitClip;
                }
            }

            mask = obj.GetComponent<Mask>() is { IsClipping: true } m ? m : null;
            UIStencil state = mask is not null
                ? new UIStencil(stencil, stencil == 0 ? UIStencil.CompareAlways : UIStencil.CompareEqual, UIStencil.OpIncrement, mask.ShowMaskGraphic ? 15 : 0)
                : graphic is MaskableGraphic { Maskable: true } && stencil > 0
                    ? new UIStencil(stencil, UIStencil.CompareEqual, UIStencil.OpKeep, 15)
                    : UIStencil.None;
            maskWritten = AddGraphic(drawCanvas, graphic, cam, gClip, state, ref depth) && mask is not null;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), drawCanvas, nearest, cam, childClip, mask is not null ? stencil + 1 : stencil, ref depth, false);
        }

        // Take the mask's shape out of the stencil again so that later siblings are not masked.
        if (maskWritten)
        {
            AppendMesh(drawCanvas, graphic!, cam, clip, new UIStencil(stencil + 1, UIStencil.CompareEqual, UIStencil.OpDecrement, 0));
        }
    }

    /// <summary>Culls, assigns the depth and appends the mesh; true when the mesh went into a batch.</summary>
    private static bool AddGraphic(Canvas drawCanvas, Graphic g, Camera? cam, RectF? clip, UIStencil stencil, ref int depth)
    {
        CanvasRenderer cr = g.CanvasRenderer;
        List<UIVertex> mesh = cr.Vertices;
        if (clip is { } c && g.Transform is RectTransform grt)
        {
            RectF gr = ScreenRect(grt, cam, Vector4.Zero);
            bool cull = gr.XMax < c.X || gr.X > c.XMax || gr.YMax < c.Y || gr.Y > c.YMax || c.Width <= 0 || c.Height <= 0;
            if (cull != cr.Cull)
            {
                cr.Cull = cull;
                g.RaiseCullStateChanged(cull);
            }

            if (cull)
            {
                g.Depth = -1;
                return false;
            }
        }
        else if (cr.Cull)
        {
            cr.Cull = false;
            g.RaiseCullStateChanged(false);
        }

        g.Depth = depth++;
        return AppendMesh(drawCanvas, g, cam, clip, stencil);
    }

    private static bool AppendMesh(Canvas drawCanvas, Graphic g, Camera? cam, RectF? clip, UIStencil stencil)
    {
        CanvasRenderer cr = g.CanvasRenderer;
        List<UIVertex> mesh = cr.Vertices;
        float alpha = cr.GetAlpha() * CanvasGroup.InheritedAlpha(g.Transform);

        // A stencil-only draw still has to run when the graphic is invisible.
        if (mesh.Count == 0 || (alpha <= 0f && !stencil.ColorHidden))
        {
            return false;
        }

        Material material = g.MaterialForRendering;
        Texture texture = g.MainTexture ?? Texture2D.WhiteTexture;
        List<UIDrawBatch> batches = drawCanvas.Batches;
        UIDrawBatch? batch = batches.Count > 0 ? batches[^1] : null;
        // Each element's own layer decides which cameras draw it, so a change of layer starts a new batch.
        int layer = g.SceneObject.Layer;
        if (batch is null || !ReferenceEquals(batch.Material, material) || !ReferenceEquals(batch.Texture, texture) || batch.ClipRect != clip ||
            batch.Stencil != stencil || batch.Layer != layer)
        {
            if (drawCanvas.BatchPool.TryPop(out UIDrawBatch? pooled))
            {
                pooled.Reset(drawCanvas, material, texture, clip, layer);
                batch = pooled;
            }
            else
            {
                batch = new UIDrawBatch(drawCanvas, material, texture, clip, layer);
            }

            batch.Stencil = stencil;
            batches.Add(batch);
        }

        batch.Graphics.Add(g);
        Matrix4x4 m = g.Transform.LocalToWorldMatrix;
        int start = batch.Vertices.Count;
        Color tint = cr.Color;
        bool tinted = alpha < 1f || tint != Color.White;
        var factor = new Color(tint.R, tint.G, tint.B, tint.A * alpha);

        // One mapping for the whole mesh: the camera's matrices are read once, not once a vertex.
        Camera.ScreenMapping toScreen = cam?.ScreenMappingFor(m) ?? default;
        batch.Vertices.EnsureCapacity(start + mesh.Count);
        for (int vi = 0; vi < mesh.Count; vi++)
        {
            UIVertex v = mesh[vi];
            Vector3 screen = cam is null ? Vector3.Transform(v.Position, m) : toScreen.Map(v.Position);
            Color32 col = tinted ? ColorOps.Multiply(v.Color, factor) : v.Color;
            batch.Vertices.Add(new UIVertex(screen, col, v.Uv0, v.Uv1));
        }

        List<int> indices = cr.Indices;
        batch.Indices.EnsureCapacity(batch.Indices.Count + indices.Count);
        for (int ii = 0; ii < indices.Count; ii++)
        {
            batch.Indices.Add(start + indices[ii]);
        }

        return true;
    }

    /// <summary>The screen-pixel bounding box of a rectangle, grown or shrunk by a padding (left, bottom, right, top).</summary>
    internal static RectF ScreenRect(RectTransform rt, Camera? cam, Vector4 padding) => PaddedBounds(rt, padding, Matrix4x4.Identity, cam);

    /// <summary>
    /// The bounding box of a rectangle shrunk by a padding (left, bottom, right, top), its corners taken to world space,
    /// then through <paramref name="after"/>, then to the screen of <paramref name="cam"/> when one is given.
    /// </summary>
    internal static RectF PaddedBounds(RectTransform rt, Vector4 padding, Matrix4x4 after, Camera? cam)
    {
        RectF r = rt.Rect;
        r = new RectF(r.X + padding.X, r.Y + padding.Y, r.Width - padding.X - padding.Z, r.Height - padding.Y - padding.W);
        Matrix4x4 m = rt.LocalToWorldMatrix * after;
        Camera.ScreenMapping toScreen = cam?.ScreenMappingFor(m) ?? default;
        s_Corners[0] = new Vector3(r.X, r.Y, 0);
        s_Corners[1] = new Vector3(r.X, r.YMax, 0);
        s_Corners[2] = new Vector3(r.XMax, r.YMax, 0);
        s_Corners[3] = new Vector3(r.XMax, r.Y, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in s_Corners)
        {
            Vector3 s = cam is null ? Vector3.Transform(corner, m) : toScreen.Map(corner);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }

        return RectMath.MinMax(x0, y0, x1, MathF.Max(y0, y1));
    }
}
