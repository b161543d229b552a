using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Rendering;

/// <summary>A graphic that masks and rectangular clips apply to.</summary>
public abstract class MaskableGraphic : Graphic
{
    private RectF? _lastClip;

    public bool Maskable { get; set; } = true;

    /// <summary>A clip rectangle (screen pixels) set from outside the hierarchy, applied on top of the masks above.</summary>
    public RectF? ExplicitClipRect { get; private set; }

    /// <summary>Clips this graphic to <paramref name="clipRect"/> (screen pixels); an invalid rectangle removes the clip.</summary>
    public virtual void SetClipRect(RectF clipRect, bool validRect)
    {
        ExplicitClipRect = validRect ? clipRect : null;
        UIHierarchy.MarkDirty(Transform);
    }

    /// <summary>Culls this graphic when it lies wholly outside a valid clip rectangle (screen pixels).</summary>
    public virtual void Cull(RectF clipRect, bool validRect)
    {
        bool cull = validRect && Transform is RectTransform rt && !Overlaps(CanvasBatcher.ScreenRect(rt, Canvas?.EventCamera, Vector4.Zero), clipRect);
        if (cull != CanvasRenderer.Cull)
        {
            CanvasRenderer.Cull = cull;
            RaiseCullStateChanged(cull);
            UIHierarchy.MarkDirty(Transform);
        }
    }

    /// <summary>Called when the clip rectangle from the masks above changes (screen pixels; invalid for none).</summary>
    protected virtual void OnClipRectChanged(RectF clipRect, bool validRect)
    {
    }

    internal void ReportClip(RectF? clip)
    {
        if (clip == _lastClip)
        {
            return;
        }

        _lastClip = clip;
        try
        {
            OnClipRectChanged(clip ?? default, clip is not null);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.XMax >= b.X && a.X <= b.XMax && a.YMax >= b.Y && a.Y <= b.YMax;
}
