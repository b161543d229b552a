namespace Lumo;

/// <summary>Why a connection closed.</summary>
public enum ConnectionErrorCode
{
    ClosedByPeer = 1,
    ClosedUnexpected = 2,
}
