using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace Client.Demo;

/// <summary>
/// Two equal boxes on the player layer at different depths. Battle mode (the B key of the render settings) draws them
/// orthographically, so both boxes then show the same height.
/// </summary>
internal static class SampleOrtho
{
    public static void Add(SceneObject root)
    {
        Material mat = new(Shader.Find("Unlit/Color")) { Name = "OrthoBox", Color = new Color(0.95f, 0.95f, 0.3f), RenderQueueValue = RenderQueue.Transparent };
        Mesh cube = Mesh.CreateCube(1f);
        foreach ((string name, Vector3 position) in new[] { ("OrthoBoxNear", new Vector3(6.2f, 0.5f, -2.5f)), ("OrthoBoxFar", new Vector3(7.4f, 0.5f, 3.5f)) })
        {
            var go = new SceneObject(name) { Layer = Layers.k_PlayerLayer };
            go.Transform.SetParent(root.Transform);
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }
}
