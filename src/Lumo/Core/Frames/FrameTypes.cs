namespace Lumo.Protocol;

/// <summary>Frame type codes; only the low 6 bits travel, so the last five never arrive under their own code.</summary>
public enum FrameTypes
{
    Reserved = 0,
    CreateSession = 1,
    AcceptSession = 2,
    ActiveUdp = 3,
    ActiveUdpOk = 4,
    ResumeSession = 5,
    ResumeSessionOk = 6,
    CloseSession = 7,
    CloseSessionOk = 8,
    FireAndForget = 9,
    FireAndForgetUdp = 10,
    RequestResponse = 11,
    RequestStream = 12,
    RequestChannel = 13,
    RequestN = 14,
    Cancel = 15,
    Payload = 17,
    Error = 18,
    KeepAlive = 19,
    Extension = 63,
    Setup = 79,
    Lease = 95,
    MetadataPush = 111,
    Resume = 127,
    ResumeOk = 143,
}
