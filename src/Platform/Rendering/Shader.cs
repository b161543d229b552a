using System.Numerics;
using Platform.Core;
using Platform.Rendering.Internal;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

public enum BlendMode
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}

public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>The fixed-function state a shader pass draws with.</summary>
/// <remarks>
/// A pass with <see cref="UsesStencil"/> takes its stencil test and colour mask from the material's floats per draw:
/// "_Stencil" (reference), "_StencilComp" (<see cref="CompareFunction"/>), "_StencilOp" (<see cref="StencilOp"/>,
/// applied on pass), "_StencilReadMask", "_StencilWriteMask" and "_ColorMask" (bits R 8, G 4, B 2, A 1), the way UI
/// masks drive them.
/// </remarks>
public struct RenderState
{
    public CullMode Cull;
    public bool ZWrite;
    public CompareFunction ZTest;
    public bool Blend;
    public BlendMode SrcBlend;
    public BlendMode DstBlend;
    public bool UsesStencil;

    // Property ids + 1 whose material floats set the state per draw ("#cull _Cull"); 0 when the state is fixed,
    // so a default state binds nothing.
    private int _cullProp;
    private int _zwriteProp;
    private int _ztestProp;
    private int _srcProp;
    private int _dstProp;

    public int CullProperty
    {
        readonly get => _cullProp - 1;
        set => _cullProp = value + 1;
    }

    public int ZWriteProperty
    {
        readonly get => _zwriteProp - 1;
        set => _zwriteProp = value + 1;
    }

    public int ZTestProperty
    {
        readonly get => _ztestProp - 1;
        set => _ztestProp = value + 1;
    }

    public int SrcBlendProperty
    {
        readonly get => _srcProp - 1;
        set => _srcProp = value + 1;
    }

    public int DstBlendProperty
    {
        readonly get => _dstProp - 1;
        set => _dstProp = value + 1;
    }

    public static RenderState Opaque => new() { Cull = CullMode.Back, ZWrite = true, ZTest = CompareFunction.LessEqual };

    /// <summary>The state with every property-bound part read from the block, the material or the shader default.</summary>
    public readonly RenderState Resolve(Material material, MaterialPropertyBlock? block)
    {
        ArgumentNullException.ThrowIfNull(material);
        RenderState r = this;
        if (CullProperty >= 0)
        {
            r.Cull = (CullMode)(int)Read(material, block, CullProperty);
        }

        if (ZWriteProperty >= 0)
        {
            r.ZWrite = Read(material, block, ZWriteProperty) != 0;
        }

        if (ZTestProperty >= 0)
        {
            r.ZTest = (CompareFunction)(int)Read(material, block, ZTestProperty);
        }

        if (SrcBlendProperty >= 0 && DstBlendProperty >= 0)
        {
            r.SrcBlend = (BlendMode)(int)Read(material, block, SrcBlendProperty);
            r.DstBlend = (BlendMode)(int)Read(material, block, DstBlendProperty);
            r.Blend = !(r.SrcBlend == BlendMode.One && r.DstBlend == BlendMode.Zero);
        }

        return r;
    }

    private static float Read(Material m, MaterialPropertyBlock? block, int id) =>
        block is not null && block.HasProperty(id) ? block.GetFloat(id) : m.GetFloat(id);
}

/// <summary>One pass of a shader: its name, tags, state and GLSL 330 stages.</summary>
public sealed class ShaderPass
{
    internal ShaderPass(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

    public RenderState State;

    private long _switchBits = -1;
    private int _usesPointLights = -1;

    /// <summary>The variant-key bits of the shader's switches whose defines this pass's code names (the others would only make copies of one program).</summary>
    internal long SwitchBits(List<ShaderValueSwitch> switches)
    {
        if (_switchBits < 0)
        {
            _switchBits = ShaderValueSwitch.BitsNamedIn(switches, VertexSource, FragmentSource);
        }

        return _switchBits;
    }

    /// <summary>Whether the pass's code reads the point-light arrays.</summary>
    internal bool UsesPointLights
    {
        get
        {
            if (_usesPointLights < 0)
            {
                _usesPointLights = VertexSource.Contains("_PointLightPosition", StringComparison.Ordinal) || FragmentSource.Contains("_PointLightPosition", StringComparison.Ordinal) ? 1 : 0;
            }

            return _usesPointLights == 1;
        }
    }

    public string VertexSource { get; internal set; } = string.Empty;

    public string FragmentSource { get; internal set; } = string.Empty;

    /// <summary>The pass's "PassType" tag, or the empty text.</summary>
    public string PassType => Tags.TryGetValue("PassType", out string? v) ? v : string.Empty;
}

/// <summary>A shader by name: passes of GLSL 330 plus the keywords it compiles variants for.</summary>
/// <remarks>
/// Shaders come from "Shaders/*.shader" files of the render asset source (see <see cref="ShaderLibrary"/>).
/// <see cref="Find"/> of a missing name logs once and returns the visible error shader (solid magenta), never null,
/// so a missing content shader shows on screen instead of drawing nothing. Global properties and keywords live here.
/// </remarks>
public sealed class Shader : EngineObject
{
    internal Shader(string name)
    {
        Name = name;
    }

