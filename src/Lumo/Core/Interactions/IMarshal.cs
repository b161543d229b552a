using System.Collections.Concurrent;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo;

public interface IMarshal
{
    int NewStreamId();
    void AddChannel(IChannel channel);
    IChannel? RemoveChannel(int id);
    void Schedule(int stream, Func<int, CancellationToken, Task> operation, CancellationToken cancel);
}
