namespace Lumo.Exceptions;

/// <summary>A received frame or payload that breaks the wire rules: bad length, malformed body, oversized inflation.</summary>
/// <remarks>Raised at the edge (framing, decoding, decompression) so that nothing else escapes from untrusted bytes.
/// The code says what the peer is told; framing faults are connection errors.</remarks>
public sealed class LumoProtocolException : LumoErrorException
{
    private readonly ErrorCodes _code;

    public LumoProtocolException(ErrorCodes code, string message, int sessionId = 0, int streamId = 0, Exception? inner = null)
        : base(message, inner)
    {
        _code = code;
        SessionId = sessionId;
        StreamId = streamId;
    }

    public override ErrorCodes ErrorCode => _code;
}