    public IReadOnlyList<ShaderPass> Passes => PassList;

    internal List<ShaderPass> PassList { get; } = new();

    /// <summary>The render queue materials of this shader use unless they set their own.</summary>
    public int RenderQueue { get; internal set; } = 2000;

    /// <summary>Keywords the shader compiles variants for; only these reach the GLSL as defines.</summary>
    public IReadOnlyList<string> Keywords => KeywordList;

    internal List<string> KeywordList { get; } = new();

    /// <summary>Defines taken from each draw's values ("#when", "#count"), in the order they take key bits.</summary>
    internal List<ShaderValueSwitch> SwitchList { get; } = new();

    /// <summary>"#perdrawlights cond": while the condition holds, each draw gets only the point lights whose range reaches
    /// its bounds, in their order (the others add exactly nothing there); null when the shader does not ask.</summary>
    internal ShaderValueSwitch.Term[]? PerDrawLights { get; set; }

    /// <summary>Properties the shader declares, with their defaults.</summary>
    internal PropertySheet Defaults { get; } = new();

    public bool IsErrorShader { get; internal set; }

    /// <summary>Log every shader program the backend compiles (name, pass and keyword set).</summary>
    public static bool LogWhenShaderIsCompiled { get; set; }

    public bool IsSupported => !IsErrorShader;

    public int PassCount => PassList.Count;

    public int FindPassIndex(string passName)
    {
        for (int i = 0; i < PassList.Count; i++)
        {
            if (string.Equals(PassList[i].Name, passName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public static Shader Find(string name) => ShaderLibrary.Find(name);

    public static int PropertyToID(string name) => ShaderPropertyRegistry.PropertyToID(name);

    // ---- global properties and keywords -------------------------------------------------------------------------

    internal static PropertySheet Globals { get; } = new();

    private static readonly HashSet<string> s_GlobalKeywords = new(StringComparer.Ordinal);

    internal static HashSet<string> GlobalKeywords => s_GlobalKeywords;

    /// <summary>Bumped whenever a global keyword changes.</summary>
    internal static int GlobalKeywordVersion { get; private set; }

    public static void SetGlobalFloat(int id, float v) => Globals.SetFloat(id, v);

    public static void SetGlobalFloat(string name, float v) => Globals.SetFloat(PropertyToID(name), v);

    public static void SetGlobalInt(int id, int v) => Globals.SetInt(id, v);

    public static void SetGlobalVector(int id, Vector4 v) => Globals.SetVector(id, v);

    public static void SetGlobalVector(string name, Vector4 v) => Globals.SetVector(PropertyToID(name), v);

    public static void SetGlobalColor(int id, Color c) => Globals.SetColor(id, c);

    public static void SetGlobalColor(string name, Color c) => Globals.SetColor(PropertyToID(name), c);

    public static void SetGlobalMatrix(int id, Matrix4x4 m) => Globals.SetMatrix(id, m);

    public static void SetGlobalTexture(int id, Texture? t) => Globals.SetTexture(id, t);

    public static void SetGlobalTexture(string name, Texture? t) => Globals.SetTexture(PropertyToID(name), t);

    public static void SetGlobalFloatArray(int id, float[] values) => Globals.SetFloatArray(id, values);

    public static float GetGlobalFloat(int id) => Globals.GetFloat(id);

    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToID(name));

    public static Vector4 GetGlobalVector(int id) => Globals.GetVector(id);

    public static Color GetGlobalColor(int id) => Globals.GetColor(id);

    public static Color GetGlobalColor(string name) => Globals.GetColor(PropertyToID(name));

    public static Texture? GetGlobalTexture(int id) => Globals.GetTexture(id);

    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(PropertyToID(name));

    public static void EnableKeyword(string keyword)
    {
        if (s_GlobalKeywords.Add(keyword))
        {
            GlobalKeywordVersion++;
        }
    }

    public static void DisableKeyword(string keyword)
    {
        if (s_GlobalKeywords.Remove(keyword))
        {
            GlobalKeywordVersion++;
        }
    }

    public static void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
        {
            EnableKeyword(keyword);
        }
        else
        {
            DisableKeyword(keyword);
        }
    }

    public static bool IsKeywordEnabled(string keyword) => s_GlobalKeywords.Contains(keyword);

    /// <summary>Forgets every global property and keyword (host start).</summary>
    internal static void ResetGlobals()
    {
        Globals.Clear();
        s_GlobalKeywords.Clear();
        GlobalKeywordVersion++;
    }
}

/// <summary>Finds shaders by name in the render asset source, with built-in shaders that never go missing.</summary>
public static class ShaderLibrary
{
    public const string ErrorShaderName = "Hidden/InternalErrorShader";

    private static readonly Dictionary<string, Shader> s_Shaders = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Missing = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_Sources = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_FromContent = new(StringComparer.Ordinal);
    private static IRenderAssetSource? s_Source;
    private static bool s_Indexed;

    /// <summary>The asset source shaders and textures load from; set by the host or the content system.</summary>
    public static IRenderAssetSource? Source
    {
        get
        {
            s_Source ??= FileRenderAssetSource.FindDefault();
            return s_Source;
        }

        set
        {
            s_Source = value;
            s_Indexed = false;
            s_Shaders.Clear();
            s_Missing.Clear();
            s_Sources.Clear();
            s_FromContent.Clear();
        }
    }

    public static Shader ErrorShader => Find(ErrorShaderName);

    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureIndexed();
        if (s_Shaders.TryGetValue(name, out Shader? shader))
        {
            return shader;
        }

        if (s_Missing.Add(name))
        {
            EngineConsole.LogError($"[ShaderLibrary](Find)shader not found, drawing with the error shader:[{name}]");
        }

        return s_Shaders[ErrorShaderName];
    }

    /// <summary>Names of every known shader, built-in ones included.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureIndexed();
            return s_Shaders.Keys;
        }
    }

