namespace ZnEngine.Core;

/// <summary>Time and frame timers. Its timer heaps are filled in with the timer subsystem.</summary>
public sealed class TimerManager : ZnEngine.Core.Singleton<TimerManager>, ZnEngine.Core.IManager
{
    private TimerManager()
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
