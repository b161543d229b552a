using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class InstancingTests
{
    [Fact]
    public void DrawMeshInstanced_2500Instances_DrawInThreeCalls()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var material = new Material(Shader.Find("Lit")) { Name = "Grass" };
        Mesh mesh = Mesh.CreateQuad();
        var batches = new List<Matrix4x4[]>();
        for (int start = 0; start < 2500; start += Graphics.MaxInstancesPerDraw)
        {
            int n = Math.Min(Graphics.MaxInstancesPerDraw, 2500 - start);
            var batch = new Matrix4x4[Graphics.MaxInstancesPerDraw];
            for (int i = 0; i < n; i++)
            {
                batch[i] = Matrix4x4.CreateTranslation(start + i, 0, 0);
            }

            batches.Add(batch);
            Graphics.DrawMeshInstanced(mesh, 0, material, batch, n);
        }

        host.RunFrame();

        List<RenderRecord> draws = host.Recording.Records.Where(r => r.Kind == RecordKind.DrawInstanced).ToList();
        Assert.Equal([1023, 1023, 454], draws.Select(d => d.Count));
        Assert.All(draws, d => Assert.Same(material, d.Material));
        Assert.Equal(RenderStatistics.LastDrawCalls, host.Recording.Records.Count(r => r.Kind is RecordKind.Draw or RecordKind.DrawInstanced or RecordKind.Blit));

        // Immediate draws last one frame.
        host.RunFrame();
        Assert.DoesNotContain(host.Recording.Records, r => r.Kind == RecordKind.DrawInstanced);
    }

    [Fact]
    public void DrawMeshInstanced_MoreThan1023_IsRefused()
    {
        var material = new Material(Shader.Find("Lit"));
        var matrices = new Matrix4x4[1024];
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(Mesh.CreateQuad(), 0, material, matrices, 1024));
        var cmd = new CommandBuffer();
        Assert.Throws<ArgumentOutOfRangeException>(() => cmd.DrawMeshInstanced(Mesh.CreateQuad(), 0, material, 0, matrices, 1024));
    }

    [Fact]
    public void DrawMeshInstanced_CameraOnlyAndLayer_FollowTheCameraMask()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Camera other = RenderTestKit.AddCamera("Other", new Vector3(0, 0, -10), depth: 1, main: false);
        other.CullingMask = ~(1 << 3);
        var material = new Material(Shader.Find("Lit"));
        var m = new[] { Matrix4x4.Identity };
        Graphics.DrawMeshInstanced(Mesh.CreateQuad(), 0, material, m, 1, camera: main);
        Graphics.DrawMeshInstanced(Mesh.CreateQuad(), 0, material, m, 1, layer: 3);

        host.RunFrame();

        var perCamera = new Dictionary<string, int>();
        string? cam = null;
        foreach (RenderRecord r in host.Recording.Records)
        {
            if (r.Kind == RecordKind.BeginCamera)
            {
                cam = r.Name;
            }
            else if (r.Kind == RecordKind.DrawInstanced)
            {
                perCamera[cam!] = perCamera.GetValueOrDefault(cam!) + 1;
            }
        }

        Assert.Equal(2, perCamera["Main"]);
        Assert.False(perCamera.ContainsKey("Other"));
    }
}
