using Platform.Rendering;
using Platform.Scene;
using ZnEngine.UI;

namespace Client.Demo;

/// <summary>
/// The "Game" scene's one component: builds the sample scene into it as the scene loads (so the load callback
/// already finds it), and puts the UI cameras back onto the scene's main camera (the UI root was made before the
/// scene existed).
/// </summary>
public sealed class SampleSceneBuilder : Behaviour
{
    protected override void Awake()
    {
        // New objects go to the active scene: while this one loads that is still the previous one.
        Platform.Scene.Scene previous = World.ActiveScene;
        World.SetActiveScene(SceneObject.Scene);
        try
        {
            SampleScene.Build();
        }
        finally
        {
            if (previous.IsLoaded)
            {
                World.SetActiveScene(previous);
            }
        }

        // The effect surfaces come with the pipeline asset; now that their scene exists they are added.
        SampleRendering.Activate();
        if (Camera.Main is not { } main)
        {
            return;
        }

        UIManager ui = UIManager.Instance;
        foreach (UIManager.CameraType type in Enum.GetValues<UIManager.CameraType>())
        {
            if (ui.GetCameraByType(type) is { } camera && !main.PipelineData.CameraStack.Contains(camera))
            {
                main.PipelineData.CameraStack.Add(camera);
            }
        }

        if (ui.HUDRoot?.GetComponent<Platform.UI.Core.Canvas>() is { } hud)
        {
            hud.WorldCamera = main;
        }
    }
}
