using Platform.Content;

namespace Platform.Audio;

/// <summary>A sound asset: its sample layout and, once decoded, its samples.</summary>
/// <remarks>Loaded from content as a data document (the metadata) with the sample file beside it.</remarks>
public sealed class AudioClip : DataAsset
{
    /// <summary>Sample frames per second.</summary>
    public int frequency = 44100;

    /// <summary>1 mono, 2 stereo.</summary>
    public int channels = 1;

    /// <summary>Number of sample frames.</summary>
    public int samples;

    /// <summary>Content path of the sample file (wav or ogg), relative to the content folder.</summary>
    public string file = string.Empty;

    /// <summary>Seconds of sound.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
}
