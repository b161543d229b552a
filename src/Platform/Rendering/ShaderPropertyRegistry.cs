using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>The process-wide map from shader property names to ids; ids are stable for the process.</summary>
/// <remarks>Main thread only. The same name always gives the same id, so ids may be kept in static fields.</remarks>
public static class ShaderPropertyRegistry
{
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_Names = new();

    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_Ids.TryGetValue(name, out int id))
        {
            return id;
        }

        id = s_Names.Count;
        s_Names.Add(name);
        s_Ids.Add(name, id);
        return id;
    }

    /// <summary>The name of an id, or the empty text for an unknown id.</summary>
    public static string NameOf(int id) => (uint)id < (uint)s_Names.Count ? s_Names[id] : string.Empty;

    public static int Count => s_Names.Count;
}

public enum ShaderPropertyType
{
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
    FloatArray,
    VectorArray,
    MatrixArray,
}

/// <summary>One stored property value; arrays and textures are held by reference.</summary>
public struct ShaderPropertyValue
{
    public ShaderPropertyType Type;
    public System.Numerics.Vector4 Vector;
    public System.Numerics.Matrix4x4 Matrix;
    public object? Reference;

    public readonly float Float => Vector.X;

    public readonly int Int => (int)Vector.X;

    public readonly Texture? Texture => Reference as Texture;

    public readonly float[]? FloatArray => Reference as float[];
}

/// <summary>A set of property values by id, shared by materials, property blocks and the global state.</summary>
public sealed class PropertySheet
{
    private readonly Dictionary<int, ShaderPropertyValue> _values = new();

    public int Count => _values.Count;

    /// <summary>Bumped on every change so caches can tell a sheet changed.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<int, ShaderPropertyValue>> Entries => _values;

    public Dictionary<int, ShaderPropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool TryGet(int id, out ShaderPropertyValue value) => _values.TryGetValue(id, out value);

    public bool Has(int id) => _values.ContainsKey(id);

    public void Set(int id, in ShaderPropertyValue value)
    {
        _values[id] = value;
        Version++;
    }

    public void SetFloat(int id, float v) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Float, Vector = new(v, 0, 0, 0) });

    public void SetInt(int id, int v) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Int, Vector = new(v, 0, 0, 0) });

    public void SetVector(int id, System.Numerics.Vector4 v) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Vector, Vector = v });

    public void SetColor(int id, Color c) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Color, Vector = c.ToVector4() });

    public void SetMatrix(int id, System.Numerics.Matrix4x4 m) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Matrix, Matrix = m });

    public void SetTexture(int id, Texture? t) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.Texture, Reference = t });

    public void SetFloatArray(int id, float[] values) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.FloatArray, Reference = values });

    public void SetVectorArray(int id, System.Numerics.Vector4[] values) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.VectorArray, Reference = values });

    public void SetMatrixArray(int id, System.Numerics.Matrix4x4[] values) => Set(id, new ShaderPropertyValue { Type = ShaderPropertyType.MatrixArray, Reference = values });

    public float GetFloat(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? v.Vector.X : 0f;

    public int GetInt(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? (int)v.Vector.X : 0;

    public System.Numerics.Vector4 GetVector(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? v.Vector : default;

    public Color GetColor(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? Color.FromVector4(v.Vector) : default;

    public System.Numerics.Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? v.Matrix : System.Numerics.Matrix4x4.Identity;

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? v.Reference as Texture : null;

    public float[]? GetFloatArray(int id) => _values.TryGetValue(id, out ShaderPropertyValue v) ? v.Reference as float[] : null;

    /// <summary>Whether <paramref name="other"/> holds the same ids with the same values (arrays and textures: the same objects).</summary>
    public bool SameValues(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other._values.Count != _values.Count)
        {
            return false;
        }

        foreach (KeyValuePair<int, ShaderPropertyValue> kv in _values)
        {
            if (!other._values.TryGetValue(kv.Key, out ShaderPropertyValue o) || o.Type != kv.Value.Type || o.Vector != kv.Value.Vector
                || o.Matrix != kv.Value.Matrix || !ReferenceEquals(o.Reference, kv.Value.Reference))
            {
                return false;
            }
        }

        return true;
    }

    public void CopyFrom(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (KeyValuePair<int, ShaderPropertyValue> kv in other._values)
        {
            _values[kv.Key] = kv.Value;
        }

        Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }
}

/// <summary>Per-draw property overrides laid over a material's own values.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetFloat(string name, float v) => Sheet.SetFloat(ShaderPropertyRegistry.PropertyToID(name), v);

    public void SetFloat(int id, float v) => Sheet.SetFloat(id, v);

    public void SetInt(int id, int v) => Sheet.SetInt(id, v);

    public void SetVector(int id, System.Numerics.Vector4 v) => Sheet.SetVector(id, v);

    public void SetColor(string name, Color c) => Sheet.SetColor(ShaderPropertyRegistry.PropertyToID(name), c);

    public void SetColor(int id, Color c) => Sheet.SetColor(id, c);

    public void SetMatrix(int id, System.Numerics.Matrix4x4 m) => Sheet.SetMatrix(id, m);

    public void SetTexture(string name, Texture t) => Sheet.SetTexture(ShaderPropertyRegistry.PropertyToID(name), t);

    public void SetTexture(int id, Texture t) => Sheet.SetTexture(id, t);

    public void SetFloatArray(string name, float[] values) => Sheet.SetFloatArray(ShaderPropertyRegistry.PropertyToID(name), values);

    public void SetFloatArray(int id, float[] values) => Sheet.SetFloatArray(id, values);

    public void SetVectorArray(int id, System.Numerics.Vector4[] values) => Sheet.SetVectorArray(id, values);

    public float GetFloat(int id) => Sheet.GetFloat(id);

    public System.Numerics.Vector4 GetVector(int id) => Sheet.GetVector(id);

    public Color GetColor(int id) => Sheet.GetColor(id);

    public Texture? GetTexture(int id) => Sheet.GetTexture(id);

    public float[]? GetFloatArray(int id) => Sheet.GetFloatArray(id);

    public bool HasProperty(int id) => Sheet.Has(id);
}
