namespace ZnEngine.Core;

/// <summary>The Lua host; creates the Lua state and drives the scripts.</summary>
public sealed class LuaManager : ZnEngine.Core.Singleton<LuaManager>, ZnEngine.Core.IManager
{
    private LuaManager()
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
