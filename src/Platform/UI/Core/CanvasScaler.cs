using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Events;

namespace Platform.UI.Core;

/// <summary>Sets the root canvas's scale factor from the screen size each frame.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, in between blends in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Pixels per unit for dynamically made bitmaps (text) on world-space canvases; kept for the canvas.</summary>
    public float DynamicPixelsPerUnit { get; set; } = 1f;

    public float FallbackScreenDpi { get; set; } = 96f;

    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The scale for a screen (or camera) of the given pixel size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                Vector2 r = ReferenceResolution;
                if (r.X <= 0 || r.Y <= 0)
                {
                    return 1f;
                }

                switch (ScreenMatchMode)
                {
                    case ScreenMatchMode.Expand:
                        return MathF.Min(screen.X / r.X, screen.Y / r.Y);
                    case ScreenMatchMode.Shrink:
                        return MathF.Max(screen.X / r.X, screen.Y / r.Y);
                    default:
                    {
                        float logW = MathF.Log2(screen.X / r.X);
                        float logH = MathF.Log2(screen.Y / r.Y);
                        float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                        return MathF.Pow(2f, logW + ((logH - logW) * t));
                    }
                }
            }

            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
                return dpi / DefaultSpriteDpi;
            }

            default:
                return ScaleFactor;
        }
    }

    /// <summary>Applies the scale to the canvas on the same object now.</summary>
    public void Handle()
    {
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas)
        {
            return;
        }

        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        if (canvas.EffectiveMode == RenderMode.WorldSpace)
        {
            canvas.ScaleFactor = DynamicPixelsPerUnit;
            return;
        }

        Vector2 size = canvas.EffectiveMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is not null
            ? canvas.WorldCamera.PixelRect.Size()
            : new Vector2(Screen.Width, Screen.Height);
        float s = ComputeScale(size);
        if (s != canvas.ScaleFactor)
        {
            canvas.ScaleFactor = s;
            canvas.SetDirty();
        }
    }
}

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
    ConstantPhysicalSize = 2,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}
