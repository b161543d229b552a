namespace Lumo.Protocol;

/// <summary>Field sizes of the packet layout, in bytes.</summary>
public static class ProtocolConstants
{
    public const int LENGTHSIZE = 4;
    public const int FRAMELENGTHSIZE = 4;
    public const int FLAGSSIZE = 2;
    public const int SESSIONIDSIZE = 1;
    public const int STREAMIDSIZE = 4;
    public const int HEADERSIZE = 7;
    public const int COMMONDSIZE = 4;
    public const int INITIALREQUESTSIZE = 4;
    public const int REQUESTNSIZE = 4;
    public const int FROMSIZE = 2;
    public const int TOSIZE = 2;
    public const byte MAJOR_VERSION = 1;
    public const ushort MINOR_VERSION = 0;

    /// <summary>Largest frame (header and body) a receiver accepts unless configured otherwise: 16 MiB.</summary>
    public const int DefaultMaxFrameSize = 16 * 1024 * 1024;
}
