namespace Lumo.Exceptions;

/// <summary>Codes carried by Error frames: 1-6 a session, 257-258 the connection, 513-516 a stream, the rest setup.</summary>
public enum ErrorCodes : uint
{
    InvalidSession = 1,
    UnsupportedSession = 2,
    RejectedSession = 3,
    SessionClose = 4,
    RejectedResume = 5,
    CredentialsError = 6,
    ConnectionError = 0x101,
    ConnectionClose = 0x102,
    ApplicationError = 0x201,
    RejectedRequest = 0x202,
    Canceled = 0x203,
    InvalidRequest = 0x204,
    RejectedSetup = 0x10000000,
    InvalidSetup = 0x10000001,
    UnsupportedSetup = 0x10000002,
}
