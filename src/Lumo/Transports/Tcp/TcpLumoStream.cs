using System.Globalization;
using System.IO.Pipelines;
using System.Net.Sockets;

namespace Lumo.Transports.Tcp;

/// <summary>The stream pumps of one TCP connection; owns the socket and reports how the connection ended.</summary>
public sealed class TcpLumoStream : LumoStream
{
    private readonly Socket _socket;

    public TcpLumoStream(ITransportStream transportStream, Socket socket, PipeOptions? receiveOptions = null, PipeOptions? sendOptions = null)
        : base(transportStream, receiveOptions, sendOptions)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _socket = socket;
    }

    protected override async Task StartReceivingCore()
    {
        try
        {
            await base.StartReceivingCore();
        }
        catch (IOException ex) when (ex.InnerException is SocketException socketError)
        {
            OnSocketException(socketError);
            throw;
        }
        catch (SocketException ex)
        {
            OnSocketException(ex);
            throw;
        }
        catch (Exception ex)
        {
            OnReceiveException(ex);
            throw;
        }
    }

    private void OnReceiveException(Exception error)
    {
        if (error is SocketException socketError)
        {
            OnSocketException(socketError);
            return;
        }
        Logger.Error(error);
        ExecuteOnClosed(new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedUnexpected, 0,
            LumoTexts.ClosedUnexpectedly + error.Message + " " + error.StackTrace));
    }

    private void OnSocketException(SocketException error)
    {
        if (error.SocketErrorCode == SocketError.Success) return;
        ExecuteOnClosed(new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedUnexpected, error.NativeErrorCode,
            string.Format(CultureInfo.InvariantCulture, LumoTexts.ClosedUnexpectedlySocketFormat, error.NativeErrorCode, error.Message)));
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already shut down or never connected.
        }
        base.Dispose(disposing);
    }

    protected override void OnCompleted()
    {
        try
        {
            _socket.Close();
            _socket.Dispose();
        }
        catch (Exception)
        {
            // Closing a socket that failed changes nothing.
        }
        Logger.Info(LumoTexts.SocketClosed);
    }
}
