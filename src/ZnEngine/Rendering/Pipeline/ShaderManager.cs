using Platform.Content;
using Platform.Rendering;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>Every shader of the content label "Shader", loaded once at start-up and handed out by name.</summary>
/// <remarks>
/// The first shader delivered under a name stays registered; later ones of that name are dropped. The load is never
/// released, so the shaders stay loaded for the process. Main thread only.
/// </remarks>
public sealed class ShaderManager : Singleton<ShaderManager>
{
    private readonly Dictionary<string, Shader> m_ShaderMap = new(StringComparer.Ordinal);

    private ShaderManager()
    {
    }

    /// <summary>Number of registered shaders.</summary>
    public int Count => m_ShaderMap.Count;

    internal static void Reset() => m_Instance = null;

    /// <summary>Loads and registers every shader of the label; the task fails when the load fails.</summary>
    public Task Init()
    {
        Logger.LogDebug("[ShaderManager](Init)Begin Load Shader");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        AsyncOperationHandle<IList<Shader>> handle;
        try
        {
            handle = ContentStore.LoadAssetsAsync<Shader>(ShaderConstants.k_ContentLabel, Add);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            // The content system could not even start the load: the stage fails the same way as a failed load.
            done.TrySetException(e);
            return done.Task;
        }

        void Finish(AsyncOperationHandle<IList<Shader>> h)
        {
            if (h.Status == AsyncOperationStatus.Succeeded)
            {
                done.TrySetResult();
            }
            else
            {
                done.TrySetException(h.OperationException ?? new InvalidOperationException("[ShaderManager](Init)shader load failed"));
            }
        }

        if (handle.IsDone)
        {
            Finish(handle);
        }
        else
        {
            handle.Completed += Finish;
        }

        return done.Task;
    }

    /// <summary>The registered shader of that name; none (and an error line) when there is none.</summary>
    public Shader? GetShader(string shaderName)
    {
        if (shaderName is not null && m_ShaderMap.TryGetValue(shaderName, out Shader? shader))
        {
            return shader;
        }

        Logger.LogErrorFormat("[ShaderManager](GetShader)cannot find shader:[{0}][{1}]", shaderName, m_ShaderMap.Count);
        return null;
    }

    internal void Add(Shader shader)
    {
        if (shader is null || !m_ShaderMap.TryAdd(shader.Name, shader))
        {
            return;
        }

        Logger.LogDebugFormat("[ShaderManager](Init)Add Shader:[{0}]", shader.Name);
    }
}
