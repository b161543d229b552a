using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>GLSL programs per shader pass, keyword set and instancing, compiled on first use.</summary>
public sealed unsafe partial class RaylibBackend
{
    private Program GetProgram(Shader shader, int pass, long mask, bool instanced, bool unrolled = false)
    {
        if (_programs.TryGetValue((shader, pass, mask, instanced, unrolled), out Program? p))
        {
            return p;
        }

        // Unrolled draws feed the instance matrix through the same attribute, so only a pass that asks for the
        // instance's index needs a program of its own.
        p = unrolled && !UsesInstanceIndex(shader, pass)
            ? GetProgram(shader, pass, mask, instanced)
            : Compile(shader, pass, mask, instanced, unrolled);
        _programs[(shader, pass, mask, instanced, unrolled)] = p;
        return p;
    }

    private static bool UsesInstanceIndex(Shader shader, int pass) =>
        pass < shader.PassCount && shader.PassList[pass].VertexSource.Contains("gl_InstanceID", StringComparison.Ordinal);

    /// <summary>Compiles one variant (keyword bits as the shader lists its keywords, then its switches' bits); false when the error shader stands in for it.</summary>
    internal bool CompilesVariant(Shader shader, int pass, long mask, bool instanced) => GetProgram(shader, pass, mask, instanced).Owned;

    private Program Compile(Shader shader, int passIndex, long mask, bool instanced, bool unrolled = false)
    {
        if (shader.PassCount == 0)
        {
            EngineConsole.LogError($"[RaylibBackend](Compile)shader has no pass:[{shader.Name}]");
            return GetProgram(ShaderLibrary.ErrorShader, 0, 0, instanced);
        }

        ShaderPass pass = shader.PassList[passIndex];
        var defines = new StringBuilder();
        for (int i = 0; i < shader.KeywordList.Count && i < 31; i++)
        {
            if ((mask & (1L << i)) != 0)
            {
                defines.Append("#define ").Append(shader.KeywordList[i]).Append('\n');
            }
        }

        ShaderValueSwitch.AppendDefines(shader.SwitchList, mask, defines);

        if (instanced)
        {
            defines.Append("#define INSTANCING_ON\n");
        }

        string vertexSource = pass.VertexSource;
        if (unrolled)
        {
            defines.Append("#define INSTANCING_UNROLLED\n");
            vertexSource = vertexSource.Replace("gl_InstanceID", "zn_InstanceID", StringComparison.Ordinal);
        }

        string vs = "#version 330\n" + defines + VertexPrelude + vertexSource;
        string fs = "#version 330\n" + defines + FragmentPrelude + pass.FragmentSource;
        nint vsp = Marshal.StringToCoTaskMemUTF8(vs);
        nint fsp = Marshal.StringToCoTaskMemUTF8(fs);
        uint id;
        try
        {
            id = Rlgl.LoadShaderCode((sbyte*)vsp, (sbyte*)fsp);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vsp);
            Marshal.FreeCoTaskMem(fsp);
        }

        if (Shader.LogWhenShaderIsCompiled)
        {
            EngineConsole.Log($"[RaylibBackend](Compile)compiled shader:[{shader.Name}] pass:[{pass.Name}] keywords:[{mask}] instanced:[{instanced}]");
        }

        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            EngineConsole.LogError($"[RaylibBackend](Compile)shader failed to compile, drawing with the error shader:[{shader.Name}] pass:[{pass.Name}]");
            if (!shader.IsErrorShader)
            {
                Program err = GetProgram(ShaderLibrary.ErrorShader, 0, 0, instanced);
                // The stand-in shares the error program's GL object, so it shares what that object holds too.
                return new Program(err.Id, pass, owned: false) { Uniforms = err.Uniforms };
            }

