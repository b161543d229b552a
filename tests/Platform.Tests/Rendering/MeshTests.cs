using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void SetIndices_ResizingOneSubMesh_KeepsTheOthers()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        mesh.SetIndices(new[] { 0, 1, 2, 0, 2, 3 }, 6, 0);
        mesh.SetIndices(new[] { 4, 5, 6 }, 3, 1);
        mesh.SetIndices(new[] { 7, 8, 9 }, 3, 2);

        // The middle sub-mesh grows, then shrinks: its neighbours keep their triangles and the ranges follow.
        mesh.SetIndices(new[] { 4, 5, 6, 4, 6, 7 }, 6, 1);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0));
        Assert.Equal([4, 5, 6, 4, 6, 7], mesh.GetTriangles(1));
        Assert.Equal([7, 8, 9], mesh.GetTriangles(2));
        mesh.SetIndices(new[] { 1, 2, 3 }, 3, 1);
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1));
        Assert.Equal([7, 8, 9], mesh.GetTriangles(2));
        Assert.Equal(new SubMeshDescriptor(9, 3), mesh.GetSubMesh(2));
        Assert.Equal(12, mesh.IndexCount);

        // Cleared and refilled, as a UI mesh is each frame.
        mesh.Clear();
        mesh.SetIndices(new[] { 0, 1, 2 }, 3, 0);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal(1, mesh.SubMeshCount);
    }
}
