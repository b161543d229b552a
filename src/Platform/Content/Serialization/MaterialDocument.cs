using System.Numerics;
using System.Text.Json;
using Platform.Rendering;

namespace Platform.Content.Serialization;

/// <summary>
/// A material as a content document: {"shader": name, "renderQueue": n, "keywords": [..], "floats": {..},
/// "colors": {..}, "vectors": {..}}; property names are the shader's, values in the shapes of <see cref="JsonValueShapes"/>.
/// </summary>
public sealed class MaterialDocument
{
    public string shader = string.Empty;
    public int renderQueue = -1;
    public List<string> keywords = new();
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    public Dictionary<string, Vector4> vectors = new();

    /// <summary>The material the document describes; a shader that does not exist gives the visible error shader.</summary>
    public static Material Load(string name, byte[] json)
    {
        MaterialDocument doc;
        try
        {
            doc = JsonSerializer.Deserialize<MaterialDocument>(json, JsonAssetSerializer.DocumentOptions) ?? new MaterialDocument();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"material '{name}' is not a material document: {e.Message}", e);
        }

        var material = new Material(Shader.Find(doc.shader)) { Name = name };
        if (doc.renderQueue >= 0)
        {
            material.RenderQueueValue = doc.renderQueue;
        }

        foreach (string k in doc.keywords)
        {
            material.EnableKeyword(k);
        }

        foreach ((string key, float v) in doc.floats)
        {
            material.SetFloat(key, v);
        }

        foreach ((string key, Color c) in doc.colors)
        {
            material.SetColor(key, c);
        }

        foreach ((string key, Vector4 v) in doc.vectors)
        {
            material.SetVector(key, v);
        }

        return material;
    }
}
