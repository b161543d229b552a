
namespace Platform.Rendering.Pipeline;

/// <summary>A named marker for a stretch of commands.</summary>
public sealed class ProfilingSampler
{
    public ProfilingSampler(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }
}

/// <summary>Brackets the commands recorded while it is open with begin and end samples of its sampler's name.</summary>
/// <example><c>using (new ProfilingScope(cmd, sampler)) { cmd.Blit(...); }</c></example>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly string _name;

    public ProfilingScope(CommandBuffer cmd, ProfilingSampler? sampler)
    {
        _cmd = cmd;
        _name = sampler?.Name ?? string.Empty;
        cmd?.BeginSample(_name);
    }

    public void Dispose() => _cmd?.EndSample(_name);
}
