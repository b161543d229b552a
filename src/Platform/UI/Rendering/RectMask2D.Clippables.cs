using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Rendering;

/// <summary>The clippables registered with a mask and the clip rectangle sent to them.</summary>
public sealed partial class RectMask2D
{
    private static readonly List<RectMask2D> s_WithClippables = new();
    private readonly List<IClippable> _clippables = new();
    private readonly List<IClippable> _fresh = new();
    private RectF _sentRect;
    private bool _sentValid;
    private bool _sent;

    public IReadOnlyList<IClippable> Clippables => _clippables;

    /// <summary>Registers a clippable; it gets the clip rectangle at the next canvas update and after every change.</summary>
    public void AddClippable(IClippable clippable)
    {
        ArgumentNullException.ThrowIfNull(clippable);
        if (_clippables.Contains(clippable))
        {
            return;
        }

        _clippables.Add(clippable);
        _fresh.Add(clippable);
        if (!s_WithClippables.Contains(this))
        {
            s_WithClippables.Add(this);
        }
    }

    public void RemoveClippable(IClippable clippable)
    {
        _clippables.Remove(clippable);
        _fresh.Remove(clippable);
        if (_clippables.Count == 0)
        {
            s_WithClippables.Remove(this);
            _sent = false;
        }
    }

    /// <summary>Sends the clip rectangle to the masks' clippables that have not had it or whose rectangle changed.</summary>
    internal static void PerformClippingAll()
    {
        for (int i = s_WithClippables.Count - 1; i >= 0; i--)
        {
            RectMask2D m = s_WithClippables[i];
            if (m.IsDestroyed)
            {
                s_WithClippables.RemoveAt(i);
                continue;
            }

            if (m.IsActiveAndEnabled)
            {
                m.PerformClipping();
            }
        }
    }

    /// <summary>The clip rectangle in the root canvas's space: this mask's rectangle cut by every rectangular mask above it.</summary>
    public RectF GetClipRect(out bool validRect)
    {
        Canvas? canvas = SceneObject.GetComponentInParent<Canvas>();
        Transform? space = canvas?.RootCanvas.Transform;
        RectF clip = RectInSpace(this, space);
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } above)
            {
                clip = RectMath.Intersect(clip, RectInSpace(above, space));
            }
        }

        validRect = clip.Width > 0 && clip.Height > 0;
        return clip;
    }

    private void PerformClipping()
    {
        RectF rect = GetClipRect(out bool valid);
        bool changed = !_sent || rect != _sentRect || valid != _sentValid;
        _sent = true;
        _sentRect = rect;
        _sentValid = valid;
        // By index over a copy-free walk: a clippable may unregister itself while it is told.
        for (int i = _clippables.Count - 1; i >= 0; i--)
        {
            if (i >= _clippables.Count)
            {
                continue;
            }

            IClippable c = _clippables[i];
            if (c is EngineObject { IsDestroyed: true })
            {
                _clippables.RemoveAt(i);
                continue;
            }

            if (changed || _fresh.Contains(c))
            {
                try
                {
                    c.SetClipRect(rect, valid);
                    c.Cull(rect, valid);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e, c as EngineObject);
                }
            }
        }

        _fresh.Clear();
    }

    private static RectF RectInSpace(RectMask2D mask, Transform? space) =>
        CanvasBatcher.PaddedBounds(mask.RectTransform, mask.Padding, space?.WorldToLocalMatrix ?? Matrix4x4.Identity, null);

    /// <summary>Masks gone or disabled: their clippables look for a mask again (and close their clipping if none).</summary>
    private void ReleaseClippables()
    {
        if (_clippables.Count == 0)
        {
            return;
        }

        IClippable[] released = _clippables.ToArray();
        _clippables.Clear();
        _fresh.Clear();
        _sent = false;
        s_WithClippables.Remove(this);
        foreach (IClippable c in released)
        {
            if (c is EngineObject { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                c.RecalculateClipping();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, c as EngineObject);
            }
        }
    }
}
