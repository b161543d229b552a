using Platform.Content.Providers;
using Platform.Scene;

namespace Platform.Content.Serialization;

/// <summary>
/// Loads a scene document straight from a file, without the content system: the installed package's boot scene,
/// which runs before there is a catalog to load from. Its documents may refer to objects of their own trees only
/// (no content assets).
/// </summary>
public static class SceneFile
{
    /// <summary>Builds the scene of <paramref name="path"/>; single mode replaces every loaded scene, additive makes it active.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="System.Text.Json.JsonException">The file is not a scene document.</exception>
    /// <remarks>Main thread only.</remarks>
    public static Platform.Scene.Scene Load(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = File.ReadAllBytes(path);
        string name = Path.GetFileName(path);
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        SceneData data = SceneData.Parse(dot > 0 ? name[..dot] : name, bytes);
        Platform.Scene.Scene scene = World.CreateScene(data.SceneName);
        scene.Path = path;
        data.BuildInto(scene);
        if (mode == LoadSceneMode.Single)
        {
            World.ReplaceAllScenes(scene);
        }
        else
        {
            World.SetActiveScene(scene);
        }

        return scene;
    }
}
