namespace Lumo.Exceptions;

/// <summary>A received frame that cannot be decoded: a body the serializer refuses, a fixed-field frame shorter than
/// its fields, a frame too short for its header, or a frame type nobody handles.</summary>
/// <remarks>Deliberately not a <see cref="LumoErrorException"/> nor a <see cref="LumoSystemException"/>: its text
/// names the frame for the local log only, so the peer is told the generic connection or stream error, never the
/// decoder's words. It is an expected fault of the peer, logged as one line without a stack trace.</remarks>
public sealed class MalformedFrameException : FormatException
{
    public MalformedFrameException(string message, Exception? inner = null) : base(message, inner) { }
}