    /// <summary>True when a shader of that name exists (no fallback, no log).</summary>
    public static bool Exists(string name)
    {
        EnsureIndexed();
        return s_Shaders.ContainsKey(name);
    }

    /// <summary>Adds a shader from its source text; a later add of the same name replaces it.</summary>
    public static Shader Register(string source, string origin)
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureIndexed();
        Shader shader = ShaderParser.Parse(source, origin);
        s_Shaders[shader.Name] = shader;
        s_Sources[shader.Name] = source;
        s_FromContent.Remove(shader.Name);
        s_Missing.Remove(shader.Name);
        return shader;
    }

    /// <summary>A shader the content system loads: the first one of a name stays, and <see cref="Find"/> returns it.</summary>
    /// <remarks>
    /// A shader already known from the asset source with the same text is handed back as it is, so materials made before
    /// the content loaded, the content system and <see cref="Find"/> share one object per name.
    /// </remarks>
    public static Shader RegisterContent(string source, string origin)
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureIndexed();
        Shader shader = ShaderParser.Parse(source, origin);
        if (s_Shaders.TryGetValue(shader.Name, out Shader? known)
            && (s_FromContent.Contains(shader.Name) || (s_Sources.TryGetValue(shader.Name, out string? text) && string.Equals(text, source, StringComparison.Ordinal))))
        {
            s_FromContent.Add(shader.Name);
            return known;
        }

        s_Shaders[shader.Name] = shader;
        s_Sources[shader.Name] = source;
        s_FromContent.Add(shader.Name);
        s_Missing.Remove(shader.Name);
        return shader;
    }

    private static void EnsureIndexed()
    {
        if (s_Indexed)
        {
            return;
        }

        s_Indexed = true;
        foreach ((string origin, string text) in BuiltinShaders.All)
        {
            Shader shader = ShaderParser.Parse(text, origin);
            s_Shaders[shader.Name] = shader;
        }

        s_Shaders[ErrorShaderName].IsErrorShader = true;
        IRenderAssetSource? source = Source;
        if (source is null)
        {
            return;
        }

        foreach (string path in source.List("Shaders", ".shader"))
        {
            string? text = source.ReadText(path);
            if (text is null)
            {
                continue;
            }

            try
            {
                Shader shader = ShaderParser.Parse(text, path);
                s_Shaders[shader.Name] = shader;
                s_Sources[shader.Name] = text;
            }
            catch (FormatException e)
            {
                EngineConsole.LogError($"[ShaderLibrary](Index)bad shader file:[{path}] {e.Message}");
            }
        }
    }
}
