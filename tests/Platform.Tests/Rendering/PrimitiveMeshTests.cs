using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class PrimitiveMeshTests
{
    [Theory]
    [InlineData("Sphere", PrimitiveMesh.DefaultSegments, 24 * 16 * 2)]
    [InlineData("Sphere", 12, 12 * 8 * 2)]
    [InlineData("Capsule", PrimitiveMesh.DefaultSegments, 24 * 17 * 2)]
    [InlineData("Capsule", 12, 12 * 9 * 2)]
    [InlineData("Capsule", 1, 3 * 3 * 2)]
    public void Segments_SetTheBodysDetail_AndBodiesOfOtherDetailDoNotShareAMesh(string shape, int segments, int triangles)
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();

        Mesh Body(int detail)
        {
            // Documents set the fields before the component wakes; an inactive object wakes it when shown.
            var obj = new SceneObject(shape);
            obj.SetActive(false);
            PrimitiveMesh p = obj.AddComponent<PrimitiveMesh>();
            p.Shape = shape;
            p.Radius = 0.3f;
            p.Height = 1.5f;
            p.Segments = detail;
            obj.SetActive(true);
            return obj.GetComponent<MeshFilter>()!.SharedMesh!;
        }

        Mesh coarse = Body(segments);
        Mesh fine = Body(segments + 6);
        Assert.Equal(triangles, coarse.IndexCount / 3);
        Assert.NotSame(coarse, fine);
        Assert.Same(coarse, Body(segments));
    }
}
