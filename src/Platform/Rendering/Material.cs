using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>Common render queue values.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>A shader with property values and keywords, drawn by renderers and command buffers.</summary>
/// <remarks>
/// Values not set on the material fall back to the shader's declared defaults. A global property reaches a shader
/// only under a name the shader does not declare with "#property" (declared names always take the material's value
/// or default), so textures and values set per frame by passes ("_CameraOpaqueTexture", "_Bloom_Texture") are left
/// undeclared. A per-draw property block wins over both. Main thread only.
/// </remarks>
public sealed class Material : EngineObject
{
    private static readonly int s_MainTex = ShaderPropertyRegistry.PropertyToID("_MainTex");
    private static readonly int s_Color = ShaderPropertyRegistry.PropertyToID("_Color");
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private static readonly int s_MainTexST = ShaderPropertyRegistry.PropertyToID("_MainTex_ST");
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? ShaderLibrary.ErrorShader;
        Name = _shader.Name;
    }

    /// <summary>A copy of another material: shader, values, keywords, queue and tags.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        _keywords.UnionWith(source._keywords);
        foreach (KeyValuePair<string, string> kv in source._tags)
        {
            _tags[kv.Key] = kv.Value;
        }

        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
        _disabledPasses.UnionWith(source._disabledPasses);
    }

    internal PropertySheet Properties { get; } = new();

    /// <summary>Bumped when a keyword changes, so backends rebuild their variant choice.</summary>
    internal int KeywordVersion { get; private set; }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? ShaderLibrary.ErrorShader;
    }

    /// <summary>The material's queue, or the shader's when none was set (-1).</summary>
    public int RenderQueueValue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>
    /// Renderers drawing with this material batch: in a renderer list whose drawing settings also allow it, renderers
    /// of one mesh, sub-mesh and pass with the same per-renderer state draw as one instanced draw of their matrices.
    /// </summary>
    public bool EnableInstancing { get; set; } = true;

    public int PassCount => _shader.PassCount;

    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    internal HashSet<string> KeywordSet => _keywords;

    public Color Color
    {
        get => GetColor(s_Color);
        set => SetColor(s_Color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(s_MainTex);
        set => SetTexture(s_MainTex, value);
    }

    /// <summary>Tiling of the main texture (the xy of "_MainTex_ST").</summary>
    public Vector2 MainTextureScale
    {
        get => new(MainTextureST.X, MainTextureST.Y);
        set => MainTextureST = MainTextureST with { X = value.X, Y = value.Y };
    }

    /// <summary>Offset of the main texture (the zw of "_MainTex_ST").</summary>
    public Vector2 MainTextureOffset
    {
        get => new(MainTextureST.Z, MainTextureST.W);
        set => MainTextureST = MainTextureST with { Z = value.X, W = value.Y };
    }

    private Vector4 MainTextureST
    {
        get => Properties.TryGet(s_MainTexST, out ShaderPropertyValue v) ? v.Vector : (_shader.Defaults.Has(s_MainTexST) ? _shader.Defaults.GetVector(s_MainTexST) : new Vector4(1, 1, 0, 0));
        set => Properties.SetVector(s_MainTexST, value);
    }

    /// <summary>Switches the shader's passes of one pass type (its "PassType" tag) on or off for this material; all start on.</summary>
    public void SetShaderPassEnabled(string passType, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(passType);
        if (enabled)
        {
            _disabledPasses.Remove(passType);
        }
        else
        {
            _disabledPasses.Add(passType);
        }
    }

    public bool GetShaderPassEnabled(string passType) => !_disabledPasses.Contains(passType);

    internal bool IsPassEnabled(int pass) =>
        _disabledPasses.Count == 0 || (uint)pass >= (uint)_shader.PassList.Count || !_disabledPasses.Contains(_shader.PassList[pass].PassType);

    /// <summary>Sets a vector array (copied, so later changes to <paramref name="values"/> need another call).</summary>
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(ShaderPropertyRegistry.PropertyToID(name), values);

    public void SetVectorArray(int id, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Properties.SetVectorArray(id, (Vector4[])values.Clone());
    }

    public void SetFloat(string name, float v) => Properties.SetFloat(ShaderPropertyRegistry.PropertyToID(name), v);

    public void SetFloat(int id, float v) => Properties.SetFloat(id, v);

    public void SetInt(string name, int v) => Properties.SetInt(ShaderPropertyRegistry.PropertyToID(name), v);

    public void SetInt(int id, int v) => Properties.SetInt(id, v);

    public void SetVector(string name, Vector4 v) => Properties.SetVector(ShaderPropertyRegistry.PropertyToID(name), v);

    public void SetVector(int id, Vector4 v) => Properties.SetVector(id, v);

    public void SetColor(string name, Color c) => Properties.SetColor(ShaderPropertyRegistry.PropertyToID(name), c);

    public void SetColor(int id, Color c) => Properties.SetColor(id, c);

    public void SetMatrix(string name, Matrix4x4 m) => Properties.SetMatrix(ShaderPropertyRegistry.PropertyToID(name), m);

    public void SetMatrix(int id, Matrix4x4 m) => Properties.SetMatrix(id, m);

    public void SetTexture(string name, Texture? t) => Properties.SetTexture(ShaderPropertyRegistry.PropertyToID(name), t);

    public void SetTexture(int id, Texture? t) => Properties.SetTexture(id, t);

    public void SetFloatArray(string name, float[] values) => Properties.SetFloatArray(ShaderPropertyRegistry.PropertyToID(name), values);

    public void SetFloatArray(int id, float[] values) => Properties.SetFloatArray(id, values);

    public float GetFloat(string name) => GetFloat(ShaderPropertyRegistry.PropertyToID(name));

    public float GetFloat(int id) => Properties.TryGet(id, out ShaderPropertyValue v) ? v.Float : _shader.Defaults.GetFloat(id);

    public int GetInt(int id) => Properties.TryGet(id, out ShaderPropertyValue v) ? v.Int : _shader.Defaults.GetInt(id);

    public Vector4 GetVector(int id) => Properties.TryGet(id, out ShaderPropertyValue v) ? v.Vector : _shader.Defaults.GetVector(id);

    public Color GetColor(string name) => GetColor(ShaderPropertyRegistry.PropertyToID(name));

    public Color GetColor(int id) => Properties.TryGet(id, out ShaderPropertyValue v) ? Color.FromVector4(v.Vector) : (_shader.Defaults.Has(id) ? _shader.Defaults.GetColor(id) : Color.White);

    public Matrix4x4 GetMatrix(int id) => Properties.GetMatrix(id);

    public Texture? GetTexture(string name) => GetTexture(ShaderPropertyRegistry.PropertyToID(name));

    public Texture? GetTexture(int id) => Properties.TryGet(id, out ShaderPropertyValue v) ? v.Texture : _shader.Defaults.GetTexture(id);

    public float[]? GetFloatArray(int id) => Properties.GetFloatArray(id);

    public bool HasProperty(string name) => HasProperty(ShaderPropertyRegistry.PropertyToID(name));

    public bool HasProperty(int id) => Properties.Has(id) || _shader.Defaults.Has(id);

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public void SetKeyword(string keyword, bool enabled)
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

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Overrides a tag of the shader's passes ("RenderType" and the like) for this material.</summary>
    public void SetOverrideTag(string tag, string value) => _tags[tag] = value;

    /// <summary>The material's override for a tag, else the first pass's tag, else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        if (_tags.TryGetValue(tag, out string? v))
        {
            return v;
        }

        if (_shader.PassCount > 0 && _shader.Passes[0].Tags.TryGetValue(tag, out string? pv))
        {
            return pv;
        }

        return defaultValue;
    }

    public int FindPass(string passName) => _shader.FindPassIndex(passName);

    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Properties.CopyFrom(other.Properties);
        _keywords.UnionWith(other._keywords);
        KeywordVersion++;
    }
}
