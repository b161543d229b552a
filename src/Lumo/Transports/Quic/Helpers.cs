using System.Globalization;
using System.Net.Quic;
using System.Text;
using Lumo.Quic.Platform;

namespace Lumo.Quic;

public static class Helpers
{
    private static readonly CompositeFormat s_closedUnexpectedlyStatus = CompositeFormat.Parse(QuicTexts.ClosedUnexpectedlyStatus);
    private static readonly CompositeFormat s_closedByPeerCode = CompositeFormat.Parse(QuicTexts.ClosedByPeerCode);

    /// <summary>The protocol's closed event for the implementation's notification of a connection's end.</summary>
    public static ConnectionClosedEventArgs MakeConnectionClosedEventArgs(object? target, QuicClosedNotification? notification) => notification switch
    {
        QuicShutdownByTransport t => new ConnectionClosedEventArgs(target, ConnectionErrorCode.ClosedUnexpected, unchecked((int)t.Status),
            string.Format(CultureInfo.InvariantCulture, s_closedUnexpectedlyStatus, t.Status, t.Text)),
        QuicShutdownByPeer p => new ConnectionClosedEventArgs(target, ConnectionErrorCode.ClosedByPeer, 0,
            string.Format(CultureInfo.InvariantCulture, s_closedByPeerCode, p.ErrorCode)),
        _ => new ConnectionClosedEventArgs(target, ConnectionErrorCode.ClosedUnexpected, 0, QuicTexts.ClosedUnexpectedly),
    };
}

/// <summary>Reads the kind of a QUIC failure; on a system without QUIC there is none to read.</summary>
internal static class QuicFailures
{
    /// <summary>The connection has gone or the operation was cancelled by its own side: the normal end of an
    /// accept; with <paramref name="orStream"/>, also the abort of the stream itself.</summary>
    public static bool IsAbort(Exception error, bool orStream = false)
    {
        if (error is not QuicException quic || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())) return false;
        return quic.QuicError is QuicError.ConnectionAborted or QuicError.OperationAborted || (orStream && quic.QuicError == QuicError.StreamAborted);
    }
}

/// <summary>The QUIC transport's own texts, verbatim.</summary>
internal static class QuicTexts
{
    public const string ClosedUnexpectedlyStatus = "Connection has been closed unexpectedly: {0} {1}";
    public const string ClosedByPeerCode = "Connection has been closed by peer: {0}.";
    public const string ClosedUnexpectedly = "Connection has been closed unexpectedly.";
    public const string CannotOpenStream = "Can not open stream in the current state.";
    public const string ChannelDisposed = "Current stream channel has been disposed.";
    public const string CreationFailed = "创建失败";
    public const string NoStreamCredit = "No QUIC stream could be opened within {0} seconds: the peer allows no further stream.";
}
