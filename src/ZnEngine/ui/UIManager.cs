namespace ZnEngine.UI;

/// <summary>
/// The UI manager's place in the game loop's list. Every operation does nothing yet: no UI root, cameras or
/// canvases are built here until the UI subsystem lands.
/// </summary>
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
