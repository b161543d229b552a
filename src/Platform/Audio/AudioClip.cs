using Platform.Content;
using Platform.Rendering;

namespace Platform.Audio;

/// <summary>A sound asset: its sample layout and the content path of its sample file (WAV, OGG, MP3 or FLAC).</summary>
/// <remarks>
/// Loaded from content as a data document. The audio output reads and decodes <see cref="file"/> the first time a
/// source plays the clip: clips up to <see cref="StreamAboveSeconds"/> long are decoded whole, longer ones are
/// streamed from the file's bytes while they play.
/// </remarks>
public sealed class AudioClip : DataAsset
{
    /// <summary>Clips longer than this many seconds are streamed instead of decoded whole (10 unless changed).</summary>
    public static float StreamAboveSeconds { get; set; } = DefaultStreamAboveSeconds;

    internal const float DefaultStreamAboveSeconds = 10f;

    /// <summary>Sample frames per second.</summary>
    public int frequency = 44100;

    /// <summary>1 mono, 2 stereo.</summary>
    public int channels = 1;

    /// <summary>Number of sample frames.</summary>
    public int samples;

    /// <summary>Content path of the sample file, relative to the content folder.</summary>
    public string file = string.Empty;

    /// <summary>Seconds of sound.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>True when the clip plays from a stream rather than from samples decoded whole.</summary>
    public bool IsStreamed => length > StreamAboveSeconds;

    /// <summary>Reads a sample file by its content path (null when missing); the render asset source unless replaced.</summary>
    public static Func<string, byte[]?> FileReader { get; set; } = ReadFromContent;

    internal static byte[]? ReadFromContent(string path) => ShaderLibrary.Source?.ReadBytes(path);
}
