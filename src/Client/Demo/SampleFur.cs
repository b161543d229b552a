using System.Numerics;
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>A furry ball before the camera: its controller turns the fur shells on. Added once the pipeline asset exists.</summary>
internal static class SampleFur
{
    public static readonly Vector3 k_BallCentre = new(0.1f, 0.75f, -3.6f);

    public static void Add(SceneObject root)
    {
        AsyncOperationHandle<Material> h = ContentStore.LoadAssetAsync<Material>("Materials/Fur");
        Material? material = h.WaitForCompletion();
        if (h.Status != AsyncOperationStatus.Succeeded || material is null)
        {
            material = new Material(Shader.Find("Zn/Fur")) { Name = "Fur" };
        }

        var ball = new SceneObject("FurryBall");
        ball.Transform.SetParent(root.Transform);
        ball.Transform.Position = k_BallCentre;
        // Every fur shell draws the whole mesh again and each triangle costs set-up work however small it is; under the
        // fuzzy outline 18 x 12 looks as round as a finer sphere, side by side at up to twice the default view's size.
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.5f, 18, 12);
        MeshRenderer r = ball.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        ball.AddComponent<FurRenderController>();
    }
}
