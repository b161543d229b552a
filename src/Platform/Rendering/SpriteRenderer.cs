using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>A rectangle of a texture with a pivot, drawn by sprite renderers and UI images.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's pixels in the texture (origin bottom-left).</summary>
    public RectF Rect { get; }

    /// <summary>Pivot as a fraction of the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Border sizes in pixels (left, bottom, right, top) for sliced drawing by UI images.</summary>
    public Vector4 Border { get; set; }

    public Bounds Bounds
    {
        get
        {
            float w = Rect.Width / PixelsPerUnit, h = Rect.Height / PixelsPerUnit;
            var center = new Vector3((0.5f - Pivot.X) * w, (0.5f - Pivot.Y) * h, 0);
            return new Bounds(center, new Vector3(w, h, 0));
        }
    }

    /// <summary>UV rectangle (xMin, yMin, xMax, yMax) of the sprite in its texture.</summary>
    public Vector4 UVRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>UV rectangle inside the borders (the stretched centre of sliced drawing).</summary>
    public Vector4 InnerUVRect => new(
        (Rect.X + Border.X) / Texture.Width,
        (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width,
        (Rect.YMax - Border.W) / Texture.Height);

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    /// <summary>A sprite with nine-slice borders in pixels (left, bottom, right, top).</summary>
    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be above 0");
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Border = border };
    }
}

/// <summary>Draws a sprite as one quad in the object's XY plane, tinted through its vertex colours.</summary>
/// <remarks>
/// Simple drawing only: the sprite's borders are used by sliced UI images, not here. Among transparent objects the
/// renderer sorts by its sorting layer, then its sorting order, then distance.
/// </remarks>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int s_MainTex = ShaderPropertyRegistry.PropertyToID("_MainTex");
    private static Material? s_DefaultMaterial;
    private readonly Mesh _mesh = new() { Name = "SpriteMesh" };
    private readonly MaterialPropertyBlock _texBlock = new();
    private readonly Vector3[] _verts = new Vector3[4];
    private readonly Vector2[] _uvs = new Vector2[4];
    private readonly Color[] _colors = new Color[4];
    private static readonly int[] s_Tris = { 0, 2, 1, 0, 3, 2 };
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;
    private bool _dirty = true;

    public SpriteRenderer()
    {
        _mesh.MarkDynamic();
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material sprites draw with unless another is set ("Sprites/Default").</summary>
    public static Material DefaultMaterial => s_DefaultMaterial ??= new Material(Shader.Find("Sprites/Default")) { Name = "Sprites-Default" };

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _dirty = true;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            _dirty = true;
        }
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _dirty = true;
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _dirty = true;
        }
    }

    public override Bounds LocalBounds => _sprite?.Bounds ?? default;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (_sprite is null)
            {
                return null;
            }

            if (_dirty)
            {
                Rebuild(_sprite);
            }

            return _mesh;
        }
    }

    /// <summary>The sprite's texture reaches the shader through a per-draw block so materials stay shared.</summary>
    internal MaterialPropertyBlock TextureBlock
    {
        get
        {
            if (_sprite is not null && !ReferenceEquals(_texBlock.GetTexture(s_MainTex), _sprite.Texture))
            {
                _texBlock.SetTexture(s_MainTex, _sprite.Texture);
            }

            return _texBlock;
        }
    }

    private void Rebuild(Sprite sprite)
    {
        _dirty = false;
        Bounds b = sprite.Bounds;
        Vector3 min = b.Min, max = b.Max;
        _verts[0] = new Vector3(min.X, min.Y, 0);
        _verts[1] = new Vector3(max.X, min.Y, 0);
        _verts[2] = new Vector3(max.X, max.Y, 0);
        _verts[3] = new Vector3(min.X, max.Y, 0);
        Vector4 uv = sprite.UVRect;
        float u0 = _flipX ? uv.Z : uv.X, u1 = _flipX ? uv.X : uv.Z;
        float v0 = _flipY ? uv.W : uv.Y, v1 = _flipY ? uv.Y : uv.W;
        _uvs[0] = new Vector2(u0, v0);
        _uvs[1] = new Vector2(u1, v0);
        _uvs[2] = new Vector2(u1, v1);
        _uvs[3] = new Vector2(u0, v1);
        Array.Fill(_colors, _color);
        _mesh.SetVertices(_verts, 4);
        _mesh.SetUVs(_uvs, 4);
        _mesh.SetColors(_colors, 4);
        if (_mesh.IndexCount != 6)
        {
            _mesh.SetIndices(s_Tris, 6, 0);
        }

        _mesh.Bounds = b;
    }
}
