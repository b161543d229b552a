namespace ZnEngine.Core;

/// <summary>
/// The battle-record manager's place in the game loop's list. Every operation does nothing yet: battle records are
/// neither cached nor downloaded until their issue lands.
/// </summary>
public sealed class BattleRecordManager : ZnEngine.Core.Singleton<BattleRecordManager>, ZnEngine.Core.IManager
{
    private BattleRecordManager()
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
