using System.Net.Sockets;
using System.Text;
using Platform.Web.Loopback;

namespace Platform.Tests.Web.Loopback;

public sealed class LoopbackHttpServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zn-loop-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly LoopbackHttpServer _server;

    public LoopbackHttpServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "www", "sub"));
        File.WriteAllText(Path.Combine(_root, "www", "sub", "a.txt"), "hello");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret");
        _server = new LoopbackHttpServer(Path.Combine(_root, "www"));
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("/sub/a.txt", true)]
    [InlineData("/sub/%61.txt", true)]
    [InlineData("/../secret.txt", false)]
    [InlineData("/sub/../../secret.txt", false)]
    [InlineData("/%2e%2e/secret.txt", false)]
    [InlineData("/sub\\..\\..\\secret.txt", false)]
    [InlineData("/sub", false)]
    [InlineData("/sub/a.txt%00", false)]
    public void ResolvePath_StaysInsideTheRoot(string path, bool found)
    {
        Assert.Equal(found, _server.ResolvePath(path) is not null);
    }

    [Fact]
    public void RawRequest_TraversalAndKeepAlive_AnsweredPerRequest()
    {
        using var client = new TcpClient("127.0.0.1", _server.Port);
        NetworkStream s = client.GetStream();
        s.Write(Encoding.ASCII.GetBytes("GET /../secret.txt HTTP/1.1\r\nHost: x\r\n\r\nGET /sub/a.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(s, Encoding.ASCII);
        string all = reader.ReadToEnd();
        Assert.StartsWith("HTTP/1.1 404", all, StringComparison.Ordinal);
        Assert.Contains("HTTP/1.1 200 OK", all, StringComparison.Ordinal);
        Assert.EndsWith("hello", all, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", all, StringComparison.Ordinal);
        Assert.Equal(2, _server.RequestCount);
    }

    [Fact]
    public void Binds_LoopbackOnly()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, _server.Port);
    }
}