            // Raylib's own drawing sets uniforms on its default program behind our back: nothing is cached for it.
            return new Program(Rlgl.GetShaderIdDefault(), pass, owned: false);
        }

        return new Program(id, pass, owned: true) { CubeSamplers = FindCubeSamplers(vs, fs), Uniforms = new UniformCache() };
    }

    private const string VertexPrelude = """
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec4 a_TexCoord0;
        layout(location = 2) in vec3 a_Normal;
        layout(location = 3) in vec4 a_Color;
        layout(location = 4) in vec4 a_Tangent;
        #define a_TexCoord (a_TexCoord0.xy)
        #ifdef INSTANCING_ON
        layout(location = 5) in mat4 a_InstanceMatrix;
        #endif
        #ifdef INSTANCING_UNROLLED
        layout(location = 9) in float a_InstanceIndex;
        #define zn_InstanceID int(a_InstanceIndex)
        #endif
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        mat4 GetObjectToWorld()
        {
        #ifdef INSTANCING_ON
            return a_InstanceMatrix;
        #else
            return _ObjectToWorld;
        #endif
        }

        """;

    private const string FragmentPrelude = """
        out vec4 FragColor;

        """;

    private sealed class Program
    {
        /// <summary>Not asked for yet (GL locations are -1 or more; property ids 0 or more).</summary>
        private const int Unknown = int.MinValue;

        // Property ids are dense from 0, so both are looked up by index; every draw asks for dozens of them.
        private int[] _locations = Array.Empty<int>();
        private int[] _texelIds = Array.Empty<int>();

        public Program(uint id, ShaderPass pass, bool owned)
        {
            Id = id;
            Pass = pass;
            Owned = owned;
        }

        public uint Id { get; }

        public ShaderPass Pass { get; }

        public bool Owned { get; }

        /// <summary>The values the GL program object holds, shared by every <see cref="Program"/> on that object; null when nothing may be cached.</summary>
        public UniformCache? Uniforms { get; init; }

        /// <summary>The global sheet and its version when <see cref="UsedGlobals"/> was last built.</summary>
        public PropertySheet? GlobalsSheet;

        public int GlobalsVersion;

        /// <summary>The entries of the global sheet this program declares a uniform (or a texel size) for, in the sheet's order.</summary>
        public List<KeyValuePair<int, ShaderPropertyValue>> UsedGlobals { get; } = new();

        /// <summary>Property ids of the program's samplerCube uniforms (the rest of its samplers are 2D).</summary>
        public int[] CubeSamplers { get; init; } = Array.Empty<int>();

        public int Location(int propertyId)
        {
            if ((uint)propertyId < (uint)_locations.Length && _locations[propertyId] != Unknown)
            {
                return _locations[propertyId];
            }

            if (propertyId < 0)
            {
                return -1;
            }

            int loc;
            nint name = Marshal.StringToCoTaskMemUTF8(ShaderPropertyRegistry.NameOf(propertyId));
            try
            {
                loc = Rlgl.GetLocationUniform(Id, (sbyte*)name);
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }

            Grow(ref _locations, propertyId)[propertyId] = loc;
            return loc;
        }

        public int TexelSizeId(int propertyId)
        {
            if ((uint)propertyId < (uint)_texelIds.Length && _texelIds[propertyId] != Unknown)
            {
                return _texelIds[propertyId];
            }

            int id = ShaderPropertyRegistry.PropertyToID(ShaderPropertyRegistry.NameOf(propertyId) + "_TexelSize");
            if (propertyId >= 0)
            {
                Grow(ref _texelIds, propertyId)[propertyId] = id;
            }

            return id;
        }

        private static int[] Grow(ref int[] table, int index)
        {
            if (index >= table.Length)
            {
                int old = table.Length;
                Array.Resize(ref table, Math.Max(index + 1, Math.Max(64, old * 2)));
                table.AsSpan(old).Fill(Unknown);
            }

            return table;
        }
    }

    private enum UniformKind : byte
    {
        None,
        Float,
        Int,
        Vector,
        Matrix,
    }

    /// <summary>The last value uploaded at each uniform location of one GL program object, so unchanged ones are not sent again.</summary>
    private sealed class UniformCache
    {
        /// <summary>Locations beyond this are not remembered (always uploaded).</summary>
        private const int MaxLocation = 4096;

        private UniformKind[] _kinds = new UniformKind[32];
        private Matrix4x4[] _values = new Matrix4x4[32];

        /// <summary>Records <paramref name="value"/> at <paramref name="loc"/>; false when the program already holds exactly it.</summary>
        public bool Update(int loc, UniformKind kind, in Matrix4x4 value)
        {
            if ((uint)loc >= MaxLocation)
            {
                return true;
            }

            if (loc >= _kinds.Length)
            {
                int size = Math.Min(MaxLocation, Math.Max(loc + 1, _kinds.Length * 2));
                Array.Resize(ref _kinds, size);
                Array.Resize(ref _values, size);
            }

            // Compared bit for bit: a signed zero or a NaN payload is a different value to the shader.
            if (_kinds[loc] == kind && MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in _values[loc])).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in value))))
            {
                return false;
            }

            _kinds[loc] = kind;
            _values[loc] = value;
            return true;
        }

        /// <summary>Forgets <paramref name="loc"/> after an upload the cache does not track.</summary>
        public void Forget(int loc)
        {
            if ((uint)loc < (uint)_kinds.Length)
            {
                _kinds[loc] = UniformKind.None;
            }
        }
    }
}
