using System.Text;
using Lumo.Exceptions;
using Lumo.Protocol.Encodings;

namespace Lumo.Protocol.Frames;

/// <summary>Error of a connection (session 0), a session (stream 0) or a stream.</summary>
public readonly struct Error
{
    public Error(int session, int stream, ErrorCodes errorCode, bool isBizError, byte[]? errorData)
    {
        Session = session; Stream = stream; ErrorCode = errorCode; IsBizError = isBizError; ErrorData = errorData ?? [];
    }

    public int Session { get; }
    public int Stream { get; }
    public ErrorCodes ErrorCode { get; }
    public bool IsBizError { get; }

    /// <summary>UTF-8 text, or an encoded <see cref="ApplicationErrorData"/> when <see cref="IsBizError"/>.</summary>
    /// <remarks>Absent data reads as empty, so an Error without text still has one (the empty text).</remarks>
    public byte[] ErrorData { get; }

    public static Error Create(int session, int stream, ErrorCodes errorCode, string? errorText) =>
        new(session, stream, errorCode, false, errorText is null ? [] : Encoding.UTF8.GetBytes(errorText));

    public static Error Create(int session, int stream, ErrorCodes errorCode, bool isBizError, byte[]? errorData) =>
        new(session, stream, errorCode, isBizError, errorData);

    public string GetErrorText() => DefaultSerializer.Instance.Deserialize<string>((ErrorData ?? []).AsSequence()) ?? string.Empty;

    public ApplicationErrorData GetBizErrorData() =>
        DefaultSerializer.Instance.Deserialize<ApplicationErrorData>((ErrorData ?? []).AsSequence()) ?? new ApplicationErrorData();

    public Header MakeHeader() => new(FrameTypes.Error, 0, Session, Stream);

    public override string ToString() => $"Error session={Session} stream={Stream} code={ErrorCode} biz={IsBizError}";
}
