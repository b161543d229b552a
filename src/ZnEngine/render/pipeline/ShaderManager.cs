using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>The shader registry's start-up step.</summary>
/// <remarks>
/// Main thread only. <see cref="Init"/> only logs its start and completes at once, so start-up can await it: it
/// loads and registers no shaders yet (the rendering layer finds content shaders by name on its own).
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
