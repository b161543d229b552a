using System.Text;

namespace Platform.Web;

/// <summary>
/// Receives a request's body. The receive calls run on the request's transfer thread, one at a time, so a
/// handler must not touch main-thread objects there; the request's completion comes later on the main thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Set by a handler that failed; a request whose handler stopped it reports this text.</summary>
    public string? Error { get; protected set; }

    /// <summary>True once the body has ended (or the request ended).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The body bytes, for handlers that keep them.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it.</summary>
    public virtual string? Text => Data is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>The buffer the transfer fills; a handler may supply its own (kept for reuse across requests).</summary>
    protected virtual byte[]? PreallocatedBuffer => null;

    /// <summary>One block of the body. Return false to stop the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The response's Content-Length, when it has one.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>The body ended normally.</summary>
    protected virtual void CompleteContent()
    {
    }

    protected virtual float GetProgress() => 0f;

    internal byte[]? Buffer => PreallocatedBuffer;

    internal bool OnReceiveData(byte[] data, int dataLength) => ReceiveData(data, dataLength);

    internal void OnContentLength(ulong contentLength) => ReceiveContentLengthHeader(contentLength);

    internal void OnCompleteContent() => CompleteContent();

    /// <summary>The handler's own progress, 0..1.</summary>
    public float Progress => GetProgress();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _stream = new();
    private long _expected;
    private byte[]? _data;

    public override byte[]? Data => _data ??= _stream.ToArray();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _stream.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = (long)contentLength;
        if (contentLength < int.MaxValue)
        {
            _stream.Capacity = Math.Max(_stream.Capacity, (int)contentLength);
        }
    }

    protected override float GetProgress() => _expected > 0 ? (float)_stream.Length / _expected : 0f;

    protected override void Dispose(bool disposing)
    {
        _stream.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// A handler whose subclass gets every block (<see cref="ReceiveData"/>) and may stop the transfer by returning
/// false. With a pre-allocated buffer the transfer reads into it, so a steady download allocates nothing.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? _buffer;

    protected DownloadHandlerScript()
    {
    }

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        _buffer = preallocatedBuffer;
    }

    protected override byte[]? PreallocatedBuffer => _buffer;
}

/// <summary>Decides whether a server certificate is accepted, in place of the system's check.</summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>True accepts the certificate. The base rejects everything, so a handler must decide on purpose.</summary>
    protected virtual bool ValidateCertificate(byte[] certificateData) => false;

    internal bool Validate(byte[] certificateData) => ValidateCertificate(certificateData);


    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Accepts exactly one certificate (compared byte for byte), e.g. a test server's self-signed one.</summary>
public sealed class PinnedCertificateHandler : CertificateHandler
{
    private readonly byte[] _pinned;

    public PinnedCertificateHandler(byte[] certificateData)
    {
        ArgumentNullException.ThrowIfNull(certificateData);
        _pinned = (byte[])certificateData.Clone();
    }

    protected override bool ValidateCertificate(byte[] certificateData) => certificateData.AsSpan().SequenceEqual(_pinned);
}
