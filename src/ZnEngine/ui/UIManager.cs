namespace ZnEngine.UI;

/// <summary>The UI root with its cameras and canvases.</summary>
public sealed class UIManager : ZnEngine.Core.Singleton<UIManager>, ZnEngine.Core.IManager
{
    private UIManager()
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

    public bool IsAutoUpdate() => true;
}
