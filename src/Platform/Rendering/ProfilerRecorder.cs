
namespace Platform.Rendering;

/// <summary>Groups of the named frame counters.</summary>
public enum ProfilerCategory
{
    Render = 0,
}

/// <summary>
/// Reads one of the renderer's frame counters by name ("Draw Calls Count", "SetPass Calls Count", "Triangles Count",
/// "Vertices Count", "Shadow Casters Count"); <see cref="LastValue"/> is the value of the last completed frame.
/// </summary>
/// <remarks>
/// An unknown name gives a recorder that is not <see cref="Valid"/> and reads 0. Once disposed the recorder is released
/// and reads 0. Main thread only.
/// </remarks>
public sealed class ProfilerRecorder : IDisposable
{
    private Func<long>? m_Read;

    private ProfilerRecorder(string statName, Func<long>? read)
    {
        StatName = statName;
        m_Read = read;
    }

    public string StatName { get; }

    /// <summary>True while the recorder reads a known counter and has not been disposed.</summary>
    public bool Valid => m_Read is not null;

    /// <summary>The counter's value in the last completed frame (0 when not valid).</summary>
    public long LastValue => m_Read?.Invoke() ?? 0;

    /// <summary>Starts recording the counter named <paramref name="statName"/>.</summary>
    public static ProfilerRecorder StartNew(ProfilerCategory category, string statName)
    {
        ArgumentNullException.ThrowIfNull(statName);
        Func<long>? read = category != ProfilerCategory.Render ? null : statName switch
        {
            "Draw Calls Count" => static () => RenderStatistics.LastDrawCalls,
            "SetPass Calls Count" => static () => RenderStatistics.LastSetPassCalls,
            "Triangles Count" => static () => RenderStatistics.LastTriangles,
            "Vertices Count" => static () => RenderStatistics.LastVertices,
            "Shadow Casters Count" => static () => RenderStatistics.LastShadowCasterDraws,
            _ => null,
        };
        return new ProfilerRecorder(statName, read);
    }

    public void Dispose() => m_Read = null;
}
