using Platform.Content;

namespace Platform.Audio;

/// <summary>A sound asset's description: its sample layout and the content path of its sample file.</summary>
/// <remarks>
/// Loaded from content as a data document. Only the description is kept: nothing reads, decodes or plays the
/// sample file named by <see cref="file"/>.
/// </remarks>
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
