using System.Buffers;
using System.Globalization;
using Lumo.Protocol;
using Platform.Core;

namespace Lumo.Bridge;

/// <summary>A development traffic log: one console line per connection event, transfer and frame (keep-alives aside).</summary>
/// <remarks>Called on the protocol's and the transports' threads; holds no state.</remarks>
public sealed class LumoInterceptor : InterceptorBase
{
    private const int k_KeepAlive = (int)FrameTypes.KeepAlive;

    public override void OnClientConnected(ILumo connection) => EngineConsole.Log("A client connected...");

    public override void OnClientDisconnected(ILumo connection) => EngineConsole.Log("A client disconnected...");

    public override void OnDataReceived(int received, Func<byte[]> dataGetter) =>
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "Received: {0} bytes", received));

    public override void OnDataSent(ReadOnlySequence<byte> data) =>
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "Sent: {0} bytes", data.Length));

    public override void OnFrameSending(ReadOnlySequence<byte> frame) => LogFrame("Sending frame: {0}, {1} bytes", frame);

    public override void OnFrameProcessing(ReadOnlySequence<byte> frame) => LogFrame("Processing frame: {0}, {1} bytes", frame);

    private static void LogFrame(string format, ReadOnlySequence<byte> frame)
    {
        int type = ProtocolHelpers.PeekFrameType(frame);
        if (type == k_KeepAlive)
        {
            return;
        }

        string name = Enum.IsDefined(typeof(FrameTypes), type) ? ((FrameTypes)type).ToString() : type.ToString(CultureInfo.InvariantCulture);
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, format, name, frame.Length));
    }
}
