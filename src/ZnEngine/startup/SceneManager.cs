namespace ZnEngine.Core;

/// <summary>Scene switching; never auto-updated.</summary>
public sealed class SceneManager : ZnEngine.Core.Singleton<SceneManager>, ZnEngine.Core.IManager
{
    private SceneManager()
    {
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
