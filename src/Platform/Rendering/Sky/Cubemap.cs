using System.Numerics;

namespace Platform.Rendering.Sky;

/// <summary>The six faces of a cubemap, in the order +X, −X, +Y, −Y, +Z, −Z.</summary>
public enum CubemapFace
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveY = 2,
    NegativeY = 3,
    PositiveZ = 4,
    NegativeZ = 5,
}

/// <summary>A texture of six square faces, sampled by direction (nearest texel of the face the direction points at).</summary>
public sealed class Cubemap : Texture
{
    private static Cubemap? s_Empty;
    private readonly Color[][] _faces = new Color[6][];

    public Cubemap(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Width = size;
        Height = size;
        for (int i = 0; i < 6; i++)
        {
            _faces[i] = new Color[size * size];
        }
    }

    public int Size => Width;

    /// <summary>One transparent black texel a face: what a cube sampler reads when nothing is bound to it.</summary>
    /// <remarks>Shaders weigh a cube's contribution by its alpha, so this one leaves the picture unchanged.</remarks>
    public static Cubemap Empty => s_Empty ??= new Cubemap(1) { Name = "EmptyCube" };

    /// <summary>All six faces as 8-bit texels, face after face, each with its rows top first (the GPU's cube layout).</summary>
    internal void CopyFacesTo(Span<Color32> destination)
    {
        int n = Width;
        for (int f = 0; f < 6; f++)
        {
            Color[] face = _faces[f];
            for (int y = 0; y < n; y++)
            {
                Span<Color32> row = destination.Slice(((f * n) + (n - 1 - y)) * n, n);
                for (int x = 0; x < n; x++)
                {
                    row[x] = face[(y * n) + x].ToColor32();
                }
            }
        }
    }

    public Color GetPixel(CubemapFace face, int x, int y) => _faces[(int)face][(y * Width) + x];

    public void SetPixel(CubemapFace face, int x, int y, Color color)
    {
        _faces[(int)face][(y * Width) + x] = color;
        ContentVersion++;
    }

    /// <summary>The world direction through the centre of texel (x, y) of <paramref name="face"/>.</summary>
    public Vector3 TexelDirection(CubemapFace face, int x, int y)
    {
        float u = (((x + 0.5f) / Width) * 2f) - 1f;
        float v = (((y + 0.5f) / Width) * 2f) - 1f;
        Vector3 d = face switch
        {
            CubemapFace.PositiveX => new Vector3(1, v, -u),
            CubemapFace.NegativeX => new Vector3(-1, v, u),
            CubemapFace.PositiveY => new Vector3(u, 1, -v),
            CubemapFace.NegativeY => new Vector3(u, -1, v),
            CubemapFace.PositiveZ => new Vector3(u, v, 1),
            _ => new Vector3(-u, v, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>The colour seen along <paramref name="direction"/>; black for a zero direction.</summary>
    public Color Sample(Vector3 direction)
    {
        float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
        float m = MathF.Max(ax, MathF.Max(ay, az));
        if (!(m > 0f))
        {
            return Color.Black;
        }

        CubemapFace face;
        float u, v;
        if (m == ax)
        {
            face = direction.X > 0 ? CubemapFace.PositiveX : CubemapFace.NegativeX;
            u = direction.X > 0 ? -direction.Z / ax : direction.Z / ax;
            v = direction.Y / ax;
        }
        else if (m == ay)
        {
            face = direction.Y > 0 ? CubemapFace.PositiveY : CubemapFace.NegativeY;
            u = direction.X / ay;
            v = direction.Y > 0 ? -direction.Z / ay : direction.Z / ay;
        }
        else
        {
            face = direction.Z > 0 ? CubemapFace.PositiveZ : CubemapFace.NegativeZ;
            u = direction.Z > 0 ? direction.X / az : -direction.X / az;
            v = direction.Y / az;
        }

        int x = Math.Clamp((int)((u * 0.5f + 0.5f) * Width), 0, Width - 1);
        int y = Math.Clamp((int)((v * 0.5f + 0.5f) * Width), 0, Width - 1);
        return GetPixel(face, x, y);
    }
}

/// <summary>A reflection probe holding a baked cubemap of its surroundings.</summary>
public sealed class ReflectionProbe : Scene.Behaviour
{
    public Cubemap? BakedTexture { get; set; }

    public float Intensity { get; set; } = 1f;
}
