namespace ZnEngine.Core;

/// <summary>A plain object that <see cref="FrameUpdater"/> calls once per frame.</summary>
public interface IFrameUpdateReceiver
{
    /// <summary>The frame's scaled and unscaled time steps in seconds.</summary>
    void Update(float deltaTime, float unscaledDeltaTime);

    /// <summary>The updater is going away (application end); no further calls follow.</summary>
    void OnDestroy();
}
