using Platform.Core;

namespace Platform.Audio;

/// <summary>A mixer group: the volume and pitch every source routed to it is scaled by.</summary>
/// <remarks>
/// Parameters are exposed by name: <see cref="exposedParameters"/> maps a parameter name to the group property it
/// drives ("volume" or "pitch"), so a script sets a speed parameter without knowing which property it moves.
/// </remarks>
public sealed class AudioMixerGroup : Content.DataAsset
{
    public float volume = 1f;

    public float pitch = 1f;

    /// <summary>Exposed parameter name to the property it drives: "volume" or "pitch".</summary>
    public Dictionary<string, string> exposedParameters = new(StringComparer.Ordinal);

    /// <summary>Sets the property behind the exposed parameter <paramref name="name"/>; false (and a warning) when there is none.</summary>
    public bool SetFloat(string? name, float value)
    {
        switch (Target(name))
        {
            case "volume":
                volume = Math.Max(0f, value);
                return true;
            case "pitch":
                pitch = value;
                return true;
            default:
                EngineConsole.LogWarning($"[AudioMixerGroup](SetFloat)no exposed parameter:[{name}]");
                return false;
        }
    }

    /// <summary>The value behind the exposed parameter <paramref name="name"/>; false when there is none.</summary>
    public bool GetFloat(string? name, out float value)
    {
        switch (Target(name))
        {
            case "volume":
                value = volume;
                return true;
            case "pitch":
                value = pitch;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    private string? Target(string? name) =>
        name is not null && exposedParameters.TryGetValue(name, out string? target) ? target : null;
}
