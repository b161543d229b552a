using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Rendering;

/// <summary>Shows a sprite: simple, nine-sliced, tiled or filled.</summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod Method
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom(-left), 1 left(top-left), 2 top(-right), 3 right(bottom-right).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            _pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Pixels with alpha below this do not take raycasts (0 = the whole rectangle counts).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Texture? MainTexture => _sprite?.Texture ?? base.MainTexture;

    public bool HasBorder => _sprite is not null && _sprite.Border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu * _pixelsPerUnitMultiplier;
        }
    }

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth => _sprite is null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : _sprite.Rect.Width / PixelsPerUnit;

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight => _sprite is null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : _sprite.Rect.Height / PixelsPerUnit;

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / PixelsPerUnit;
        SetAllDirty();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || _sprite is null)
        {
            return true;
        }

        if (AlphaHitTestMinimumThreshold > 1)
        {
            return false;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out Vector2 local))
        {
            return false;
        }

        RectF r = GetDrawingRect();
        float u = (local.X - r.X) / Math.Max(1e-5f, r.Width);
        float v = (local.Y - r.Y) / Math.Max(1e-5f, r.Height);
        RectF sr = _sprite.Rect;
        Color32 c = _sprite.Texture.GetPixel((int)(sr.X + (u * sr.Width)), (int)(sr.Y + (v * sr.Height)));
        return c.A / 255f >= AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_sprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }

        vh.Clear();
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
                GenerateSliced(vh);
                break;
            case ImageType.Tiled:
                GenerateTiled(vh);
                break;
            case ImageType.Filled:
                GenerateFilled(vh);
                break;
            default:
                GenerateSimple(vh);
                break;
        }
    }

    private RectF GetDrawingRect()
    {
        RectF r = GetPixelAdjustedRect();
        if (!_preserveAspect || _sprite is null || _sprite.Rect.Height <= 0 || r.Height <= 0)
        {
            return r;
        }

        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
        }

        float w = r.Height * spriteRatio;
        return new RectF(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
    }

    private void GenerateSimple(VertexHelper vh)
    {
        RectF r = GetDrawingRect();
        Vector4 uv = _sprite!.UVRect;
        vh.AddQuad(r.X, r.Y, r.XMax, r.YMax, Color.ToColor32(), uv.X, uv.Y, uv.Z, uv.W);
    }

    /// <summary>Borders in canvas units, shrunk proportionally when the rectangle is smaller than both borders.</summary>
    private Vector4 AdjustedBorders(RectF r)
    {
        Vector4 b = _sprite!.Border / PixelsPerUnit;
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? r.Width : r.Height;
            float sum = axis == 0 ? b.X + b.Z : b.Y + b.W;
            if (size < sum && sum > 0)
            {
                float k = size / sum;
                if (axis == 0)
                {
                    b.X *= k;
                    b.Z *= k;
                }
                else
                {
                    b.Y *= k;
                    b.W *= k;
                }
            }
        }

        return b;
    }

    private void GenerateSliced(VertexHelper vh)
    {
        RectF r = GetPixelAdjustedRect();
        Vector4 outer = _sprite!.UVRect;
        Vector4 inner = _sprite.InnerUVRect;
        Vector4 b = AdjustedBorders(r);
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X, r.XMax - b.Z, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                vh.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], Color.ToColor32(), us[x], vs[y], us[x + 1], vs[y + 1]);
            }
        }
    }

    private void GenerateTiled(VertexHelper vh)
    {
        RectF r = GetPixelAdjustedRect();
        Sprite s = _sprite!;
        Vector4 outer = s.UVRect;
        Vector4 inner = s.InnerUVRect;
        Vector4 b = HasBorder ? AdjustedBorders(r) : Vector4.Zero;
        float tileW = (s.Rect.Width - s.Border.X - s.Border.Z) / PixelsPerUnit;
        float tileH = (s.Rect.Height - s.Border.Y - s.Border.W) / PixelsPerUnit;
        if (tileW <= 0 || tileH <= 0)
        {
            GenerateSliced(vh);
            return;
        }

        float x0 = r.X + b.X, x1 = r.XMax - b.Z, y0 = r.Y + b.Y, y1 = r.YMax - b.W;

        // Guard against a tiny tile over a huge rectangle producing millions of quads.
        long count = (long)MathF.Ceiling((x1 - x0) / tileW) * (long)MathF.Ceiling((y1 - y0) / tileH);
        if (count > 16250)
        {
            float k = MathF.Sqrt(count / 16250f);
            tileW *= k;
            tileH *= k;
        }

        if (_fillCenter)
        {
            Tile(vh, x0, y0, x1, y1, tileW, tileH, new Vector4(inner.X, inner.Y, inner.Z, inner.W));
        }

        if (!HasBorder)
        {
            return;
        }

        // Edges tile along their length; corners are single quads.
        Tile(vh, r.X, y0, x0, y1, b.X, tileH, new Vector4(outer.X, inner.Y, inner.X, inner.W));
        Tile(vh, x1, y0, r.XMax, y1, b.Z, tileH, new Vector4(inner.Z, inner.Y, outer.Z, inner.W));
        Tile(vh, x0, r.Y, x1, y0, tileW, b.Y, new Vector4(inner.X, outer.Y, inner.Z, inner.Y));
        Tile(vh, x0, y1, x1, r.YMax, tileW, b.W, new Vector4(inner.X, inner.W, inner.Z, outer.W));
        AddIfPositive(vh, r.X, r.Y, x0, y0, outer.X, outer.Y, inner.X, inner.Y);
        AddIfPositive(vh, x1, r.Y, r.XMax, y0, inner.Z, outer.Y, outer.Z, inner.Y);
        AddIfPositive(vh, r.X, y1, x0, r.YMax, outer.X, inner.W, inner.X, outer.W);
        AddIfPositive(vh, x1, y1, r.XMax, r.YMax, inner.Z, inner.W, outer.Z, outer.W);
    }

    private void AddIfPositive(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (x1 > x0 && y1 > y0)
        {
            vh.AddQuad(x0, y0, x1, y1, Color.ToColor32(), u0, v0, u1, v1);
        }
    }

    private void Tile(VertexHelper vh, float x0, float y0, float x1, float y1, float tw, float th, Vector4 uv)
    {
        if (tw <= 0 || th <= 0)
        {
            return;
        }

        for (float y = y0; y < y1 - 1e-4f; y += th)
        {
            float yEnd = MathF.Min(y + th, y1);
            float vEnd = uv.Y + ((uv.W - uv.Y) * (yEnd - y) / th);
            for (float x = x0; x < x1 - 1e-4f; x += tw)
            {
                float xEnd = MathF.Min(x + tw, x1);
                float uEnd = uv.X + ((uv.Z - uv.X) * (xEnd - x) / tw);
                vh.AddQuad(x, y, xEnd, yEnd, Color.ToColor32(), uv.X, uv.Y, uEnd, vEnd);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh)
    {
        if (_fillAmount < 0.001f)
        {
            return;
        }

        RectF r = GetDrawingRect();
        Vector4 outer = _sprite!.UVRect;
        var v = new Vector4(r.X, r.Y, r.XMax, r.YMax);
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;

        if (_fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (_fillMethod == FillMethod.Horizontal)
            {
                float fill = (tx1 - tx0) * _fillAmount;
                if (_fillOrigin == 1)
                {
                    v.X = v.Z - ((v.Z - v.X) * _fillAmount);
                    tx0 = tx1 - fill;
                }
                else
                {
                    v.Z = v.X + ((v.Z - v.X) * _fillAmount);
                    tx1 = tx0 + fill;
                }
            }
            else
            {
                float fill = (ty1 - ty0) * _fillAmount;
                if (_fillOrigin == 1)
                {
                    v.Y = v.W - ((v.W - v.Y) * _fillAmount);
                    ty0 = ty1 - fill;
                }
                else
                {
                    v.W = v.Y + ((v.W - v.Y) * _fillAmount);
                    ty1 = ty0 + fill;
                }
            }
        }

        s_Xy[0] = new Vector3(v.X, v.Y, 0);
        s_Xy[1] = new Vector3(v.X, v.W, 0);
        s_Xy[2] = new Vector3(v.Z, v.W, 0);
        s_Xy[3] = new Vector3(v.Z, v.Y, 0);
        s_Uv[0] = new Vector3(tx0, ty0, 0);
        s_Uv[1] = new Vector3(tx0, ty1, 0);
        s_Uv[2] = new Vector3(tx1, ty1, 0);
        s_Uv[3] = new Vector3(tx1, ty0, 0);

        if (_fillAmount < 1f && _fillMethod != FillMethod.Horizontal && _fillMethod != FillMethod.Vertical)
        {
            if (_fillMethod == FillMethod.Radial90)
            {
                if (RadialCut(s_Xy, s_Uv, _fillAmount, _fillClockwise, _fillOrigin))
                {
                    AddQuad(vh, s_Xy, s_Uv);
                }

                return;
            }

            if (_fillMethod == FillMethod.Radial180)
            {
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    int even = _fillOrigin > 1 ? 1 : 0;
                    if (_fillOrigin is 0 or 2)
                    {
                        fy0 = 0f;
                        fy1 = 1f;
                        (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                    }
                    else
                    {
                        fx0 = 0f;
                        fx1 = 1f;
                        (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                    }

                    SetCorners(v, new Vector4(tx0, ty0, tx1, ty1), fx0, fy0, fx1, fy1);
                    float val = _fillClockwise ? (_fillAmount * 2f) - side : (_fillAmount * 2f) - (1 - side);
                    if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), _fillClockwise, (side + _fillOrigin + 3) % 4))
                    {
                        AddQuad(vh, s_Xy, s_Uv);
                    }
                }

                return;
            }

            for (int corner = 0; corner < 4; corner++)
            {
                (float fx0, float fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
                (float fy0, float fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
                SetCorners(v, new Vector4(tx0, ty0, tx1, ty1), fx0, fy0, fx1, fy1);
                float val = _fillClockwise
                    ? (_fillAmount * 4f) - ((corner + _fillOrigin) % 4)
                    : (_fillAmount * 4f) - (3 - ((corner + _fillOrigin) % 4));
                if (RadialCut(s_Xy, s_Uv, Math.Clamp(val, 0f, 1f), _fillClockwise, (corner + 2) % 4))
                {
                    AddQuad(vh, s_Xy, s_Uv);
                }
            }

            return;
        }

        AddQuad(vh, s_Xy, s_Uv);
    }

    private static void SetCorners(Vector4 v, Vector4 t, float fx0, float fy0, float fx1, float fy1)
    {
        float x0 = Lerp(v.X, v.Z, fx0), x1 = Lerp(v.X, v.Z, fx1), y0 = Lerp(v.Y, v.W, fy0), y1 = Lerp(v.Y, v.W, fy1);
        s_Xy[0] = new Vector3(x0, y0, 0);
        s_Xy[1] = new Vector3(x0, y1, 0);
        s_Xy[2] = new Vector3(x1, y1, 0);
        s_Xy[3] = new Vector3(x1, y0, 0);
        float u0 = Lerp(t.X, t.Z, fx0), u1 = Lerp(t.X, t.Z, fx1), w0 = Lerp(t.Y, t.W, fy0), w1 = Lerp(t.Y, t.W, fy1);
        s_Uv[0] = new Vector3(u0, w0, 0);
        s_Uv[1] = new Vector3(u0, w1, 0);
        s_Uv[2] = new Vector3(u1, w1, 0);
        s_Uv[3] = new Vector3(u1, w0, 0);
    }

    private void AddQuad(VertexHelper vh, Vector3[] xy, Vector3[] uv)
    {
        Color32 c = Color.ToColor32();
        vh.AddUIVertexQuad(
            new UIVertex(xy[0], c, new Vector2(uv[0].X, uv[0].Y)),
            new UIVertex(xy[1], c, new Vector2(uv[1].X, uv[1].Y)),
            new UIVertex(xy[2], c, new Vector2(uv[2].X, uv[2].Y)),
            new UIVertex(xy[3], c, new Vector2(uv[3].X, uv[3].Y)));
    }

    /// <summary>Cuts a quad to the part swept by a radial fill from one corner; false when nothing is left.</summary>
    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
        {
            return false;
        }

        if ((corner & 1) == 1)
        {
            invert = !invert;
        }

        if (!invert && fill > 0.999f)
        {
            return true;
        }

        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert)
        {
            angle = 1f - angle;
        }

        angle *= 90f * MathF.PI / 180f;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner;
        int i1 = (corner + 1) % 4;
        int i2 = (corner + 2) % 4;
        int i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (!invert)
            {
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
            else
            {
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (invert)
            {
                xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
