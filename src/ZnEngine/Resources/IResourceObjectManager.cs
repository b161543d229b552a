namespace ZnEngine.ResourceManagement;

/// <summary>What the facade calls on every typed asset manager.</summary>
public interface IResourceObjectManager
{
    /// <summary>Per-frame step with the game time in seconds.</summary>
    void Update(float now);

    void BeforeChangeScene();
}
