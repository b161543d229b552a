namespace ZnEngine.Core;

/// <summary>
/// The entity registry's place in the game loop's list. Every operation does nothing yet: no entities are kept,
/// updated or destroyed here until the scene-entity subsystem lands.
/// </summary>
public sealed class ObjectManager : ZnEngine.Core.Singleton<ObjectManager>, ZnEngine.Core.IManager
{
    private ObjectManager()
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
