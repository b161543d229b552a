using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Sends one frame value per call through a pipeline.</summary>
/// <remarks>No queue, no lock: the packet is handed over on the calling thread and the returned task is already
/// finished, faulted when building or handing over failed. Callers may ignore it.</remarks>
public interface IFrameSender : IDisposable
{
    Task Send(Setup frame);
    Task Send(CreateSession frame);
    Task Send(AcceptSession frame);
    Task Send(CloseSession frame);
    Task Send(CloseSessionOk frame);
    Task Send(Error frame);
    Task Send(KeepAlive frame);
    Task Send(Cancel frame);
    Task Send(RequestN frame);
    Task Send(FireAndForget frame);
    Task Send(FireAndForgetUdp frame);
    Task Send(RequestResponse frame);
    Task Send(RequestStream frame);
    Task Send(RequestChannel frame);
    Task Send(Payload frame);
    Task Send(ActiveUdp frame);
    Task Send(ActiveUdpOk frame);
}
