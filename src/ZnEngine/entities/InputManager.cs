namespace ZnEngine.Core;

/// <summary>
/// The input manager's place in the game loop's list. Every operation does nothing yet: no joystick movement
/// reaches a hero until the scene-entity subsystem lands.
/// </summary>
public sealed class InputManager : ZnEngine.Core.Singleton<InputManager>, ZnEngine.Core.IManager
{
    private InputManager()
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
