using Platform.Rendering;

namespace Platform.Web;

/// <summary>
/// Keeps the body and decodes it (PNG or JPEG) into a texture on first read of <see cref="Texture"/>. The decode
/// runs on the reading thread, which is the main thread once the request has completed.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly MemoryStream _stream = new();
    private long _expected;
    private byte[]? _data;
    private Texture2D? _texture;
    private bool _decoded;

    public override byte[]? Data => _data ??= _stream.ToArray();

    /// <summary>The decoded texture; null while the body is incomplete or when it is no image (see <see cref="DownloadHandler.Error"/>).</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_decoded || !IsDone)
            {
                return _texture;
            }

            _decoded = true;
            byte[] data = Data ?? Array.Empty<byte>();
            _texture = data.Length == 0 ? null : Texture2D.LoadFromBytes(data, "WebTexture");
            if (_texture is null)
            {
                Error ??= "Cannot decode the body as an image";
            }

            return _texture;
        }
    }

    /// <summary>The texture a finished request downloaded, or null.</summary>
    public static Texture2D? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.DownloadHandler is DownloadHandlerTexture t ? t.Texture : null;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _stream.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = (long)contentLength;
    }

    protected override float GetProgress() => _expected > 0 ? (float)_stream.Length / _expected : 0f;

    protected override void Dispose(bool disposing)
    {
        _stream.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>Texture downloads in the request style of the rest of this layer.</summary>
public static class WebRequestTexture
{
    /// <summary>A GET whose body becomes a texture (<see cref="DownloadHandlerTexture"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET") { DownloadHandler = new DownloadHandlerTexture() };
}
