using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>The answering end of a fire-and-forget: runs the handler; a failure is only logged, nothing goes back.</summary>
public sealed class FireAndForgetResponderChannel : RequestStreamResponderChannel
{
    private readonly bool _isCompression;

    public FireAndForgetResponderChannel(IRequesterHandler requesterHandler, ChannelContext context, ReadOnlySequence<byte> data, bool isCompression)
        : base(context, data, 0, null)
    {
        RequesterHandler = requesterHandler;
        _isCompression = isCompression;
    }

    public IRequesterHandler RequesterHandler { get; }

    public override async Task Run()
    {
        try
        {
            var data = _isCompression ? new ReadOnlySequence<byte>(DefaultCompressor.Instance.Decompress(Data)) : Data;
            await RequesterHandler.ForFireAndForget(Context.Command, data, this).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Logger.Info(string.Format(CultureInfo.InvariantCulture, "An exception occurred while handling FireAndForget message[{0}: {1} {2}",
                ChannelId, ex.Message, ex.StackTrace));
        }
        FinishOutgoing();
        await base.Run().ConfigureAwait(false);
    }
}
