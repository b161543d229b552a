using System.Diagnostics;
using Platform.Web.Loopback;

namespace Platform.Tests.Web.Loopback;

public sealed class LoopbackPacingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-pace-" + Guid.NewGuid().ToString("N")[..8]);

    public LoopbackPacingTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "a.bin"), new byte[96 * 1024]);
        File.WriteAllBytes(Path.Combine(_dir, "b.bin"), new byte[96 * 1024]);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task PacedBodies_ShareOneRateOverAllConnections_ZeroIsUnpaced()
    {
        using var server = new LoopbackHttpServer(_dir) { BodyBytesPerSecond = 256 * 1024 };
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        byte[][] bodies = await Task.WhenAll(
            client.GetByteArrayAsync(server.BaseUrl + "/a.bin"),
            client.GetByteArrayAsync(server.BaseUrl + "/b.bin"));
        TimeSpan paced = watch.Elapsed;

        // 192 KiB at 256 KiB/s together: no sooner than about three quarters of a second (the first chunk goes at once).
        Assert.All(bodies, b => Assert.Equal(96 * 1024, b.Length));
        Assert.True(paced >= TimeSpan.FromSeconds(0.6), $"two paced bodies took {paced}");

        server.BodyBytesPerSecond = 0;
        Assert.Equal(96 * 1024, (await client.GetByteArrayAsync(server.BaseUrl + "/a.bin")).Length);
        server.BodyBytesPerSecond = -5;
        Assert.Equal(0, server.BodyBytesPerSecond);
    }
}
