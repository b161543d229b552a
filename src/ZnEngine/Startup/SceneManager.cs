using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using Platform.Threading;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

/// <summary>Load callback of a scene change: (scene id, success, the loaded scene or its default value).</summary>
public delegate void ChangeSceneCallback(int sceneID, bool success, SceneInstance scene);

/// <summary>Progress callback of a scene change: (scene id, percent below 1).</summary>
public delegate void ChangeScenePercentageCallback(int sceneID, float percent);

/// <summary>
/// Switches scenes for the scripts: tells every manager and the resource layer that a change is coming, gives the
/// engine two frames, loads the scene through the resource layer and, on success, tells every manager that the change
/// is done and empties every class pool. Never auto-updated.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SceneManager : Singleton<SceneManager>, IManager
{
    private int m_LastSceneType;
    private string? m_CurrentSceneName;
    private bool m_IsChangingScene;

    private SceneManager()
    {
    }

    public string? CurrentSceneName => m_CurrentSceneName;

    public bool IsChangingScene => m_IsChangingScene;

    public string? GetCurrentSceneName() => m_CurrentSceneName;

    /// <summary>Starts a change and returns before the load; the callbacks report it.</summary>
    /// <remarks>A request while another runs starts its own sequence: both load handlers run.</remarks>
    public void ChangeScene(int sceneID, string sceneName, int sceneType, ChangeSceneCallback? loadSceneCallback,
        ChangeScenePercentageCallback? percentageCallback, LoadSceneMode loadSceneMode)
    {
        _ = ChangeSceneAsync(sceneID, sceneName, sceneType, loadSceneCallback, percentageCallback, loadSceneMode);
    }

    private async Task ChangeSceneAsync(int sceneID, string sceneName, int sceneType, ChangeSceneCallback? loadSceneCallback,
        ChangeScenePercentageCallback? percentageCallback, LoadSceneMode loadSceneMode)
    {
        try
        {
            m_IsChangingScene = true;
            float start = Time.RealtimeSinceStartup;
            IReadOnlyList<IManager> managers = GameLoop.AllManagers;
            for (int i = 0; i < managers.Count; i++)
            {
                managers[i].BeforeChangeScene(m_LastSceneType, sceneType);
            }

            ZnResourceManager.BeforeChangeScene();
            Logger.LogInfoFormat("[SceneManager](ChangeScene)Before Change scene [{0}], Cost:[{1}]", sceneName, Time.RealtimeSinceStartup - start);

            await Frame.NextFrame();
            await Frame.NextFrame();

            float loadStart = Time.RealtimeSinceStartup;
            ZnResourceManager.LoadSceneAsync(sceneName, (key, success, percent, scene) =>
            {
                if (percent < 1f)
                {
                    percentageCallback?.Invoke(sceneID, percent);
                    return;
                }

                Logger.LogInfoFormat("[SceneManager](ChangeScene)Load scene callback [{0}], Cost:[{1}]", sceneName, Time.RealtimeSinceStartup - loadStart);
                if (!success)
                {
                    m_IsChangingScene = false;
                    loadSceneCallback?.Invoke(sceneID, false, scene);
                    return;
                }

                loadSceneCallback?.Invoke(sceneID, true, scene);
                m_CurrentSceneName = sceneName;
                float after = Time.RealtimeSinceStartup;
                IReadOnlyList<IManager> all = GameLoop.AllManagers;
                for (int i = 0; i < all.Count; i++)
                {
                    all[i].AfterChangeScene(m_LastSceneType, sceneType);
                }

                ObjectPoolManager.ClearAllPool();
                ZnResourceManager.AfterChangeScene();
                Logger.LogInfoFormat("[SceneManager](ChangeScene)AfterChangeScene [{0}], Cost:[{1}]", sceneName, Time.RealtimeSinceStartup - after);
                m_IsChangingScene = false;
                m_LastSceneType = sceneType;
            }, loadSceneMode, true, 100);
        }
        catch (Exception e)
        {
            // A broadcast or callback that throws ends the sequence and the change stays in progress; the change
            // runs detached from its caller, so the exception is logged here instead of vanishing with the task.
            EngineConsole.LogException(e);
        }
    }

    public void Init()
    {
    }

    public void Update()
    {
    }

    public void LateUpdate()
    {
    }

    public void FixedUpdate()
    {
    }

    public void Restart()
    {
    }

    public void Destroy()
    {
    }

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => false;
}
