using System.Numerics;
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// A polished floor patch before the red cube and the blue ball: a blurred planar reflector, so the cubes show mirrored in it. Added once
/// the pipeline asset exists, so registering it switches the blurred reflection on.
/// </summary>
internal static class SampleReflection
{
    public static readonly Vector3 k_PatchCentre = new(-0.5f, 0.02f, -0.6f);

    public static void Add(SceneObject root)
    {
        AsyncOperationHandle<Material> h = ContentStore.LoadAssetAsync<Material>("Materials/ReflectiveFloor");
        Material? material = h.WaitForCompletion();
        if (h.Status != AsyncOperationStatus.Succeeded || material is null)
        {
            material = new Material(Shader.Find("Zn/ReflectiveFloor")) { Name = "ReflectiveFloor" };
        }

        var patch = new SceneObject("PolishedFloor");
        patch.Transform.SetParent(root.Transform);
        patch.Transform.Position = k_PatchCentre;
        patch.Transform.LocalScale = new Vector3(4.2f, 1f, 2.4f);
        patch.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1f);
        MeshRenderer r = patch.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        patch.AddComponent<PlanarReflectionBlurComponent>();
    }
}
