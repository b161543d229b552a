using System.Text.RegularExpressions;
using Platform.Core;
using Raylib_cs;
using Platform.Rendering.Sky;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>Cube textures: six faces uploaded from a <see cref="Cubemap"/>'s texels, bound to the program's samplerCube uniforms.</summary>
/// <remarks>
/// A cube sampler the draw leaves unbound (or hands a flat texture) gets <see cref="Cubemap.Empty"/>, so it never
/// shares a unit with a 2D sampler (which makes the draw fail) and reads transparent black.
/// </remarks>
public sealed unsafe partial class RaylibBackend
{
    private readonly List<CubeGpu> _cubes = new();
    private Color32[] _cubeScratch = Array.Empty<Color32>();

    /// <summary>Units holding a cube texture in the current draw (bit per unit), unbound after it.</summary>
    private int _cubeUnits;

    /// <summary>The unit the next cube takes. Cubes fill the units from the top down, away from unit 0, where every
    /// 2D sampler a draw leaves unset points (two sampler types on one unit make the draw fail).</summary>
    private int _cubeUnit = 15;

    /// <summary>Cube samplers of the current program already bound in this draw (bit per entry of its list).</summary>
    private int _cubeBound;

    private CubeGpu EnsureCubemap(Cubemap cube)
    {
        if (cube.BackendData is CubeGpu g && g.Version == cube.ContentVersion && g.Size == cube.Size)
        {
            ApplyCubeSampler(g, cube);
            return g;
        }

        long bytes = CubeBytes(cube.Size);
        if (cube.BackendData is CubeGpu stale)
        {
            // Content or size changed: the faces go up again as a new texture.
            Rlgl.UnloadTexture(stale.Id);
            if (stale.Size != cube.Size)
            {
                RenderStatistics.TextureMemory += bytes - CubeBytes(stale.Size);
                TextureStatistics.Resized(CubeBytes(stale.Size), bytes);
            }

            stale.Id = UploadCube(cube);
            stale.Version = cube.ContentVersion;
            stale.Size = cube.Size;
            stale.Sampler = -1;
            TextureStatistics.Uploaded();
            ApplyCubeSampler(stale, cube);
            return stale;
        }

        var created = new CubeGpu(cube) { Id = UploadCube(cube), Version = cube.ContentVersion, Size = cube.Size };
        cube.BackendData = created;
        _cubes.Add(created);
        RenderStatistics.TextureMemory += bytes;
        TextureStatistics.Added(bytes);
        TextureStatistics.Uploaded();
        ApplyCubeSampler(created, cube);
        return created;
    }

    private uint UploadCube(Cubemap cube)
    {
        int count = 6 * cube.Size * cube.Size;
        if (_cubeScratch.Length < count)
        {
            _cubeScratch = new Color32[count];
        }

        cube.CopyFacesTo(_cubeScratch.AsSpan(0, count));
        fixed (Color32* p = _cubeScratch)
        {
            return Rlgl.LoadTextureCubemap(p, cube.Size, PixelFormat.UncompressedR8G8B8A8, 1);
        }
    }

    /// <summary>Point or linear filtering as the cubemap asks; always clamped, so face seams do not wrap.</summary>
    private static void ApplyCubeSampler(CubeGpu g, Cubemap cube)
    {
        int key = (int)cube.FilterMode;
        if (g.Sampler == key)
        {
            return;
        }

        g.Sampler = key;
        int filter = cube.FilterMode == FilterMode.Point ? 0x2600 : 0x2601;
        Rlgl.CubemapParameters(g.Id, 0x2801, filter);
        Rlgl.CubemapParameters(g.Id, 0x2800, filter);
    }

    private static long CubeBytes(int size) => 6L * size * size * 4;

    /// <summary>Binds <paramref name="texture"/> to the cube sampler at <paramref name="index"/> of the program's list; anything but a cubemap binds the empty one.</summary>
    private void BindCube(Program program, int index, int loc, Texture? texture)
    {
        if (_cubeUnit < Math.Max(_unit, 1))
        {
            return;
        }

        int unit = _cubeUnit--;
        Rlgl.ActiveTextureSlot(unit);
        CubeGpu g = EnsureCubemap(texture as Cubemap ?? Cubemap.Empty);
        Rlgl.EnableTextureCubemap(g.Id);
        SetInt(program, loc, unit);
        _cubeUnits |= 1 << unit;
        _cubeBound |= 1 << index;
    }

    /// <summary>Unbinds the cube textures of the draw that ended.</summary>
    private void UnbindCubes()
    {
        for (int i = 15; _cubeUnits != 0 && i > 0; i--)
        {
            if ((_cubeUnits & (1 << i)) != 0)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTextureCubemap();
                _cubeUnits &= ~(1 << i);
            }
        }
    }

    /// <summary>Gives every cube sampler the draw did not bind the empty cube.</summary>
    private void BindMissingCubes(Program program)
    {
        int[] ids = program.CubeSamplers;
        for (int i = 0; i < ids.Length; i++)
        {
            if ((_cubeBound & (1 << i)) == 0 && program.Location(ids[i]) is int loc and >= 0)
            {
                BindCube(program, i, loc, null);
            }
        }
    }

    private void ReleaseCube(CubeGpu g)
    {
        Rlgl.UnloadTexture(g.Id);
        _cubes.Remove(g);
        RenderStatistics.TextureMemory -= CubeBytes(g.Size);
        TextureStatistics.Removed(CubeBytes(g.Size));
    }

    private void DisposeCubes()
    {
        foreach (CubeGpu g in _cubes)
        {
            Rlgl.UnloadTexture(g.Id);
            g.Owner.BackendData = null;
        }

        _cubes.Clear();
    }

    [GeneratedRegex(@"\buniform\s+samplerCube\s+(\w+)\s*;")]
    private static partial Regex CubeSamplerDeclaration();

    /// <summary>Property ids of the samplerCube uniforms the sources declare, each once.</summary>
    private static int[] FindCubeSamplers(string vertex, string fragment)
    {
        var ids = new List<int>();
        foreach (string source in new[] { vertex, fragment })
        {
            foreach (Match m in CubeSamplerDeclaration().Matches(source))
            {
                int id = ShaderPropertyRegistry.PropertyToID(m.Groups[1].Value);
                if (!ids.Contains(id) && ids.Count < 31)
                {
                    ids.Add(id);
                }
            }
        }

        return ids.Count == 0 ? Array.Empty<int>() : ids.ToArray();
    }

    private sealed class CubeGpu
    {
        public CubeGpu(Cubemap owner)
        {
            Owner = owner;
        }

        public Cubemap Owner { get; }

        public uint Id;
        public int Version;
        public int Size;
        public int Sampler = -1;
    }
}
