using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>Loads and registers the content's shaders by name.</summary>
/// <remarks>
/// Main thread only. Until the render pipeline brings shader assets, <see cref="Init"/> logs its start and completes
/// at once, so start-up can await it.
/// </remarks>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    private ShaderManager()
    {
    }

    public Task Init()
    {
        Logger.LogDebug("[ShaderManager](Init)Begin Load Shader");
        return Task.CompletedTask;
    }
}
