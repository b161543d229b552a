using Platform.Core;

namespace Platform.Content;

/// <summary>
/// A settings asset: an object made of serialized fields, read from a JSON document whose member names are the
/// field names. Missing members keep the class defaults; unknown members are ignored with a warning.
/// </summary>
public class DataAsset : EngineObject
{
}

/// <summary>Raw text or bytes from the content (scripts, documents).</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? Array.Empty<byte>();
    }

    /// <summary>The content exactly as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The content as UTF-8 text.</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
