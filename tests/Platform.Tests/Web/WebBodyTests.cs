using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Platform.Hosting;
using Platform.Web;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Platform.Tests.Web;

/// <summary>Request bodies, multipart forms, escaping and redaction, checked at a real loopback server (plain and TLS).</summary>
public sealed class WebBodyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-body-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();

    public WebBodyTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "data.bin"), Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private FaultyLoopbackServer Server(bool tls = false)
    {
        var server = new FaultyLoopbackServer(_dir, 0, tls);
        server.AddRoute("POST", "/echo", r => new LoopbackResponse(200, r.Body, "application/octet-stream"));
        return server;
    }

    private void Run(WebRequest request)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone, "request did not finish");
    }

    public static TheoryData<string, string, string> Bodies => new()
    {
        { "form", WebRequest.FormUrlEncoded, "a=x%20y&k%26=%3D%E4%B8%AD" },
        { "text", WebRequest.FormUrlEncoded, "%7B%22a%22%3A1%7D" },
        { "raw", "application/json", "{\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_ArriveWithTheirContentType_AndUploadProgressEndsAtOne(string kind, string contentType, string expectedBody)
    {
        using FaultyLoopbackServer server = Server();
        using WebRequest request = kind switch
        {
            "form" => WebRequest.Post(server.BaseUrl + "/echo", new Dictionary<string, string> { ["a"] = "x y", ["k&"] = "=中" }),
            "text" => WebRequest.Post(server.BaseUrl + "/echo", "{\"a\":1}"),
            _ => RawPost(server.BaseUrl + "/echo", "{\"a\":1}", contentType),
        };
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.Success, request.Result);
        LoopbackRequest seen = Assert.Single(server.Requests);
        Assert.Equal(contentType, seen.GetHeader("Content-Type"));
        Assert.Equal(expectedBody, seen.BodyText);
        Assert.Equal(expectedBody, request.DownloadHandler!.Text);
        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(expectedBody), request.UploadedBytes);
    }

    private static WebRequest RawPost(string url, string body, string contentType)
    {
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(Encoding.UTF8.GetBytes(body), contentType);
        return request;
    }

    [Fact]
    public void EmptyForm_SendsNoBody()
    {
        using FaultyLoopbackServer server = Server();
        using WebRequest request = WebRequest.Post(server.BaseUrl + "/echo", (IEnumerable<KeyValuePair<string, string>>?)null);
        request.SendWebRequest();
        Run(request);
        Assert.Empty(Assert.Single(server.Requests).Body);
    }

    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Name", "v\nInjected: 1")]
    [InlineData("X-Name", "v\r")]
    public void HeadersWithLineBreaks_AreRefused(string name, string value)
    {
        using var request = new WebRequest("http://127.0.0.1:1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
        Assert.Null(request.GetRequestHeader(name));
    }

    [Theory]
    [InlineData("x y", "x%20y")]
    [InlineData("a+b&c=d/?#", "a%2Bb%26c%3Dd%2F%3F%23")]
    [InlineData("-._~AZaz09", "-._~AZaz09")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("", "")]
    public void EscapeURL_IsRfc3986(string text, string escaped) => Assert.Equal(escaped, WebRequest.EscapeURL(text));

    [Theory]
    [InlineData("http://u:p@h/a?token=abc&x=1", "http://***@h/a?token=***&x=1")]
    [InlineData("https://h/p?Sign=s1&AccessKeyId=k&name=v#frag", "https://h/p?Sign=***&AccessKeyId=***&name=v#frag")]
    [InlineData("http://h/p?password=&authCode=9", "http://h/p?password=&authCode=***")]
    [InlineData("http://h/plain", "http://h/plain")]
    [InlineData("http://h/p?x=1&secret_value=2", "http://h/p?x=1&secret_value=***")]
    public void Redact_MasksCredentialsAndSecretLookingValues(string url, string redacted) => Assert.Equal(redacted, UrlRedaction.Redact(url));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task MultipartForm_ParsesBack_AndHostileNamesAddNoPartOrHeader(bool tls)
    {
        using FaultyLoopbackServer server = Server(tls);
        var form = new MultipartForm();
        form.AddField("plain", "value with \r\n--" + "not-a-boundary");
        form.AddField("evil\"\r\nX-Injected: 1\r\n\r\nname", "v");
        byte[] file = [0, 1, 2, 255, 13, 10];
        form.AddBinaryData("file", file, "a\"b\r\n.png", "image/png");
        using WebRequest request = WebRequest.Post(server.BaseUrl + "/echo", form);
        request.CertificateHandler = server.CreateCertificateHandler();
        request.SendWebRequest();
        Run(request);

        Assert.Equal(RequestResult.Success, request.Result);
        LoopbackRequest seen = Assert.Single(server.Requests);
        Assert.Equal("multipart/form-data; boundary=" + form.Boundary, seen.GetHeader("Content-Type"));
        Assert.Equal(40, form.Boundary.Length);
        Assert.True(form.Boundary.All(char.IsAsciiLetterOrDigit));

        var reader = new MultipartReader(form.Boundary, new MemoryStream(seen.Body));
        var parts = new List<(Dictionary<string, Microsoft.Extensions.Primitives.StringValues> Headers, byte[] Body)>();
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            using var body = new MemoryStream();
            await section.Body.CopyToAsync(body);
            parts.Add((section.Headers!, body.ToArray()));
        }

        Assert.Equal(3, parts.Count);
        Assert.Equal("form-data; name=\"plain\"", parts[0].Headers["Content-Disposition"].ToString());
        Assert.Equal("value with \r\n--not-a-boundary", Encoding.UTF8.GetString(parts[0].Body));
        Assert.Equal("form-data; name=\"evil%22%0D%0AX-Injected: 1%0D%0A%0D%0Aname\"", parts[1].Headers["Content-Disposition"].ToString());
        Assert.DoesNotContain("X-Injected", parts[1].Headers.Keys);
        Assert.Equal("form-data; name=\"file\"; filename=\"a%22b%0D%0A.png\"", parts[2].Headers["Content-Disposition"].ToString());
        Assert.Equal("image/png", parts[2].Headers["Content-Type"].ToString());
        Assert.Equal(file, parts[2].Body);
    }

    [Fact]
    public void Tls_TrustsOnlyThePinnedCertificate()
    {
        using FaultyLoopbackServer server = Server(tls: true);
        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        using WebRequest pinned = WebRequest.Get(server.BaseUrl + "/data.bin");
        pinned.CertificateHandler = server.CreateCertificateHandler();
        pinned.SendWebRequest();
        Run(pinned);
        Assert.Equal(RequestResult.Success, pinned.Result);
        Assert.Equal(5000, pinned.DownloadHandler!.Data!.Length);

        using var other = new FaultyLoopbackServer(_dir, 0, useTls: true);
        using WebRequest wrongPin = WebRequest.Get(server.BaseUrl + "/data.bin");
        wrongPin.CertificateHandler = other.CreateCertificateHandler();
        wrongPin.SendWebRequest();
        using WebRequest unpinned = WebRequest.Get(server.BaseUrl + "/data.bin");
        unpinned.SendWebRequest();
        Run(wrongPin);
        Run(unpinned);
        Assert.Equal(RequestResult.ConnectionError, wrongPin.Result);
        Assert.Equal(RequestResult.ConnectionError, unpinned.Result);
    }

    [Fact]
    public void Server_ReadsChunkedBodies_AndRefusesOversizedOnes()
    {
        using FaultyLoopbackServer server = Server();
        string chunked = Raw(server, "POST /echo HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n6;ext=1\r\n world\r\n0\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK", chunked, StringComparison.Ordinal);
        Assert.EndsWith("hello world", chunked, StringComparison.Ordinal);

        string tooLarge = Raw(server, $"POST /echo HTTP/1.1\r\nHost: x\r\nContent-Length: {FaultyLoopbackServer.MaxBodyBytes + 1}\r\n\r\nabc");
        Assert.StartsWith("HTTP/1.1 413", tooLarge, StringComparison.Ordinal);
        Assert.Equal(["hello world", string.Empty], server.Requests.Select(r => r.BodyText));
    }

    [Fact]
    public void Server_FaultModes_NoContentLength_AndWrongRangeStart()
    {
        using FaultyLoopbackServer server = Server();
        server.Mode = LoopbackMode.NoContentLength;
        string head = Raw(server, "HEAD /data.bin HTTP/1.1\r\nHost: x\r\n\r\n");
        string get = Raw(server, "GET /data.bin HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.DoesNotContain("Content-Length", head, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Content-Length", get, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Connection: close", get, StringComparison.Ordinal);
        Assert.Equal(5000, Encoding.Latin1.GetByteCount(get[(get.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]));

        server.Mode = LoopbackMode.WrongRangeStart;
        string partial = Raw(server, "GET /data.bin HTTP/1.1\r\nHost: x\r\nRange: bytes=100-\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 206", partial, StringComparison.Ordinal);
        Assert.Contains("Content-Range: bytes 99-4999/5000", partial, StringComparison.Ordinal);
    }

    /// <summary>Sends raw request bytes and reads until the server closes (or 2 s pass).</summary>
    /// <remarks>Blocking on purpose: the host's main-thread context would hold an awaited continuation until a frame.</remarks>
    private static string Raw(FaultyLoopbackServer server, string request)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", server.Port);
        client.ReceiveTimeout = 2000;
        NetworkStream stream = client.GetStream();
        stream.Write(Encoding.Latin1.GetBytes(request));
        using var all = new MemoryStream();
        byte[] buffer = new byte[8192];
        try
        {
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                all.Write(buffer, 0, n);
            }
        }
        catch (IOException)
        {
        }

        return Encoding.Latin1.GetString(all.ToArray());
    }
}
